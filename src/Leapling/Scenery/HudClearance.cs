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

    // The pieces' boxes with their room, min then max, measured once a frame rather than once for every prop, and
    // the box around them all: most props are far from every piece, and a prop outside that box by a fade's width
    // shows whole whatever each piece's own box says.
    Vector2[] rooms = [];
    int measured;
    Vector2 allMin, allMax;

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (props is null || cam is null) return;
        float unit = Engine.Screen.Height / 720f;
        Measure(margin * unit);
        var map = cam.ScreenMap();
        float width = fade * unit;
        for (int i = 0; i < props.ChildCount; i++)
        {
            var prop = props.GetChild(i);
            if (!prop.ActiveSelf || prop.GetComponent<SpriteRenderer>() is not { } look || look.SortingOrder != order) continue;
            var bounds = look.Bounds;
            var lo = bounds.Min;
            var hi = bounds.Max;
            float alpha = Alpha(rooms.AsSpan(0, measured), allMin, allMax, map.ToScreen(lo.X, lo.Y), map.ToScreen(hi.X, hi.Y), width);
            var c = look.Color;
            if (c.A != alpha) look.Color = c.WithAlpha(alpha);
        }
    }

    /// <summary>How much of a prop shows, from its screen box: nothing over a clear area, all of it a fade's width away.</summary>
    /// <param name="rooms">The pieces' boxes, min then max; <paramref name="allMin"/> and <paramref name="allMax"/> the box around them.</param>
    internal static float Alpha(ReadOnlySpan<Vector2> rooms, Vector2 allMin, Vector2 allMax, Vector2 min, Vector2 max, float width)
    {
        // Every piece's gap is at least the gap to the box around them all, so what that leaves whole each leaves whole.
        if (rooms.Length == 0 || min.Y >= allMax.Y || max.Y <= allMin.Y) return 1f;
        float outside = MathF.Max(0, MathF.Max(allMin.X - max.X, min.X - allMax.X));
        if (width <= 0 ? outside > 0 : outside >= width) return 1f;
        float alpha = 1f;
        for (int k = 0; k < rooms.Length; k += 2)
        {
            Vector2 pMin = rooms[k], pMax = rooms[k + 1];
            // Only a prop that reaches down to the piece's height is in its way.
            if (min.Y >= pMax.Y || max.Y <= pMin.Y) continue;
            float gap = MathF.Max(0, MathF.Max(pMin.X - max.X, min.X - pMax.X));
            alpha = MathF.Min(alpha, width <= 0 ? (gap > 0 ? 1 : 0) : Math.Clamp(gap / width, 0, 1));
        }
        return alpha;
    }

    /// <summary>The box around the pieces' boxes (min then max).</summary>
    internal static void Around(ReadOnlySpan<Vector2> rooms, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int k = 0; k < rooms.Length; k += 2)
        {
            min = Vector2.Min(min, rooms[k]);
            max = Vector2.Max(max, rooms[k + 1]);
        }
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
        Around(rooms.AsSpan(0, measured), out allMin, out allMax);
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
