using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>The F3 corner readout: frame time and frames per second, refreshed a few times a second.</summary>
public sealed class FrameOverlay
{
    const float Refresh = 0.25f;
    float sinceRefresh = Refresh;
    double sumMs, worstMs;
    int frames;
    string line1 = "", line2 = "";

    public bool Visible { get; set; }

    public void Record(double frameMs)
    {
        sumMs += frameMs;
        frames++;
        if (frameMs > worstMs) worstMs = frameMs;
        sinceRefresh += (float)(frameMs / 1000.0);
    }

    public void Draw(Font font, int drawnRenderers, int textures)
    {
        if (!Visible) return;
        if (sinceRefresh >= Refresh && frames > 0)
        {
            double mean = sumMs / frames;
            line1 = string.Create(CultureInfo.InvariantCulture, $"{mean:0.00} ms  {1000.0 / Math.Max(mean, 0.001):0} fps");
            line2 = string.Create(CultureInfo.InvariantCulture, $"worst {worstMs:0.0} ms  {drawnRenderers} drawn  {textures} textures");
            sumMs = worstMs = 0; frames = 0; sinceRefresh = 0;
        }
        Batch.Rect(8, 8, 330, 62, new Color32(20, 16, 28, 190));
        Batch.Flush();
        Raylib.DrawTextEx(font, line1, new Vector2(18, 14), 24, 1, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.DrawTextEx(font, line2, new Vector2(18, 42), 18, 1, new Raylib_cs.Color(220, 220, 230, 255));
    }
}
