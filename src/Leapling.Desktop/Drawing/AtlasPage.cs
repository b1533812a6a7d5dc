using Raylib_cs;

namespace Leapling.Desktop;

/// <summary>
/// One large texture on the card that many pictures share, so that a layer of the frame is one draw call whatever
/// pictures it shows. Pictures are placed bottom-left first along a skyline (the top edge of what is placed so
/// far), each with a texel of its own edge copied around it, so filtering at its edge reads what it would read
/// from the picture alone.
/// </summary>
/// <remarks>
/// A software driver keeps every texel of a texture in memory, written or not, so pages are of a modest size and a
/// new one is made when the others are full, rather than one page made taller as pictures come (which would hold
/// the old texture and the taller one at once while it is copied). A page whose pictures have all gone is let go of.
/// </remarks>
sealed class AtlasPage
{
    /// <summary>
    /// The size of every page. The widest pictures (the skies) are not packed: alone they fill a texture of their
    /// own exactly, where beside the rest they would leave the most room unused.
    /// </summary>
    public const int Size = 1024;

    /// <summary>The texels copied around each picture.</summary>
    public const int Gutter = 1;

    public uint Id { get; private set; }

    /// <summary>Pictures placed here that are still alive.</summary>
    public int Live { get; set; }

    // The skyline: runs of the page's width, left to right, each with the height placed under it so far.
    readonly List<(int X, int Y, int Width)> skyline = new() { (0, 0, Size) };

    AtlasPage(uint id) { Id = id; }

    /// <summary>A new empty page, or null where the card has no room for one.</summary>
    public static unsafe AtlasPage? Create()
    {
        uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return null;
        Gl.BindTexture2D(id);
        Gl.TexParameter(Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameter(Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameter(Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameter(Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.BindTexture2D(0);
        return new AtlasPage(id);
    }

    /// <summary>True when a picture of this size fits on a page at all.</summary>
    public static bool Fits(int width, int height) => width + 2 * Gutter <= Size && height + 2 * Gutter <= Size;

    /// <summary>Finds room for a picture with its gutter; <paramref name="x"/>, <paramref name="y"/> is where its own first texel goes.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        int w = width + 2 * Gutter, h = height + 2 * Gutter;
        int best = -1, bestY = int.MaxValue, bestWidth = int.MaxValue;
        for (int i = 0; i < skyline.Count; i++)
        {
            int top = Fit(i, w, h);
            if (top < 0) continue;
            if (top + h < bestY || top + h == bestY && skyline[i].Width < bestWidth)
            {
                best = i; bestY = top + h; bestWidth = skyline[i].Width;
            }
        }
        x = y = 0;
        if (best < 0) return false;
        int left = skyline[best].X;
        int bottom = bestY - h;
        Insert(best, left, bottom + h, w);
        x = left + Gutter;
        y = bottom + Gutter;
        return true;
    }

    /// <summary>The lowest place a w by h rectangle can sit with its left edge at run i; −1 where it does not fit.</summary>
    int Fit(int i, int w, int h)
    {
        int x = skyline[i].X;
        if (x + w > Size) return -1;
        int top = 0, left = w;
        for (int j = i; left > 0; j++)
        {
            if (j == skyline.Count) return -1;
            top = Math.Max(top, skyline[j].Y);
            if (top + h > Size) return -1;
            left -= skyline[j].Width;
        }
        return top;
    }

    void Insert(int at, int x, int y, int w)
    {
        skyline.Insert(at, (x, y, w));
        // The runs the new one covers shrink from the left or go.
        for (int i = at + 1; i < skyline.Count;)
        {
            var run = skyline[i];
            int end = x + w;
            if (run.X >= end) break;
            int cut = end - run.X;
            if (cut >= run.Width) { skyline.RemoveAt(i); continue; }
            skyline[i] = (run.X + cut, run.Y, run.Width - cut);
            break;
        }
        for (int i = 0; i + 1 < skyline.Count;)
        {
            if (skyline[i].Y == skyline[i + 1].Y)
            {
                skyline[i] = (skyline[i].X, skyline[i].Y, skyline[i].Width + skyline[i + 1].Width);
                skyline.RemoveAt(i + 1);
            }
            else i++;
        }
    }

    public void Unload()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}
