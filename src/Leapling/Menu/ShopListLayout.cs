using System.Numerics;
using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>
/// Lays out the shop's picture copies in a row under the list content and slides the row with the scroll bar, so a
/// value of k / (n − 1) centres character k. Pictures shrink and fade with their distance from the centre, and those
/// more than one and a half places away are hidden. A picture's first child is its locked look, its second the
/// character itself.
/// </summary>
public class ShopListLayout : Behaviour
{
    public UiScrollBar? scrollBar;

    /// <summary>Canvas units between neighbouring pictures.</summary>
    public float spacing = 260f;

    protected override void OnLateFrame()
    {
        var content = Object;
        int n = content.ChildCount;
        if (n == 0) return;
        float centre = (scrollBar?.Value ?? 0f) * (n - 1);
        for (int i = 0; i < n; i++)
        {
            var child = content.GetChild(i);
            float d = i - centre, far = MathF.Abs(d);
            var rect = child.GetComponent<UiRect>();
            if (rect is not null) rect.AnchoredPosition = new Vector2(d * spacing, 0);
            float s = 1f - 0.35f * MathF.Min(far, 1f);
            child.LocalScale = new Vector3(s, s, 1);
            var group = child.GetComponent<GroupOpacity>();
            if (group is not null) group.Alpha = Math.Clamp(1.5f - far, 0f, 1f);
            // Once the picture on top is shown in full, the locked look under it would only bleed through a fade.
            if (child.ChildCount > 1 && child.GetChild(0).GetComponent<UiImage>() is { } under && child.GetChild(1).GetComponent<UiImage>() is { } over)
                under.Enabled = over.Color.A < 1f;
        }
    }
}
