using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>The bundled typeface, loaded with every character the game writes.</summary>
public sealed class Fonts
{
    public const string FileName = "Comfortaa-Bold.ttf";

    /// <summary>The size the typeface is rasterised at; large enough that titles stay crisp.</summary>
    public const int BakeSize = 64;

    /// <summary>Printable ASCII, Latin-1, typographic quotes and dashes, the bullet, the ellipsis, arrows and the minus sign.</summary>
    public static int[] CodePoints { get; } = MakeCodePoints();

    static int[] MakeCodePoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2122]);
        return list.ToArray();
    }

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FileName);

    Fonts(Font overlay, bool owned) { Overlay = overlay; this.owned = owned; }

    readonly bool owned;

    /// <summary>The loaded typeface on the card: the frame overlay writes with it, the interface's atlas is baked from it.</summary>
    public Font Overlay { get; }

    /// <summary>True when the bundled typeface loaded (otherwise the library's small built-in one stands in).</summary>
    public bool Bundled => owned;

    public static Fonts Load(DebugLog log)
    {
        var path = FontPath;
        if (File.Exists(path))
        {
            var f = Raylib.LoadFontEx(path, BakeSize, CodePoints, CodePoints.Length);
            if (f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return new Fonts(f, owned: true);
            }
        }
        log.Warn($"the font {path} could not be loaded; using the built-in one");
        return new Fonts(Raylib.GetFontDefault(), owned: false);
    }

    public void Unload()
    {
        if (owned) Raylib.UnloadFont(Overlay);
    }
}
