using Raylib_cs;
using EngineTexture = Leapling.Engine.Texture;

namespace Leapling.Desktop;

/// <summary>
/// Engine textures on the graphics card: uploaded the first time they are drawn and again whenever their pixels
/// change. The game makes its art in code and drops old textures with their scenes, so textures whose engine side
/// has been collected are released now and then instead of piling up across scene loads.
/// </summary>
public sealed class GpuTextures
{
    sealed class Handle
    {
        public Texture2D Gpu;
        public bool Repeat, Smooth, Mipmapped;
        // Drawn from a texture someone else loaded and unloads (the font's atlas): never uploaded to, never released here.
        public bool Borrowed;
        public PictureCells? Cells;
        public Task<PictureCells>? Cutting;
    }

    /// <summary>
    /// The picture's cells by what they cost to draw (see <see cref="PictureCells"/>), cut on a worker once it is
    /// uploaded, so the first frame of a scene does not wait for them; null until they are ready, and the picture is
    /// drawn whole meanwhile. Call after <see cref="Id"/>.
    /// </summary>
    public static PictureCells? CellsOf(EngineTexture t)
    {
        if (t.DeviceHandle is not Handle h) return null;
        if (h.Cutting is { IsCompleted: true } done)
        {
            // A picture that cannot be cut is drawn whole for good.
            h.Cells = done.IsCompletedSuccessfully ? done.Result : null;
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
        h.Cutting = Task.Run(() => PictureCells.Analyse(w, hgt, pixels));
    }

    /// <summary>
    /// Draws an engine texture with one already on the card, which keeps its own format and mipmaps (the font's
    /// atlas, kept as coverage alone): the engine's pixels are never uploaded, only cut into cells, and let go of.
    /// Its pixels must not change afterwards.
    /// </summary>
    public void Adopt(EngineTexture t, Texture2D onCard)
    {
        var h = new Handle { Gpu = onCard, Borrowed = true, Mipmapped = onCard.Mipmaps > 1 };
        ApplySampling(h, t, force: true);
        Cut(h, t);
        t.ReleasePixels();
        t.DeviceHandle = h;
        t.DeviceVersion = t.Version;
    }

    readonly List<(WeakReference<EngineTexture> Owner, uint Id)> uploaded = new();
    int sweepCountdown;

    /// <summary>The card's name for the texture, uploading or refreshing it first when needed.</summary>
    public unsafe uint Id(EngineTexture t)
    {
        var h = t.DeviceHandle as Handle;
        if (h is null)
        {
            h = new Handle();
            fixed (byte* p = t.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                h.Gpu = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            ApplySampling(h, t, force: true);
            Cut(h, t);
            // The card has its own copy now; a picture the art code can draw again need not be kept twice.
            if (t.ReleasePixels()) Released((long)t.Width * t.Height * 4);
            t.DeviceHandle = h;
            t.DeviceVersion = t.Version;
            uploaded.Add((new WeakReference<EngineTexture>(t), h.Gpu.Id));
            return h.Gpu.Id;
        }
        if (t.DeviceVersion != t.Version)
        {
            if (h.Borrowed) throw new InvalidOperationException($"{t.Name} is drawn with a texture it does not own; its pixels cannot change");
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(h.Gpu, p);
            Cut(h, t);
            t.DeviceVersion = t.Version;
        }
        ApplySampling(h, t, force: false);
        return h.Gpu.Id;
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
        if (releasedBytes >= CollectAfterReleasedBytes)
        {
            // About 5 ms on a heap of this game's size, a few times in five minutes of play.
            if (GC.CollectionCount(2) == collectionsSeen) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            releasedBytes = 0;
            collectionsSeen = GC.CollectionCount(2);
        }
        if (--sweepCountdown > 0) return;
        sweepCountdown = 600;
        // What the driver freed (shader compiles, uploads) goes back to the system too.
        NativeHeap.Trim();
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].Owner.TryGetTarget(out _)) continue;
            Rlgl.UnloadTexture(uploaded[i].Id);
            uploaded.RemoveAt(i);
        }
    }

    public void ReleaseAll()
    {
        foreach (var (owner, id) in uploaded)
        {
            Rlgl.UnloadTexture(id);
            if (owner.TryGetTarget(out var t)) { t.DeviceHandle = null; t.DeviceVersion = -1; }
        }
        uploaded.Clear();
    }
}
