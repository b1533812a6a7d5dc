using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// Screen capture for the game: captures asked for during a frame are taken once that frame is drawn and written
/// as PNG files into the data folder. Encoding runs off the game thread; each file appears whole (written beside
/// and renamed), so a game polling for the file never reads half a picture.
/// </summary>
public sealed class WindowCapture : IScreenCapture
{
    readonly Runtime runtime;
    readonly List<string> requested = new();
    readonly List<Task> writing = new();
    bool screenDrawn;

    public WindowCapture(Runtime runtime) { this.runtime = runtime; }

    public void CaptureToFile(string fileName)
    {
        // Only a plain name: the picture always lands in the data folder, whatever the name holds.
        if (string.IsNullOrWhiteSpace(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or ".."
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            runtime.Log.Warn($"screen capture ignored: \"{fileName}\" is not a plain file name");
            return;
        }
        requested.Add(fileName);
    }

    /// <summary>True while a capture waits for the frame to be drawn.</summary>
    public bool Pending => requested.Count > 0;

    /// <summary>The host calls this when the frame is wholly drawn and still on screen, before it is shown.</summary>
    public void FrameDrawn()
    {
        screenDrawn = true;
        if (requested.Count == 0) return;
        var shot = ReadScreen(0, 0, runtime.Screen.Width, runtime.Screen.Height);
        if (shot is not null)
            foreach (var name in requested) writing.Add(WriteLater(Path.Combine(runtime.DataFolder, name), shot, runtime.Log));
        requested.Clear();
        writing.RemoveAll(t => t.IsCompleted);
    }

    static Task WriteLater(string path, Texture shot, DebugLog log) => Task.Run(() =>
    {
        try { Png.WriteFile(path, shot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"could not write the screenshot {path}: {e.Message}");
        }
    });

    /// <summary>The host calls this once the frame has been shown; the back buffer holds nothing useful then.</summary>
    public void FrameShown() => screenDrawn = false;

    /// <summary>Waits for screenshots still being written, so none is cut off at exit.</summary>
    public void Finish()
    {
        try { Task.WaitAll(writing.ToArray(), TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        writing.Clear();
    }

    /// <summary>
    /// The pixels of the frame being finished (rectangle from the bottom-left, in pixels), as a texture with rows
    /// from the top like every texture; null when the rectangle misses the screen.
    /// </summary>
    public unsafe Texture? ReadScreen(int x, int y, int width, int height)
    {
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        // On a scaled display the game's pixels are larger than the drawn ones: read what it asked for, at the
        // resolution it was drawn at.
        float kx = (float)sw / Math.Max(1, Raylib.GetScreenWidth()), ky = (float)sh / Math.Max(1, Raylib.GetScreenHeight());
        if (kx != 1f || ky != 1f)
        {
            x = (int)MathF.Round(x * kx); width = (int)MathF.Round(width * kx);
            y = (int)MathF.Round(y * ky); height = (int)MathF.Round(height * ky);
        }
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(sw, x + width), y1 = Math.Min(sh, y + height);
        if (x1 <= x0 || y1 <= y0) return null;
        if (!screenDrawn) runtime.Log.Write("screen read outside the end of a frame; the picture may be stale");

        Batch.Flush();
        byte* px = Rlgl.ReadScreenPixels(sw, sh); // rows from the top, alpha already opaque
        try
        {
            int w = x1 - x0, h = y1 - y0;
            var tex = new Texture("screen", w, h);
            var dst = tex.Pixels;
            int topRow = sh - y1;
            for (int row = 0; row < h; row++)
            {
                var src = new ReadOnlySpan<byte>(px + ((topRow + row) * sw + x0) * 4, w * 4);
                src.CopyTo(dst.AsSpan(row * w * 4, w * 4));
            }
            for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
            return tex;
        }
        finally { Raylib.MemFree(px); }
    }
}
