using Leapling.Engine;

namespace Leapling.Scenes;

/// <summary>Scene data of the menu scene.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
    }
}
