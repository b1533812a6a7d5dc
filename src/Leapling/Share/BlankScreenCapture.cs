using Leapling.Engine;

namespace Leapling.Share;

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
