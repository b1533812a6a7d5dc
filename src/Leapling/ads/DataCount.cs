using Leapling.Engine;

namespace Leapling.Ads;

/// <summary>The death counter that survives scene changes.</summary>
public class DataCount : Behaviour
{
    public static DataCount? instance;

    public int deathCount;
}
