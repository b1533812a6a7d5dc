namespace Leapling.Engine;

/// <summary>
/// Pixels in memory, RGBA with 8 bits per channel, rows from the top. The game's art is drawn into these by code;
/// the desktop backend uploads a texture when it first draws it and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name; Width = width; Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer has the wrong size", nameof(rgba));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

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
