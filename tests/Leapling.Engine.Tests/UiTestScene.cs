using System.Numerics;

namespace Leapling.Engine.Tests;

/// <summary>A headless host over one scene built by the test, with helpers to lay out UI like scene data does.</summary>
sealed class UiTestScene : IDisposable
{
    public HeadlessHost Host { get; }
    public SceneObject CanvasObject { get; private set; } = null!;

    public UiTestScene(Action<UiTestScene, Scene> build, int width = 800, int height = 600)
    {
        Host = new HeadlessHost(new[] { new SceneDefinition("UI", s =>
        {
            CanvasObject = s.Create("Canvas");
            CanvasObject.AddComponent<Canvas>();
            build(this, s);
        }) }, width: width, height: height);
        Host.Boot("UI");
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>A rectangle under a parent, anchored at a point of it.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 anchored)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<UiRect>();
        o.SetParent(parent, false);
        r.SetAnchors(anchor, anchor);
        r.Pivot = pivot;
        r.Size = size;
        r.AnchoredPosition = anchored;
        return o;
    }

    /// <summary>An image of a size with its centre at a screen pixel, straight under the canvas.</summary>
    public UiImage Image(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var o = Rect(parent ?? CanvasObject, name, Vector2.Zero, new Vector2(0.5f), size, centre);
        return o.AddComponent<UiImage>();
    }

    public UiButton Button(string name, Vector2 centre, Vector2 size, Action onClick, SceneObject? parent = null)
    {
        var img = Image(name, centre, size, parent);
        var b = img.Object.AddComponent<UiButton>();
        b.AddClick(onClick);
        return b;
    }

    public void Dispose() => Host.Dispose();
}
