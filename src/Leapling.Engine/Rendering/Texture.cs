namespace Leapling.Engine;

/// <summary>
/// Pixels in memory, RGBA with 8 bits per channel, rows from the top. The game's art is drawn into these by code;
/// the desktop backend uploads a texture when it first draws it and again whenever <see cref="Version"/> changes.
/// </summary>
/// <remarks>
/// A picture that can be drawn again (<see cref="Redraw"/>) may let go of its pixels once the card holds them
/// (<see cref="ReleasePixels"/>): the card keeps its own copy, and whoever reads <see cref="Pixels"/> later gets
/// them drawn again, the same as before.
/// </remarks>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name; Width = width; Height = height;
        var buffer = rgba ?? new byte[width * height * 4];
        if (buffer.Length != width * height * 4) throw new ArgumentException("pixel buffer has the wrong size", nameof(rgba));
        pixels = new Remakeable<byte>(name, buffer);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    readonly Remakeable<byte> pixels;

    /// <summary>The pixels; drawn again first if they were released.</summary>
    public byte[] Pixels => pixels.Value;

    /// <summary>Draws the same pixels again: the art code that made them. Without it, pixels are never released.</summary>
    public Func<byte[]>? Redraw { get => pixels.Remake; set => pixels.Remake = value; }

    /// <summary>False while the pixels are released and not yet asked for again.</summary>
    public bool HasPixels => pixels.Held;

    /// <summary>Lets go of the pixels if they can be drawn again; true when they were released.</summary>
    public bool ReleasePixels() => pixels.Release();

    /// <summary>Repeat instead of clamp at the edges (scrolling layers).</summary>
    public bool Repeat { get; set; }

    /// <summary>Smooth filtering; off for crisp pixel art.</summary>
    public bool Smooth { get; set; } = true;

    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>What the desktop backend keeps for this texture.</summary>
    public object? DeviceHandle { get; set; }
    public int DeviceVersion { get; set; } = -1;

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public override string ToString() => $"Texture({Name}, {Width}x{Height})";
}
