namespace Leapling.Desktop;

/// <summary>
/// A copy of the window as the farthest renderers left it: while the camera and those renderers hold still, the
/// world drawer shows this one opaque picture instead of drawing them all again (the sky, the far props, the cloud
/// band, the hills, the scenery behind the platforms), which is most of a frame's pixels. It holds the window's
/// own pixels, read one to one, so the frame is the same either way.
/// </summary>
/// <remarks>
/// It is taken in the middle of a frame: the renderers it is to hold are drawn into the window first and sent to
/// the card, the window's pixels are copied into it, and the rest of the frame is drawn over them, depth tested
/// against them as always. No second depth buffer, and no second drawing of them.
/// </remarks>
sealed class Backdrop
{
    uint texture;

    /// <summary>Its size in the window's drawn pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The card's name for the picture, 0 while there is none.</summary>
    public uint Texture => texture;

    /// <summary>How many of the frame's renderers, from the farthest, the picture holds; 0 when it holds nothing valid.</summary>
    public int Holds { get; set; }

    /// <summary>Copies the window's drawn pixels into the picture (made first, or again at a new size).</summary>
    public unsafe bool Take(int width, int height)
    {
        Holds = 0;
        if (!Gl.Ready || width <= 0 || height <= 0) return false;
        if (texture == 0 || width != Width || height != Height)
        {
            Unload();
            texture = Raylib_cs.Rlgl.LoadTexture(null, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            if (texture == 0) return false;
            Width = width; Height = height;
            Gl.BindTexture2D(texture);
            // Shown one texel to a pixel, where filtering would read each texel alone anyway: read unfiltered, which on
            // a software driver costs a fraction of a filtered read, for the same picture.
            Gl.TexParameter(Gl.TextureMinFilter, Gl.Nearest);
            Gl.TexParameter(Gl.TextureMagFilter, Gl.Nearest);
            Gl.TexParameter(Gl.TextureWrapS, Gl.ClampToEdge);
            Gl.TexParameter(Gl.TextureWrapT, Gl.ClampToEdge);
        }
        else Gl.BindTexture2D(texture);
        Gl.CopyFromWindow(width, height);
        Gl.BindTexture2D(0);
        return true;
    }

    public void Unload()
    {
        if (texture != 0) Raylib_cs.Rlgl.UnloadTexture(texture);
        texture = 0;
        Width = Height = 0;
        Holds = 0;
    }
}
