using Leapling.Engine;

namespace Leapling.Ads;

/// <summary>
/// Reaches the running game's advertising service; it exists on first use and survives scene changes. One per
/// runtime, so a game that swaps it (a test, or a network's SDK later) swaps its own and no other game's: the
/// board's server plays many games at once.
/// </summary>
public static class Advertising
{
    sealed class Slot { public IAdvertisingService? Service; }

    static Slot Of(Runtime rt) => RuntimeLocal<Slot>.Of(rt, static () => new Slot());

    /// <summary>The game's own house adverts unless another service was put in place.</summary>
    public static IAdvertisingService Service => Of(Runtime.Current).Service ??= new HouseAdverts();

    /// <summary>Replaces the running game's service; none goes back to the house adverts (and with no game
    /// running there is nothing to put back: a new game starts with them).</summary>
    public static void Use(IAdvertisingService? s)
    {
        if (s is null && !Runtime.HasCurrent) return;
        Of(Runtime.Current).Service = s;
    }
}
