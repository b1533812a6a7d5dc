using Leapling.Engine;

namespace Leapling.Ads;

/// <summary>Reaches the one shared advertising service; it exists on first use and survives scene changes.</summary>
public static class Advertising
{
    static IAdvertisingService? service;

    /// <summary>The game's own house adverts unless another service was put in place.</summary>
    public static IAdvertisingService Service => service ??= new HouseAdverts();

    /// <summary>Replaces the service (tests, or a network's SDK later); none goes back to the house adverts.</summary>
    public static void Use(IAdvertisingService? s) => service = s;
}
