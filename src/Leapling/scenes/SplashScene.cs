using Leapling.Engine;

namespace Leapling.Scenes;

/// <summary>Scene data of the splash scene.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
    }
}
