using System.Numerics;
using Raylib_cs;
using Leapling.Engine;
using Color = Leapling.Engine.Color;

namespace Leapling.Desktop;

/// <summary>
/// Draws the interface over the world: the toolkit's finished triangle list, batch by batch, in its order. Colours,
/// opacity, gradients and outlines are already in the vertices.
/// </summary>
/// <remarks>
/// Shapes that show nothing (every corner wholly see-through) are left out: a faded-out full-screen fade would
/// otherwise cost a window of shading every frame. An upright picture as large as a few cells is drawn by its cells,
/// as the world's are (<see cref="PictureCells"/>). A see-through colour over the whole window (a fade, a shade
/// behind a panel) is not drawn as a pass of its own: the batch mixes it into everything drawn beneath it, the world
/// included (<see cref="FindScreenWash"/>), which gives the same picture for a window of blending less.
/// </remarks>
public sealed class UiDrawer
{
    readonly GpuTextures textures;
    readonly WorldDrawer world;
    readonly FrameBatch batch;

    // Pictures smaller than this many pixels are not worth cutting: the cells would cost more than they save.
    const float CellsFrom = 4f * PictureCells.CellSize * PictureCells.CellSize;

    public UiDrawer(GpuTextures textures, WorldDrawer world, FrameBatch batch)
    {
        this.textures = textures;
        this.world = world;
        this.batch = batch;
    }

    // The quad found by FindScreenWash this frame, by its batch and first vertex; -1 for none.
    int washBatch = -1, washVertex = -1;

    /// <summary>
    /// The colour of the first quad of one see-through colour that covers the whole window, to be mixed into what is
    /// drawn beneath it instead of drawn (fully see-through: none). Call before anything of the frame is gathered.
    /// </summary>
    public Color FindScreenWash(Runtime rt)
    {
        washBatch = washVertex = -1;
        if (!batch.CanWashScreen || !world.CanDrawCells) return default;
        var list = rt.Ui.DrawList;
        var vertices = list.Vertices;
        var batches = list.Batches;
        float w = rt.Screen.Width, h = rt.Screen.Height;
        for (int b = 0; b < batches.Length; b++)
        {
            var ub = batches[b];
            int end = Math.Min(ub.Start + ub.Count, vertices.Length);
            for (int i = ub.Start; i + 5 < end; i += 3)
            {
                var quad = vertices.Slice(i, 6);
                if (!PairedQuad(quad)) continue;
                i += 3;
                var colour = quad[0].Color;
                if (colour.A is 0 or 255 || !UprightQuad(quad)) continue;
                float x0 = MathF.Min(quad[0].Position.X, quad[2].Position.X), x1 = MathF.Max(quad[0].Position.X, quad[2].Position.X);
                float y0 = MathF.Min(quad[0].Position.Y, quad[2].Position.Y), y1 = MathF.Max(quad[0].Position.Y, quad[2].Position.Y);
                if (x0 > 0 || y0 > 0 || x1 < w || y1 < h) continue;
                if (ub.Texture is { } t)
                {
                    // A picture of one colour throughout, as its cells found it.
                    if (GpuTextures.CellsOf(t) is not { } cells || cells.Runs.Length != 1) continue;
                    var run = cells.Runs[0];
                    if (run.Kind != PictureCells.Kind.Flat || run.Top != run.Bottom || run.X0 != 0 || run.Y0 != 0 || run.X1 != t.Width || run.Y1 != t.Height) continue;
                    colour = new Color32((byte)((run.Top.R * colour.R + 127) / 255), (byte)((run.Top.G * colour.G + 127) / 255),
                        (byte)((run.Top.B * colour.B + 127) / 255), colour.A);
                }
                washBatch = b;
                washVertex = i - 3;
                return new Color(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            }
        }
        return default;
    }

    public void Draw(Runtime rt)
    {
        var list = rt.Ui.DrawList;
        var vertices = list.Vertices;
        var batches = list.Batches;
        float height = rt.Screen.Height;
        window = new Vector2(rt.Screen.Width, height);
        batch.BeginLayer(FrameBatch.Layer.Screen);

        for (int b = 0; b < batches.Length; b++)
        {
            var ub = batches[b];
            var texture = ub.Texture;
            // The whole picture's place is asked for only once a part of it is drawn plain: one drawn by its cells
            // alone may be kept on the card as those cells (see GpuTextures.PlaceCells).
            placed = false;
            int end = Math.Min(ub.Start + ub.Count, vertices.Length);
            // Vertices are in the toolkit's space (y up); the drawer flips them to the window's.
            for (int i = ub.Start; i + 2 < end; i += 3)
            {
                if (b == washBatch && i == washVertex)
                {
                    // Mixed into everything before it; what follows lies over it.
                    batch.EndScreenWash();
                    i += 3;
                    continue;
                }
                if (i + 5 < end && PairedQuad(vertices.Slice(i, 6)))
                {
                    if (!UprightQuad(vertices.Slice(i, 6)) || !DrawPicture(texture, vertices.Slice(i, 6), height))
                        Quad(Plain(texture), vertices[i], vertices[i + 1], vertices[i + 2], vertices[i + 4], height);
                    else placed = false;
                    i += 3;
                    continue;
                }
                ref readonly var a = ref vertices[i];
                ref readonly var c1 = ref vertices[i + 1];
                ref readonly var c2 = ref vertices[i + 2];
                if (a.Color.A == 0 && c1.Color.A == 0 && c2.Color.A == 0) continue;
                // A lone triangle is a quad whose last corner repeats.
                Quad(Plain(texture), a, c1, c2, c2, height);
            }
        }
    }

    Vector2 window;
    // The batch's picture as a whole, once asked for (and the way of drawing set for it since the last picture drawn by cells).
    bool placed;
    Placement place;

    /// <summary>The way most of the interface is drawn: blended, with the batch's whole picture or flat.</summary>
    Placement Plain(Texture? texture)
    {
        if (placed) return place;
        place = texture is null ? default : textures.Place(texture);
        placed = true;
        if (texture is null) batch.Use(FrameBatch.Shade.Flat, 0);
        else batch.Use(FrameBatch.Shade.Textured, place.Texture);
        return place;
    }

    void Quad(Placement place, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d, float height)
    {
        if (a.Color.A == 0 && b.Color.A == 0 && c.Color.A == 0 && d.Color.A == 0) return;
        batch.Quad(Corner(place, a, height), Corner(place, b, height), Corner(place, c, height), Corner(place, d, height));
    }

    static FrameBatch.Vertex Corner(Placement place, in UiVertex v, float height) =>
        new(new Vector2(v.Position.X, height - v.Position.Y), 0, place.U(v.Uv0.X), place.V(v.Uv0.Y), v.Color);

    /// <summary>Two triangles (a, b, c) and (c, d, a): one quad a, b, c, d.</summary>
    static bool PairedQuad(ReadOnlySpan<UiVertex> v) =>
        v[3].Position == v[2].Position && v[5].Position == v[0].Position && v[3].Uv0 == v[2].Uv0 && v[5].Uv0 == v[0].Uv0
        && v[3].Color == v[2].Color && v[5].Color == v[0].Color;

    /// <summary>A paired quad of one colour making an upright rectangle with an upright texture.</summary>
    static bool UprightQuad(ReadOnlySpan<UiVertex> v)
    {
        ref readonly var a = ref v[0];
        ref readonly var b = ref v[1];
        ref readonly var c = ref v[2];
        ref readonly var d = ref v[4];
        if (a.Color != b.Color || a.Color != c.Color || a.Color != d.Color) return false;
        return a.Position.Y == b.Position.Y && b.Position.X == c.Position.X && c.Position.Y == d.Position.Y && d.Position.X == a.Position.X
            && a.Uv0.X == d.Uv0.X && b.Uv0.X == c.Uv0.X && a.Uv0.Y == b.Uv0.Y && c.Uv0.Y == d.Uv0.Y;
    }

    /// <summary>A large upright picture drawn by its cells; false when it is to be drawn as a plain quad.</summary>
    bool DrawPicture(Texture? texture, ReadOnlySpan<UiVertex> v, float height)
    {
        ref readonly var a = ref v[0];
        ref readonly var c = ref v[2];
        var colour = a.Color;
        if (colour.A == 0) return true;
        if (texture is null || texture.Repeat || !world.CanDrawCells) return false;
        // a is the first corner (u0, vBottom), c the opposite one; in the window, y runs down.
        float x0 = a.Position.X, x1 = c.Position.X, y0 = height - a.Position.Y, y1 = height - c.Position.Y;
        if (MathF.Abs((x1 - x0) * (y1 - y0)) < CellsFrom || GpuTextures.CellsOf(texture) is not { } cells) return false;
        var place = textures.PlaceCells(texture);
        Vector2 tl = new(x0, y1), bl = new(x0, y0), tr = new(x1, y1);
        float uL = a.Uv0.X, uR = c.Uv0.X, vT = c.Uv0.Y, vB = a.Uv0.Y;
        // The parts of one picture do not overlap, so they may be drawn in any order: each kind in one go. A
        // see-through picture (a fade, a shade) keeps its flat parts flat, blended.
        foreach (var pass in stackalloc[] { WorldDrawer.Pass.Flat, WorldDrawer.Pass.Opaque, WorldDrawer.Pass.Blended })
            WorldDrawer.DrawCells(batch, cells, texture.Width, texture.Height, place, colour, pass, 0, false, tl, bl, tr, uL, uR, vT, vB,
                repeat: false, window, flatSeeThrough: true);
        return true;
    }
}
