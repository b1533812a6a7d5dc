using Leapling.Engine;

namespace Leapling.Scenes;

/// <summary>Scene data of the game scene.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
    }
}
