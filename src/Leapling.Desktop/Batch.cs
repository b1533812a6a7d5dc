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

    /// <summary>Starts a run of triangles with one texture; call <see cref="Vertex"/> three times per triangle, then <see cref="EndTriangles"/>.</summary>
    public static void BeginTriangles(uint texture, int vertexCount)
    {
        Rlgl.CheckRenderBatchLimit(vertexCount);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
    }

    public static void Vertex(float x, float y, float u, float v, Color32 c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    public static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Sends what is batched to the card, so the screen holds everything drawn so far.</summary>
    public static void Flush() => Rlgl.DrawRenderBatchActive();
}
