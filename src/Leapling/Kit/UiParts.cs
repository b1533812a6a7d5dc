using System.Numerics;
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Kit;

/// <summary>
/// The one kit every scene is built with (menu, play, adverts, share sheet): canvases, rectangles, images, texts and
/// buttons.
/// </summary>
/// <remarks>
/// A rectangle's anchor, size and offset are all <see cref="Vector2"/>, and two builders that once took them in
/// different orders still compiled when a call was moved from one to the other. Each builder therefore takes them
/// after a <see cref="ByName"/> that nobody passes, which leaves naming them (<c>anchor:</c>, <c>size:</c>,
/// <c>offset:</c>) as the only way to give them: written in any order they mean the same, and a call that lists
/// them bare does not compile.
/// </remarks>
internal static class UiParts
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Stands before the points and sizes of a builder so that they can only be passed by name.</summary>
    public readonly struct ByName { }

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero, Pivot = Vector2.Zero });
        scene.Add(o);
        return o;
    }

    /// <summary>
    /// A rectangle anchored at one point of its parent (the centre unless told), <paramref name="offset"/> canvas
    /// units from it.
    /// </summary>
    public static SceneObject Rect(SceneObject parent, string name, ByName _ = default, Vector2? anchor = null, Vector2 size = default, Vector2 offset = default)
    {
        var at = anchor ?? Centre;
        var o = new SceneObject(name);
        var rect = o.AddComponent(new UiRect { AnchorMin = at, AnchorMax = at, Pivot = Centre, Size = size });
        o.SetParent(parent, keepWorld: false);
        // Measured against the parent it now has, so the offset also holds in templates that are copied later.
        rect.AnchoredPosition = offset;
        return o;
    }

    /// <summary>A rectangle that covers its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = Centre, Size = Vector2.Zero });
        o.SetParent(parent, keepWorld: false);
        // Placed now rather than at the first layout pass, so a panel built hidden already stands where it shows.
        rect.AnchoredPosition = Vector2.Zero;
        return o;
    }

    /// <summary>A strip across the top of its parent, <paramref name="height"/> units tall.</summary>
    public static SceneObject TopStrip(SceneObject parent, string name, float height)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent(new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Size = new(0, height) });
        o.SetParent(parent, keepWorld: false);
        rect.AnchoredPosition = Vector2.Zero;
        return o;
    }

    public static UiImage Image(SceneObject o, Sprite? sprite, Color color, bool catchesPointer = false) =>
        o.AddComponent(new UiImage { Sprite = sprite, Color = color, RaycastTarget = catchesPointer });

    public static UiImage Image(SceneObject parent, string name, Sprite? sprite, ByName _ = default, Vector2? anchor = null, Vector2 size = default, Vector2 offset = default,
        Color? color = null, bool catchesPointer = false) =>
        Image(Rect(parent, name, anchor: anchor, size: size, offset: offset), sprite, color ?? Color.White, catchesPointer);

    public static UiText Text(SceneObject parent, string name, string text, float fontSize, Color color, ByName _ = default, Vector2? anchor = null, Vector2 size = default,
        Vector2 offset = default, TextAlign align = TextAlign.Center)
    {
        var o = Rect(parent, name, anchor: anchor, size: size, offset: offset);
        return o.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color, Alignment = align, RaycastTarget = false });
    }

    /// <summary>
    /// A button: a picture that catches the pointer, and optionally a label as its first child, named "Label" and as
    /// large as the button unless <paramref name="labelSize"/> says otherwise.
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, Sprite? sprite, ByName _ = default, Vector2? anchor = null, Vector2 size = default, Vector2 offset = default,
        string? label = null, float fontSize = 30, Color? labelColor = null, Color? tint = null, Vector2? labelSize = null)
    {
        var o = Rect(parent, name, anchor: anchor, size: size, offset: offset);
        Image(o, sprite, tint ?? Color.White, catchesPointer: true);
        if (label is not null) Text(o, "Label", label, fontSize, labelColor ?? Palette.TextLight, size: labelSize ?? size);
        return o.AddComponent(new UiButton());
    }
}
