using Leapling.Engine;

namespace Leapling.Share;

/// <summary>Turns the screen as the capture reads it into a PNG, and stands in for a missing capture.</summary>
public static class ScreenPicture
{
    /// <summary>PNG bytes of a screen read bottom row first, so the file is the right way up.</summary>
    public static byte[] EncodeBottomUp(Texture screen)
    {
        int stride = screen.Width * 4;
        var rows = new byte[screen.Pixels.Length];
        for (int y = 0; y < screen.Height; y++)
            Buffer.BlockCopy(screen.Pixels, y * stride, rows, (screen.Height - 1 - y) * stride, stride);
        return Png.Encode(rows, screen.Width, screen.Height);
    }
}

/// <summary>
/// The capture used when the host has none (headless runs): the screen is a blank picture of its size, so the
/// screenshot flow still writes its files and reaches the share service.
/// </summary>
public sealed class BlankScreenCapture : IScreenCapture
{
    public static readonly BlankScreenCapture Instance = new();

    public static Texture Picture(int width, int height) =>
        Blank(Math.Max(1, width), Math.Max(1, height));

    static Texture Blank(int width, int height)
    {
        // Opaque, so the picture shows as a dark frame rather than as nothing.
        var t = new Texture("screen", width, height);
        for (int i = 3; i < t.Pixels.Length; i += 4) t.Pixels[i] = 255;
        return t;
    }

    public void CaptureToFile(string fileName)
    {
        var screen = Runtime.Current.Screen;
        Png.WriteFileAtomically(Runtime.Current.DataFolder + "/" + fileName, Png.Encode(Picture(screen.Width, screen.Height)));
    }

    public Texture? ReadScreen(int x, int y, int width, int height) => Picture(width, height);
}
