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
    }

    EngineTexture? mipmapped;

    /// <summary>
    /// Marks the one texture that is drawn much smaller than it is stored (the interface's font atlas), so it gets
    /// mipmaps and small text stays smooth instead of shimmering.
    /// </summary>
    public void UseMipmaps(EngineTexture t) => mipmapped = t;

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
            if (ReferenceEquals(t, mipmapped))
            {
                Raylib.GenTextureMipmaps(ref h.Gpu);
                h.Mipmapped = h.Gpu.Mipmaps > 1;
            }
            ApplySampling(h, t, force: true);
            t.DeviceHandle = h;
            t.DeviceVersion = t.Version;
            uploaded.Add((new WeakReference<EngineTexture>(t), h.Gpu.Id));
            return h.Gpu.Id;
        }
        if (t.DeviceVersion != t.Version)
        {
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(h.Gpu, p);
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

    /// <summary>Once in a while, releases the card's copies of textures nobody holds any more.</summary>
    public void Sweep()
    {
        if (--sweepCountdown > 0) return;
        sweepCountdown = 600;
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
