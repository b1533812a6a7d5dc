using Raylib_cs;
using EngineTexture = Leapling.Engine.Texture;

namespace Leapling.Desktop;

/// <summary>
/// Where a picture is on the card: its texture, and how its own texture coordinates map onto it; or, for a picture
/// kept as its textured cells alone (<see cref="Packed"/>), where each of them is.
/// </summary>
public readonly record struct Placement(uint Texture, float U0, float V0, float Su, float Sv, PackedCells? Packed = null)
{
    public float U(float u) => U0 + u * Su;
    public float V(float v) => V0 + v * Sv;
}

/// <summary>
/// Engine textures on the graphics card: uploaded the first time they are drawn and again whenever their pixels
/// change. The game's art shares a few large pages (<see cref="AtlasPage"/>), so a frame switches textures a few
/// times rather than at every picture; a picture too large for a page, one drawn without filtering, and one
/// made once and never again (a screenshot's thumbnail) keeps a texture of its own. The game makes its art in code
/// and drops old textures with their scenes, so the card's copies of textures whose engine side has been collected
/// are released now and then instead of piling up across scene loads.
/// </summary>
public sealed class GpuTextures : Leapling.Engine.IPictureWarmup
{
    sealed class Handle
    {
        public Texture2D Gpu;
        public AtlasPage? Page;
        // Where the picture's first texel is on its page.
        public int X, Y;
        public Placement Place;
        public bool Repeat, Smooth, Mipmapped;
        // Drawn from a texture someone else loaded and unloads (the font's atlas): never uploaded to, never released here.
        public bool Borrowed;
        public PictureCells? Cells;
        public Task<(PictureCells Cells, PackedCells? Packed)>? Cutting;
        // The textured cells alone, ready to take the whole picture's place on the card; and once they have.
        public PackedCells? PackReady, Packed;
        // Drawn whole since it was packed: kept whole from then on.
        public bool Whole;
        // Being cut before it is first seen: nothing of it is on the card yet.
        public bool Foreseen;
    }

    /// <summary>
    /// The picture's cells by what they cost to draw (see <see cref="PictureCells"/>), cut on a worker once it is
    /// uploaded, so the first frame of a scene does not wait for them; null until they are ready, and the picture is
    /// drawn whole meanwhile. Call after <see cref="Place"/>.
    /// </summary>
    public static PictureCells? CellsOf(EngineTexture t)
    {
        if (t.DeviceHandle is not Handle h) return null;
        if (h.Cutting is { IsCompleted: true } done)
        {
            // A picture that cannot be cut is drawn whole for good.
            h.Cells = done.IsCompletedSuccessfully ? done.Result.Cells : null;
            h.PackReady = done.IsCompletedSuccessfully ? done.Result.Packed : null;
            h.Cutting = null;
        }
        return h.Cells;
    }

    static void Cut(Handle h, EngineTexture t)
    {
        // The worker holds the pixels it reads, so the texture may let go of its own reference meanwhile.
        var pixels = t.Pixels;
        int w = t.Width, hgt = t.Height;
        h.Cells = null;
        h.PackReady = null;
        bool pack = h.Page is null && !h.Borrowed && !h.Whole && KeptAsCells(t);
        h.Cutting = Task.Run(() =>
        {
            var cells = PictureCells.Analyse(w, hgt, pixels);
            return (cells, pack ? PackedCells.Pack(cells, pixels) : null);
        });
    }

    /// <summary>A large picture of its own that the art code can draw again may keep only its textured cells on the card.</summary>
    static bool KeptAsCells(EngineTexture t) =>
        t.Redraw is not null && t.Smooth && !t.Repeat && (long)t.Width * t.Height > AtlasPage.Size * AtlasPage.Size / 4;

    /// <summary>
    /// A picture not on the card yet that the game will show soon (the next sky, while the old one fades out): one
    /// that would be kept as its textured cells is cut now, on a worker, and the frame it first shows in puts only
    /// those cells on the card, where uploading it then would have held the whole picture there until they were
    /// cut. A picture that has let go of its pixels is drawn again there first. That takes a frame or a few, the
    /// fade-out a second; a picture shown before its cells are ready goes on the card whole, as any other.
    /// </summary>
    public void ComingUp(EngineTexture t)
    {
        if (t.DeviceHandle is not null || !KeptAsCells(t)) return;
        var h = new Handle { Foreseen = true };
        int w = t.Width, hgt = t.Height;
        h.Cutting = Task.Run(() =>
        {
            var pixels = t.Pixels;
            var cells = PictureCells.Analyse(w, hgt, pixels);
            var packed = PackedCells.Pack(cells, pixels);
            // The packed cells are all the card will take of it: the whole picture, 2.8 MB for a sky, need not wait
            // for its first frame (asked for whole, it is drawn again).
            if (packed is not null) t.ReleasePixels();
            return (cells, packed);
        });
        t.DeviceHandle = h;
        t.DeviceVersion = t.Version;
        cuttingAhead.Add((t, h.Cutting));
    }

    readonly List<(EngineTexture Picture, Task Cutting)> cuttingAhead = new();

    /// <summary>
    /// Where the picture is on the card for drawing by its cells (after <see cref="CellsOf"/> gave them): its
    /// textured cells alone once they are packed, which then take the whole picture's place on the card.
    /// </summary>
    public Placement PlaceCells(EngineTexture t)
    {
        if (t.DeviceHandle is Handle { Packed: not null } packed && t.DeviceVersion == t.Version) return packed.Place;
        if (t.DeviceHandle is Handle { Foreseen: true, PackReady: { Pixels: not null } early, Cells: not null } ahead
            && t.DeviceVersion == t.Version && Pack(ahead, t, early))
        {
            // Its first time on the card, as its cells alone.
            ahead.Foreseen = false;
            if (t.ReleasePixels()) Released((long)t.Width * t.Height * 4);
            uploaded.Add((new WeakReference<EngineTexture>(t), ahead));
            return ahead.Place;
        }
        var place = Place(t);
        if (t.DeviceHandle is not Handle { PackReady: { Pixels: not null } ready, Cells: not null, Whole: false } h) return place;
        uint whole = h.Gpu.Id;
        if (!Pack(h, t, ready)) return place;
        Rlgl.UnloadTexture(whole);
        return h.Place;
    }

    /// <summary>The packed cells on the card as the picture's texture; false where the card took none.</summary>
    bool Pack(Handle h, EngineTexture t, PackedCells ready)
    {
        h.PackReady = null;
        uint id;
        unsafe { fixed (byte* p = ready.Pixels) id = Rlgl.LoadTexture(p, ready.Width, ready.Height, PixelFormat.UncompressedR8G8B8A8, 1); }
        if (id == 0) return false;
        h.Gpu = new Texture2D { Id = id, Width = ready.Width, Height = ready.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        ApplySampling(h, t, force: true);
        ready.ReleasePixels();
        Released((long)ready.Width * ready.Height * 4);
        h.Packed = ready;
        h.Place = new Placement(id, 0, 0, 1f / ready.Width, 1f / ready.Height, ready);
        CardChanged();
        return true;
    }

    /// <summary>
    /// A packed picture asked for whole (drawn plain, or its pixels changed): the whole picture goes back on the card,
    /// drawn again by the art code, and stays whole.
    /// </summary>
    unsafe void Unpack(Handle h, EngineTexture t)
    {
        fixed (byte* p = t.Pixels)
        {
            uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.UnloadTexture(h.Gpu.Id);
            h.Gpu = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        h.Packed = null;
        h.Whole = true;
        CardChanged();
        h.Place = new Placement(h.Gpu.Id, 0, 0, 1, 1);
        ApplySampling(h, t, force: true);
        if (t.ReleasePixels()) Released((long)t.Width * t.Height * 4);
    }

    /// <summary>
    /// Draws an engine texture with one already on the card, which keeps its own format and mipmaps (the font's
    /// atlas, kept as coverage alone): the engine's pixels are never uploaded, only cut into cells, and let go of.
    /// Its pixels must not change afterwards.
    /// </summary>
    public void Adopt(EngineTexture t, Texture2D onCard)
    {
        var h = new Handle { Gpu = onCard, Borrowed = true, Mipmapped = onCard.Mipmaps > 1, Place = new Placement(onCard.Id, 0, 0, 1, 1) };
        ApplySampling(h, t, force: true);
        Cut(h, t);
        t.ReleasePixels();
        t.DeviceHandle = h;
        t.DeviceVersion = t.Version;
    }

    readonly List<(WeakReference<EngineTexture> Owner, Handle Handle)> uploaded = new();
    readonly List<AtlasPage> pages = new();
    int sweepCountdown;
    readonly byte[] edge = new byte[(AtlasPage.Size + 2) * 4];

    /// <summary>Pages in use, for the overlay.</summary>
    public int Pages => pages.Count;

    /// <summary>The card's name for the texture, uploading or refreshing it first when needed.</summary>
    public uint Id(EngineTexture t) => Place(t).Texture;

    /// <summary>Where the picture is on the card, uploading or refreshing it first when needed.</summary>
    public Placement Place(EngineTexture t)
    {
        var h = t.DeviceHandle as Handle;
        if (h is null || h.Foreseen)
        {
            var ahead = h;
            h = Upload(t);
            // Cut ahead of this: the cells are the same.
            if (ahead is not null && t.DeviceVersion == t.Version) (h.Cutting, h.Cells, h.PackReady) = (ahead.Cutting, ahead.Cells, ahead.PackReady);
            else Cut(h, t);
            // The card has its own copy now; a picture the art code can draw again need not be kept twice.
            if (t.ReleasePixels()) Released((long)t.Width * t.Height * 4);
            t.DeviceHandle = h;
            t.DeviceVersion = t.Version;
            uploaded.Add((new WeakReference<EngineTexture>(t), h));
            return PlaceOf(h, t);
        }
        if (h.Packed is not null) Unpack(h, t);
        if (t.DeviceVersion != t.Version || h.Page is not null && h.Repeat != t.Repeat)
        {
            if (h.Borrowed) throw new InvalidOperationException($"{t.Name} is drawn with a texture it does not own; its pixels cannot change");
            if (h.Page is not null) Write(h.Page, t, h.X, h.Y);
            else unsafe { fixed (byte* p = t.Pixels) Raylib.UpdateTexture(h.Gpu, p); CardChanged(); }
            h.Repeat = t.Repeat;
            Cut(h, t);
            t.DeviceVersion = t.Version;
        }
        if (h.Page is null) ApplySampling(h, t, force: false);
        return PlaceOf(h, t);
    }

    static Placement PlaceOf(Handle h, EngineTexture t)
    {
        if (h.Page is not { } page) return h.Place;
        float sx = 1f / AtlasPage.Size, sy = 1f / page.Height;
        return new Placement(page.Id, h.X * sx, h.Y * sy, t.Width * sx, t.Height * sy);
    }

    /// <summary>
    /// Art the game can draw again goes on a page; anything else (too large, unfiltered, or made once) gets a
    /// texture of its own.
    /// </summary>
    unsafe Handle Upload(EngineTexture t)
    {
        if (t.Redraw is not null && t.Smooth && AtlasPage.Fits(t.Width, t.Height) && Gl.Ready)
        {
            foreach (var page in pages)
                if (page.TryPlace(t.Width, t.Height, out int x, out int y)) return OnPage(page, t, x, y);
            if (AtlasPage.Create(pages.Count, t.Height) is { } fresh)
            {
                pages.Add(fresh);
                if (fresh.TryPlace(t.Width, t.Height, out int x, out int y)) return OnPage(fresh, t, x, y);
            }
        }
        var h = new Handle();
        fixed (byte* p = t.Pixels)
        {
            uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            h.Gpu = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        h.Place = new Placement(h.Gpu.Id, 0, 0, 1, 1);
        ApplySampling(h, t, force: true);
        CardChanged();
        return h;
    }

    Handle OnPage(AtlasPage page, EngineTexture t, int x, int y)
    {
        page.Live++;
        Write(page, t, x, y);
        return new Handle { Page = page, X = x, Y = y, Repeat = t.Repeat, Smooth = true };
    }

    /// <summary>
    /// The picture at its place on the page, and a texel of its edge around it: the edge itself where the picture
    /// clamps, the opposite edge across where it repeats sideways (its cells are drawn one width at a time).
    /// </summary>
    unsafe void Write(AtlasPage page, EngineTexture t, int x, int y)
    {
        var px = t.Pixels;
        int w = t.Width, h = t.Height;
        const PixelFormat rgba = PixelFormat.UncompressedR8G8B8A8;
        CardChanged();
        fixed (byte* p = px) Rlgl.UpdateTexture(page.Id, x, y, w, h, rgba, p);
        int leftOf = t.Repeat ? w - 1 : 0, rightOf = t.Repeat ? 0 : w - 1;
        fixed (byte* e = edge)
        {
            var line = (uint*)e;
            fixed (byte* pb = px)
            {
                var src = (uint*)pb;
                foreach (var (row, at) in stackalloc[] { (0, y - 1), (h - 1, y + h) })
                {
                    line[0] = src[row * w + leftOf];
                    for (int i = 0; i < w; i++) line[i + 1] = src[row * w + i];
                    line[w + 1] = src[row * w + rightOf];
                    Rlgl.UpdateTexture(page.Id, x - 1, at, w + 2, 1, rgba, e);
                }
                foreach (var (col, at) in stackalloc[] { (leftOf, x - 1), (rightOf, x + w) })
                {
                    for (int r = 0; r < h; r++) line[r] = src[r * w + col];
                    Rlgl.UpdateTexture(page.Id, at, y, 1, h, rgba, e);
                }
            }
        }
    }

    static void ApplySampling(Handle h, EngineTexture t, bool force)
    {
        if (force || h.Repeat != t.Repeat)
        {
            h.Repeat = t.Repeat;
            Raylib.SetTextureWrap(h.Gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        if (force || h.Smooth != t.Smooth)
        {
            h.Smooth = t.Smooth;
            Raylib.SetTextureFilter(h.Gpu, !t.Smooth ? TextureFilter.Point : h.Mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
    }

    public int Count => uploaded.Count;

    /// <summary>
    /// The driver lets go of its copy of a picture on its way to the card, or of a texture unloaded, in the frames
    /// that follow, into the middle of the system allocator's heap, which keeps it resident until asked to give it
    /// back. Asked a couple of frames after the last such change, it does not pile up until the next ten-second trim
    /// (under a millisecond, a few dozen times in five minutes of play).
    /// </summary>
    const int TrimAfterFrames = 3;

    int trimIn;

    void CardChanged() => trimIn = TrimAfterFrames;

    /// <summary>
    /// Pictures let go of during play stay in the managed heap until a thorough collection, and play allocates
    /// nothing, so none comes: the card's copy and the released one would both stay resident. Once this much has
    /// been let go of since the last collection, one is run after the frame is shown.
    /// </summary>
    public const long CollectAfterReleasedBytes = 2 << 20;

    long releasedBytes;
    int collectionsSeen;

    void Released(long bytes)
    {
        // A thorough collection since (the one after a scene's first frame) has taken the earlier ones already.
        if (GC.CollectionCount(2) != collectionsSeen) { releasedBytes = 0; collectionsSeen = GC.CollectionCount(2); }
        releasedBytes += bytes;
    }

    /// <summary>
    /// After each frame: hands back pictures let go of since the last collection (see <see cref="CollectAfterReleasedBytes"/>),
    /// and once in a while releases the card's copies of textures nobody holds any more and the driver's freed memory.
    /// </summary>
    public void Sweep()
    {
        if (trimIn > 0 && --trimIn == 0) NativeHeap.Trim();
        for (int i = cuttingAhead.Count - 1; i >= 0; i--)
        {
            var (picture, cutting) = cuttingAhead[i];
            if (!cutting.IsCompleted) continue;
            cuttingAhead.RemoveAt(i);
            // What a worker let go of counts toward the next collection as what the card took does.
            if (!picture.HasPixels) Released((long)picture.Width * picture.Height * 4);
        }
        if (releasedBytes >= CollectAfterReleasedBytes)
        {
            // About 5 ms on a heap of this game's size, a few times in five minutes of play.
            if (GC.CollectionCount(2) == collectionsSeen) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            releasedBytes = 0;
            collectionsSeen = GC.CollectionCount(2);
        }
        if (--sweepCountdown > 0) return;
        sweepCountdown = 600;
        // What the driver freed (shader compiles) goes back to the system too.
        NativeHeap.Trim();
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].Owner.TryGetTarget(out _)) continue;
            var h = uploaded[i].Handle;
            uploaded.RemoveAt(i);
            if (h.Page is null) { Rlgl.UnloadTexture(h.Gpu.Id); CardChanged(); continue; }
            // A page whose pictures have all gone goes too.
            if (--h.Page.Live == 0) { h.Page.Unload(); pages.Remove(h.Page); CardChanged(); }
        }
    }

    public void ReleaseAll()
    {
        foreach (var (owner, h) in uploaded)
        {
            if (h.Page is null) Rlgl.UnloadTexture(h.Gpu.Id);
            if (owner.TryGetTarget(out var t)) { t.DeviceHandle = null; t.DeviceVersion = -1; }
        }
        uploaded.Clear();
        foreach (var page in pages) page.Unload();
        pages.Clear();
    }
}
