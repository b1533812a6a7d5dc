using System.Numerics;
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Scenery;

public static partial class SceneryKit
{
    /// <summary>Early kinds, drawn at random; then the middle kind (score 20 to 40) and the late kind (from 40).</summary>
    public static readonly string[] EarlyKinds = ["Tree", "Pine", "Bush", "Rock"];
    public const string MiddleKind = "Mushroom Tree";
    public const string LateKind = "Crystal";

    /// <summary>
    /// The scenery row: the spawner's object stands at (startX, groundY); its first six children are the two row
    /// parents and four empty anchors that hold their places, and late copies follow them.
    /// </summary>
    static SceneObject AddSpawner(SceneObject root, float groundY, float startX)
    {
        var spawnerObject = new SceneObject("ObjectsInstantiate") { LocalPosition = new Vector3(startX, groundY, 0f) };
        var early = Child(spawnerObject, "SceneryEarly", Vector3.Zero);
        var middle = Child(spawnerObject, "SceneryMiddle", Vector3.Zero);
        // The sky is busy enough with the background's clouds and the cloud band: these only keep the first six
        // places, so that a restart removes late copies and nothing else.
        for (int i = 0; i < 4; i++) Child(spawnerObject, "SceneryAnchor" + i, Vector3.Zero);

        var templates = new SceneObject[7];
        templates[0] = new SceneObject("SceneryReference");
        for (int i = 0; i < EarlyKinds.Length; i++) templates[i + 1] = Template(EarlyKinds[i], Sprites.Get(EarlyKinds[i]), SceneryOrder, drawn: false);
        templates[5] = Template(MiddleKind, Sprites.Get(MiddleKind), SceneryOrder, drawn: false);
        templates[6] = Template(LateKind, Sprites.Get(LateKind), SceneryOrder, drawn: false);

        spawnerObject.AddComponent(new ObjectsInstantiate { spawnobjs = templates, tempbg = early, tempbg2 = middle });
        spawnerObject.SetParent(root, false);
        return spawnerObject;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name) { LocalPosition = at };
        o.SetParent(parent, false);
        return o;
    }
}
