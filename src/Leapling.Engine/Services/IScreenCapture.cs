namespace Leapling.Engine;

/// <summary>Screen capture, supplied by the window host.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the screen as a PNG into the data folder under <paramref name="fileName"/> after this frame is drawn.</summary>
    void CaptureToFile(string fileName);
    /// <summary>The screen's pixels as last drawn, as a texture (rows from the top, like every texture); null when there is no screen.</summary>
    Texture? ReadScreen(int x, int y, int width, int height);
}
