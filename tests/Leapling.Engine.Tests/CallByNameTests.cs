namespace Leapling.Engine.Tests;

/// <summary>
/// The player's Linux build has no JIT, so operations named in scene data go through a precompiled invoker there
/// and through a delegate here; both must find the same operations and fail the same way.
/// </summary>
public class CallByNameTests
{
    class Panel : Behaviour
    {
        public int shown, hidden, scored;
        void Hide() => hidden++;
        public int Score() => ++scored;
    }

    sealed class ShopPanel : Panel
    {
        public void Show() => shown++;
        public void Broken() => throw new ArgumentOutOfRangeException(nameof(Broken), "no such character");
    }

    public static TheoryData<string> Kinds => new() { "delegate", "precompiled" };

    static Action<Behaviour> Make(string kind, string name)
    {
        var m = MethodLookup.Resolve(typeof(ShopPanel), name);
        return kind == "delegate" ? MethodLookup.Compiled(m) : MethodLookup.Precompiled(m);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Both_invokers_reach_own_inherited_private_and_valued_operations(string kind)
    {
        var panel = new ShopPanel();
        Make(kind, "Show")(panel);
        Make(kind, "Hide")(panel);
        Make(kind, "Score")(panel);
        Make(kind, "Score")(panel);
        Assert.Equal((1, 1, 2), (panel.shown, panel.hidden, panel.scored));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_failing_operation_throws_its_own_exception_not_a_wrapper(string kind)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Make(kind, "Broken")(new ShopPanel()));
        Assert.Contains("no such character", e.Message);
    }

    [Fact]
    public void A_misspelt_name_fails_at_the_lookup_with_type_and_name()
    {
        var e = Assert.Throws<MissingMethodException>(() => MethodLookup.Resolve(typeof(ShopPanel), "Shwo"));
        Assert.Contains("ShopPanel", e.Message);
        Assert.Contains("Shwo", e.Message);
    }
}
