using System.Numerics;
using Leapling.Engine;

namespace Leapling.Tests;

/// <summary>One-scene games for the scenery and sharing tests: a camera and whatever the test builds.</summary>
static class SceneryTestScenes
{
    public const string Name = "Test";

    public static HeadlessHost Boot(Action<Scene> build, int? seed = 7)
    {
        var host = new HeadlessHost([new SceneDefinition(Name, build)], seed: seed);
        host.Boot(Name);
        return host;
    }

    /// <summary>A main camera at (x, y), looking along +z from z = −10.</summary>
    public static SceneObject Camera(Scene scene, float x = 0f, float y = 0f)
    {
        var cam = new SceneObject("Main Camera") { Tag = Engine.Camera.MainTag, LocalPosition = new Vector3(x, y, -10f) };
        cam.AddComponent(new Camera());
        scene.Add(cam);
        return cam;
    }

    public static void MoveX(SceneObject o, float x) => o.Position = new Vector3(x, o.Position.Y, o.Position.Z);

    /// <summary>A sprite of the given width and height in world units.</summary>
    public static Sprite Sprite(float width, float height = 1f) =>
        new("box", new Texture("box", (int)(width * 10), (int)(height * 10)), 10f);
}
