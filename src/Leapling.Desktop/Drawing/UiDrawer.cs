using System.Numerics;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// Draws the interface over the world: the toolkit's finished triangle list, batch by batch, in its order. Colours,
/// opacity, gradients and outlines are already in the vertices.
/// </summary>
/// <remarks>
/// Shapes that show nothing (every corner wholly see-through) are left out: a faded-out full-screen fade would
/// otherwise cost a window of shading every frame. An upright picture as large as a few cells is drawn by its cells,
/// as the world's are (<see cref="PictureCells"/>), and a picture drawn at exactly its pixel size, on whole pixels,
/// is read without filtering, which gives the same pixels for less work.
/// </remarks>
public sealed class UiDrawer
{
    readonly GpuTextures textures;
    readonly WorldDrawer world;
    readonly uint nearest;

    // Pictures smaller than this many pixels are not worth cutting: the cells would cost more than they save.
    const float CellsFrom = 4f * PictureCells.CellSize * PictureCells.CellSize;

    public UiDrawer(GpuTextures textures, WorldDrawer world)
    {
        this.textures = textures;
        this.world = world;
        Gl.Load();
        if (!Gl.Ready) return;
        nearest = Gl.GenSampler();
        Gl.SamplerParameter(nearest, Gl.TextureMinFilter, Gl.Nearest);
        Gl.SamplerParameter(nearest, Gl.TextureMagFilter, Gl.Nearest);
        Gl.SamplerParameter(nearest, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.SamplerParameter(nearest, Gl.TextureWrapT, Gl.ClampToEdge);
    }

    public void Unload()
    {
        if (nearest != 0) Gl.DeleteSampler(nearest);
    }

    public void Draw(Runtime rt)
    {
        var list = rt.Ui.DrawList;
        var vertices = list.Vertices;
        var batches = list.Batches;
        float height = rt.Screen.Height;
        uint white = Rlgl.GetTextureIdDefault();

        for (int b = 0; b < batches.Length; b++)
        {
            var batch = batches[b];
            var texture = batch.Texture;
            uint id = texture is { } t ? textures.Id(t) : white;
            int end = Math.Min(batch.Start + batch.Count, vertices.Length);
            // Vertices are in the toolkit's space (y up); the drawer flips them to the window's.
            for (int i = batch.Start; i + 2 < end; i += 3)
            {
                if (i + 5 < end && UprightQuad(vertices.Slice(i, 6)))
                {
                    DrawQuad(texture, id, vertices.Slice(i, 6), height);
                    i += 3;
                    continue;
                }
                ref readonly var a = ref vertices[i];
                ref readonly var c1 = ref vertices[i + 1];
                ref readonly var c2 = ref vertices[i + 2];
                if (a.Color.A == 0 && c1.Color.A == 0 && c2.Color.A == 0) continue;
                Batch.Triangle(id, a, c1, c2, height);
            }
        }
    }

    /// <summary>Two triangles (a, b, c) and (c, d, a) of one colour making an upright rectangle with an upright texture.</summary>
    static bool UprightQuad(ReadOnlySpan<UiVertex> v)
    {
        ref readonly var a = ref v[0];
        ref readonly var b = ref v[1];
        ref readonly var c = ref v[2];
        ref readonly var d = ref v[4];
        if (v[3].Position != c.Position || v[5].Position != a.Position || v[3].Uv0 != c.Uv0 || v[5].Uv0 != a.Uv0) return false;
        if (a.Color != b.Color || a.Color != c.Color || a.Color != d.Color || v[3].Color != c.Color || v[5].Color != a.Color) return false;
        return a.Position.Y == b.Position.Y && b.Position.X == c.Position.X && c.Position.Y == d.Position.Y && d.Position.X == a.Position.X
            && a.Uv0.X == d.Uv0.X && b.Uv0.X == c.Uv0.X && a.Uv0.Y == b.Uv0.Y && c.Uv0.Y == d.Uv0.Y;
    }

    void DrawQuad(Texture? texture, uint id, ReadOnlySpan<UiVertex> v, float height)
    {
        ref readonly var a = ref v[0];
        ref readonly var c = ref v[2];
        var colour = a.Color;
        if (colour.A == 0) return;
        // a is the first corner (u0, vBottom), c the opposite one; in the window, y runs down.
        float x0 = a.Position.X, x1 = c.Position.X, y0 = height - a.Position.Y, y1 = height - c.Position.Y;
        Vector2 tl = new(x0, y1), bl = new(x0, y0), tr = new(x1, y1);
        float uL = a.Uv0.X, uR = c.Uv0.X, vT = c.Uv0.Y, vB = a.Uv0.Y;

        if (texture is not null && nearest != 0 && AtPixelSize(texture, x0, x1, y0, y1, uL, uR, vT, vB))
        {
            Batch.Flush();
            Gl.BindSampler(0, nearest);
            Batch.Quad(id, colour, 0, tl, new(uL, vT), bl, new(uL, vB), bl + (tr - tl), new(uR, vB), tr, new(uR, vT));
            Batch.Flush();
            Gl.BindSampler(0, 0);
            return;
        }
        var cells = texture is null ? null : GpuTextures.CellsOf(texture);
        if (cells is null || !world.CanDrawCells || MathF.Abs((x1 - x0) * (y1 - y0)) < CellsFrom)
        {
            Batch.Quad(id, colour, 0, tl, new(uL, vT), bl, new(uL, vB), bl + (tr - tl), new(uR, vB), tr, new(uR, vT));
            return;
        }
        // The parts of one picture do not overlap, so they may be drawn in any order: each kind in one go. A
        // see-through picture (a fade, a shade) keeps its flat parts flat, blended.
        bool opaque = colour.A == 255;
        var window = new Vector2(Raylib.GetScreenWidth(), height);
        Batch.Flush();
        if (opaque) Rlgl.DisableColorBlend();
        world.UseShader(flat: true);
        WorldDrawer.DrawCells(cells, id, colour, WorldDrawer.Pass.Flat, 0, tl, bl, tr, uL, uR, vT, vB, texture!.Repeat, window, flatSeeThrough: true);
        world.UseShader(flat: false);
        if (opaque)
        {
            WorldDrawer.DrawCells(cells, id, colour, WorldDrawer.Pass.Opaque, 0, tl, bl, tr, uL, uR, vT, vB, texture.Repeat, window);
            Batch.Flush();
            Rlgl.EnableColorBlend();
        }
        WorldDrawer.DrawCells(cells, id, colour, WorldDrawer.Pass.Blended, 0, tl, bl, tr, uL, uR, vT, vB, texture.Repeat, window, flatSeeThrough: true);
        world.EndShader();
    }

    /// <summary>One texel to a pixel, texel edges on pixel edges: filtering would change nothing.</summary>
    static bool AtPixelSize(Texture t, float x0, float x1, float y0, float y1, float uL, float uR, float vT, float vB)
    {
        const float near = 1e-3f;
        float texelsAcross = (uR - uL) * t.Width, texelsDown = (vB - vT) * t.Height;
        if (MathF.Abs(texelsAcross - (x1 - x0)) > near || MathF.Abs(texelsDown - (y0 - y1)) > near) return false;
        return Whole(x0) && Whole(y1) && Whole(uL * t.Width) && Whole(vT * t.Height);
        static bool Whole(float f) => MathF.Abs(f - MathF.Round(f)) < near;
    }
}
