namespace Leapling.Engine.Tests;

public class RuntimeLocalTests
{
    sealed class Published : Behaviour { }

    [Fact]
    public void Each_runtime_keeps_its_own_values_and_a_new_runtime_starts_with_none()
    {
        using var first = Kit.Host(("A", s => s.Add(new SceneObject("p"))));
        first.Boot("A");
        var mine = first.Scene.Roots[0].AddComponent<Published>();
        RuntimeLocal<Published>.Value = mine;

        // Another game on another thread, at the same time, sees nothing of the first.
        Published? seenThere = mine;
        var other = new Thread(() =>
        {
            using var second = Kit.Host(("B", _ => { }));
            second.Boot("B");
            seenThere = RuntimeLocal<Published>.Value;
        });
        other.Start();
        other.Join();
        Assert.Null(seenThere);

        first.Runtime.MakeCurrent();
        Assert.Same(mine, RuntimeLocal<Published>.Value);
        Assert.True(Component.InLoadedScene(mine));

        // A later game on the same thread starts clean, with nothing to reset by hand.
        using var later = Kit.Host(("C", _ => { }));
        later.Boot("C");
        Assert.Null(RuntimeLocal<Published>.Value);
        Assert.Same(mine, RuntimeLocal<Published>.Of(first.Runtime));
        Assert.False(Component.InLoadedScene(mine));
    }
}
