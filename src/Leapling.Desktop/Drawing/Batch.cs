using System.Numerics;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// Textured triangles and quads in window pixels (origin top-left, y down, as the card's 2D projection has it).
/// Everything the window shows goes through here; consecutive shapes with one texture become one draw call.
/// </summary>
public static class Batch
{
    public static void Quad(uint texture, Color32 c,
        Vector2 tl, Vector2 uvTl, Vector2 bl, Vector2 uvBl, Vector2 br, Vector2 uvBr, Vector2 tr, Vector2 uvTr)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvBl.X, uvBl.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvTr.X, uvTr.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An axis-aligned rectangle in one colour, untextured.</summary>
    public static void Rect(float x, float y, float w, float h, Color32 c)
    {
        uint white = Rlgl.GetTextureIdDefault();
        Quad(white, c, new(x, y), Vector2.Zero, new(x, y + h), Vector2.UnitY, new(x + w, y + h), Vector2.One, new(x + w, y), Vector2.UnitX);
    }

    /// <summary>
    /// One triangle, sent as a quad whose last corner repeats: the card's batcher keeps one drawing mode per
    /// texture run, and quads are the mode everything else here uses.
    /// </summary>
    public static void Triangle(uint texture, in UiVertex a, in UiVertex b, in UiVertex c, float height)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Corner(a, height);
        Corner(b, height);
        Corner(c, height);
        Corner(c, height);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(in UiVertex v, float height)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
        Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    /// <summary>Sends what is batched to the card, so the screen holds everything drawn so far.</summary>
    public static void Flush() => Rlgl.DrawRenderBatchActive();
}
