using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// Keeps a clear area behind the display's corner pieces (the score, the coin counter, the pause button): a prop
/// hanging from the top of the view fades out as it slides behind one of them and back in once past it, so the
/// numbers and the button always stand on open sky.
/// </summary>
public class HudClearance : Behaviour
{
    /// <summary>The props' spawner object: its children drawn at <see cref="order"/> are the hanging props.</summary>
    public SceneObject? props;
    public int order = SceneryKit.WallPropsOrder;

    /// <summary>The display pieces to keep clear: each one's drawn shape (a text's letters), or its rectangle.</summary>
    public SceneObject?[] clear = [];

    /// <summary>Room kept around each piece, and the width over which a prop fades, in pixels of a 720-pixel-high screen.</summary>
    public float margin = 10f, fade = 40f;

    // The pieces' boxes with their room, min then max, measured once a frame rather than once for every prop.
    Vector2[] rooms = [];
    int measured;

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (props is null || cam is null) return;
        float unit = Engine.Screen.Height / 720f;
        Measure(margin * unit);
        for (int i = 0; i < props.ChildCount; i++)
        {
            var prop = props.GetChild(i);
            if (!prop.ActiveSelf || prop.GetComponent<SpriteRenderer>() is not { } look || look.SortingOrder != order) continue;
            var bounds = look.Bounds;
            var lo = cam.WorldToScreen(bounds.Min);
            var hi = cam.WorldToScreen(bounds.Max);
            float alpha = Alpha(new Vector2(lo.X, lo.Y), new Vector2(hi.X, hi.Y), fade * unit);
            var c = look.Color;
            if (c.A != alpha) look.Color = c.WithAlpha(alpha);
        }
    }

    /// <summary>How much of a prop shows, from its screen box: nothing over a clear area, all of it a fade's width away.</summary>
    float Alpha(Vector2 min, Vector2 max, float width)
    {
        float alpha = 1f;
        for (int k = 0; k < measured; k += 2)
        {
            Vector2 pMin = rooms[k], pMax = rooms[k + 1];
            // Only a prop that reaches down to the piece's height is in its way.
            if (min.Y >= pMax.Y || max.Y <= pMin.Y) continue;
            float gap = MathF.Max(0, MathF.Max(pMin.X - max.X, min.X - pMax.X));
            alpha = MathF.Min(alpha, width <= 0 ? (gap > 0 ? 1 : 0) : Math.Clamp(gap / width, 0, 1));
        }
        return alpha;
    }

    void Measure(float room)
    {
        if (rooms.Length < 2 * clear.Length) rooms = new Vector2[2 * clear.Length];
        measured = 0;
        foreach (var piece in clear)
        {
            if (piece is null || !piece.ActiveInHierarchy || !ScreenBox(piece, out var pMin, out var pMax)) continue;
            rooms[measured++] = pMin - new Vector2(room);
            rooms[measured++] = pMax + new Vector2(room);
        }
    }

    /// <summary>Where a display piece stands on the screen: what it draws if it draws anything, else its rectangle.</summary>
    static bool ScreenBox(SceneObject piece, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        if (piece.GetComponent<UiGraphic>() is { } g)
        {
            // A piece that draws nothing now (the score at game over) needs no room.
            return g.Enabled && g.Mesh.TryGetBounds(out min, out max);
        }
        if (piece.GetComponent<UiRect>() is not { } rect) return false;
        var (lo, hi) = rect.LocalRect;
        var m = piece.WorldMatrix;
        var a = Transforms.TransformPoint(new Vector3(lo, 0), m);
        var b = Transforms.TransformPoint(new Vector3(hi, 0), m);
        min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        return true;
    }
}
