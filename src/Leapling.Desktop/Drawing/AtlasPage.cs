using Raylib_cs;

namespace Leapling.Desktop;

/// <summary>
/// One large texture on the card that many pictures share, so that a layer of the frame is one draw call whatever
/// pictures it shows. Pictures are placed where <see cref="Skyline"/> finds room, each with a texel of its own edge
/// copied around it, so filtering at its edge reads what it would read from the picture alone.
/// </summary>
/// <remarks>
/// A software driver keeps every texel of a texture in memory, written or not, so pages are of a modest size and a
/// new one is made when the others are full, rather than one page made taller as pictures come (which would hold
/// the old texture and the taller one at once while it is copied). A page whose pictures have all gone is let go of.
/// By the time two pages are full, the scenes' pictures are mostly placed: what comes later (the scenery a swap
/// brings) filled a fraction of a third full page, so pages after the second are half as tall.
/// </remarks>
sealed class AtlasPage
{
    /// <summary>The width of every page, and the height of the first two.</summary>
    public const int Size = 1024;

    /// <summary>How many pages are made a full <see cref="Size"/> tall; later ones are half as tall.</summary>
    public const int FullPages = 2;

    /// <summary>The texels copied around each picture.</summary>
    public const int Gutter = 1;

    public uint Id { get; private set; }

    /// <summary>The page's height in texels.</summary>
    public int Height { get; }

    /// <summary>Pictures placed here that are still alive.</summary>
    public int Live { get; set; }

    readonly Skyline room;

    AtlasPage(uint id, int height)
    {
        Id = id;
        Height = height;
        room = new Skyline(Size, height);
    }

    /// <summary>
    /// The height of a page made when <paramref name="made"/> pages already are, for a first picture
    /// <paramref name="pictureHeight"/> texels tall: half a page after the first two, unless the picture needs more.
    /// </summary>
    public static int HeightAfter(int made, int pictureHeight) =>
        made < FullPages || pictureHeight + 2 * Gutter > Size / 2 ? Size : Size / 2;

    /// <summary>
    /// A new empty page after <paramref name="made"/> others, for a first picture <paramref name="pictureHeight"/>
    /// texels tall; null where the card has no room for one.
    /// </summary>
    public static unsafe AtlasPage? Create(int made, int pictureHeight)
    {
        int height = HeightAfter(made, pictureHeight);
        uint id = Rlgl.LoadTexture(null, Size, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return null;
        Gl.BindTexture2D(id);
        Gl.TexParameter(Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameter(Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameter(Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameter(Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.BindTexture2D(0);
        return new AtlasPage(id, height);
    }

    /// <summary>
    /// True when a picture of this size goes on a page: one of more than a quarter of a full page (a sky) fills a
    /// texture of its own exactly, where on a page it would leave the most room unused.
    /// </summary>
    public static bool Fits(int width, int height) => (long)(width + 2 * Gutter) * (height + 2 * Gutter) <= Size * Size / 4;

    /// <summary>Finds room for a picture with its gutter; <paramref name="x"/>, <paramref name="y"/> is where its own first texel goes.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        bool placed = room.TryPlace(width + 2 * Gutter, height + 2 * Gutter, out x, out y);
        x += Gutter; y += Gutter;
        return placed;
    }

    public void Unload()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}
