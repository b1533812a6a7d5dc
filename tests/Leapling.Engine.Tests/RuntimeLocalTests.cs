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

    sealed class Kind<T> { }

    /// <summary>
    /// A runtime's first value of a kind that claimed its slot late (a game touches more kinds than a runtime
    /// made room for) grew the runtime's table in the middle of play: 280 bytes at a restart, seen only when the
    /// whole test run had claimed enough kinds before. A runtime is made with room for every kind a game has.
    /// </summary>
    [Fact]
    public void Setting_a_value_allocates_nothing_however_many_kinds_were_claimed_before()
    {
        // Kinds enough to pass any small first size, each claiming its slot.
        foreach (var t in typeof(Runtime).Assembly.GetExportedTypes().Where(t => !t.IsGenericTypeDefinition).Take(60))
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(
                typeof(RuntimeLocal<>).MakeGenericType(typeof(Kind<>).MakeGenericType(t)).TypeHandle);

        using var host = Kit.Host(("A", s => s.Add(new SceneObject("p"))));
        host.Boot("A");
        var value = new Kind<TimeSpan>();
        _ = RuntimeLocal<Kind<TimeSpan>>.Value; // its slot is claimed after the runtime was made
        long before = GC.GetAllocatedBytesForCurrentThread();
        RuntimeLocal<Kind<TimeSpan>>.Value = value;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(value, RuntimeLocal<Kind<TimeSpan>>.Value);
    }
}
