using Leapling.Engine;

namespace Leapling.Scenery;

public static partial class SceneryKit
{
    // The scenery spawner joins once the score it reads is there.
    static SceneObject? AddSpawner(SceneObject root, float groundY, float startX) => null;
}
