using System.Numerics;
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>Small builders for scene data: canvases, rectangles, images, texts and buttons.</summary>
internal static class UiParts
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero, Pivot = Vector2.Zero });
        scene.Add(o);
        return o;
    }

    /// <summary>A rectangle anchored at one point of its parent, <paramref name="offset"/> canvas units from it.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent(new UiRect { AnchorMin = anchor, AnchorMax = anchor, Pivot = Centre, Size = size });
        o.SetParent(parent, keepWorld: false);
        // Measured against the parent it now has, so the offset also holds in templates that are copied later.
        rect.AnchoredPosition = offset;
        return o;
    }

    /// <summary>A rectangle that covers its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = Centre, Size = Vector2.Zero });
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>A strip across the top of its parent, <paramref name="height"/> units tall.</summary>
    public static SceneObject TopStrip(SceneObject parent, string name, float height)
    {
        var o = new SceneObject(name);
        o.AddComponent(new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Size = new(0, height) });
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    public static UiImage Image(SceneObject o, Sprite? sprite, Color color, bool catchesPointer = false) =>
        o.AddComponent(new UiImage { Sprite = sprite, Color = color, RaycastTarget = catchesPointer });

    public static UiImage Image(SceneObject parent, string name, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null) =>
        Image(Rect(parent, name, anchor, size, offset), sprite, color ?? Color.White);

    public static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var o = Rect(parent, name, anchor, size, offset);
        return o.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color, Alignment = align, RaycastTarget = false });
    }

    /// <summary>A button: a picture that catches the pointer, and optionally a label as its first child.</summary>
    public static UiButton Button(SceneObject parent, string name, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset, string? label = null, float fontSize = 30, Color? labelColor = null, Color? tint = null)
    {
        var o = Rect(parent, name, anchor, size, offset);
        Image(o, sprite, tint ?? Color.White, catchesPointer: true);
        if (label is not null) Text(o, "Label", label, Centre, size, Vector2.Zero, fontSize, labelColor ?? Palette.TextLight);
        return o.AddComponent(new UiButton());
    }
}
