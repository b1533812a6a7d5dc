using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// The F3 corner readout: frame time and frames per second, refreshed a few times a second; the draw calls and
/// vertices the frame sent to the card; and the fill: the pixels the last frame drew, in window areas.
/// </summary>
public sealed class FrameOverlay
{
    const float Refresh = 0.25f;
    float sinceRefresh = Refresh;
    double sumMs, worstMs;
    int frames;
    string line1 = "", line2 = "", line3 = "", line4 = "";

    public bool Visible { get; set; }

    public void Record(double frameMs)
    {
        sumMs += frameMs;
        frames++;
        if (frameMs > worstMs) worstMs = frameMs;
        sinceRefresh += (float)(frameMs / 1000.0);
    }

    public void Draw(Font font, int drawnRenderers, int textures, int drawCalls, int vertices, double? fill)
    {
        if (!Visible) return;
        if (sinceRefresh >= Refresh && frames > 0)
        {
            double mean = sumMs / frames;
            line1 = string.Create(CultureInfo.InvariantCulture, $"{mean:0.00} ms  {1000.0 / Math.Max(mean, 0.001):0} fps");
            line2 = string.Create(CultureInfo.InvariantCulture, $"worst {worstMs:0.0} ms  {drawnRenderers} drawn  {textures} textures");
            line3 = string.Create(CultureInfo.InvariantCulture, $"{drawCalls} draw calls  {vertices} vertices");
            line4 = fill is double f ? string.Create(CultureInfo.InvariantCulture, $"fill {f:0.00} window areas") : "fill not counted here";
            sumMs = worstMs = 0; frames = 0; sinceRefresh = 0;
        }
        // The bottom-left corner: the top corners hold the coin counter and the pause button, the top middle the
        // score. It grows and shrinks with the window as the interface does, so in a small window it stays clear
        // of the panels in the middle.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float s = Math.Clamp(MathF.Min(w / 1280f, h / 720f), 0.5f, 1.5f);
        float left = 8 * s, top = h - (8 + 108) * s;
        Batch.Rect(left, top, 360 * s, 108 * s, new Color32(20, 16, 28, 190));
        Batch.Flush();
        Raylib.DrawTextEx(font, line1, new Vector2(left + 10 * s, top + 6 * s), 24 * s, 1, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.DrawTextEx(font, line2, new Vector2(left + 10 * s, top + 34 * s), 18 * s, 1, new Raylib_cs.Color(220, 220, 230, 255));
        Raylib.DrawTextEx(font, line3, new Vector2(left + 10 * s, top + 56 * s), 18 * s, 1, new Raylib_cs.Color(220, 220, 230, 255));
        Raylib.DrawTextEx(font, line4, new Vector2(left + 10 * s, top + 78 * s), 18 * s, 1, new Raylib_cs.Color(220, 220, 230, 255));
    }
}
