using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// The window library's own batch, for what only the window shows over the frame (the overlay, the notice that
/// the window does not save), in window pixels (origin top-left, y down). The frame itself goes through
/// <see cref="FrameBatch"/>.
/// </summary>
public static class Batch
{
    /// <summary>An axis-aligned rectangle in one colour, untextured.</summary>
    public static void Rect(float x, float y, float w, float h, Color32 c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(x, y, 0, 0);
        Corner(x, y + h, 0, 1);
        Corner(x + w, y + h, 1, 1);
        Corner(x + w, y, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>Sends what is batched to the card, so the screen holds everything drawn so far.</summary>
    public static void Flush() => Rlgl.DrawRenderBatchActive();
}
