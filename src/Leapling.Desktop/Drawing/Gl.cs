using System.Runtime.InteropServices;

namespace Leapling.Desktop;

/// <summary>
/// The few graphics-library calls the window library does not offer: counting drawn pixels with a query, a
/// sampler object that reads a texture without filtering, a clear of every buffer at once, and a texture's
/// channels read in another order (a one-channel atlas read as white with alpha). Found through the system's GL loader once the window's
/// context is current; where any is missing, <see cref="Ready"/> is false and callers do without.
/// </summary>
static unsafe class Gl
{
    public const int SamplesPassed = 0x8914, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Nearest = 0x2600;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;
    public const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    public const int One = 1, Red = 0x1903, R8 = 0x8229, UnsignedByte = 0x1401, MaxLevel = 0x813D, UnpackAlignment = 0x0CF5;

    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<int, uint*, void> deleteQueries;
    static delegate* unmanaged<int, uint, void> beginQuery;
    static delegate* unmanaged<int, void> endQuery;
    static delegate* unmanaged<uint, int, uint*, void> getQueryObjectuiv;
    static delegate* unmanaged<int, uint*, void> genSamplers;
    static delegate* unmanaged<int, uint*, void> deleteSamplers;
    static delegate* unmanaged<uint, int, int, void> samplerParameteri;
    static delegate* unmanaged<uint, uint, void> bindSampler;
    static delegate* unmanaged<uint, void> clear;
    static delegate* unmanaged<int, int, int, void> texParameteri;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    static delegate* unmanaged<int, int, void> pixelStorei;

    static bool loaded;

    public static bool Ready { get; private set; }

    /// <summary>Looks the calls up; call with the window's context current.</summary>
    public static void Load()
    {
        if (loaded) return;
        loaded = true;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var getProc)) return;
        var find = (delegate* unmanaged<byte*, IntPtr>)getProc;
        IntPtr Find(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return find(p);
        }
        var all = new[]
        {
            Find("glGenQueries"), Find("glDeleteQueries"), Find("glBeginQuery"), Find("glEndQuery"), Find("glGetQueryObjectuiv"),
            Find("glGenSamplers"), Find("glDeleteSamplers"), Find("glSamplerParameteri"), Find("glBindSampler"), Find("glClear"),
            Find("glTexParameteri"), Find("glTexImage2D"), Find("glPixelStorei"),
        };
        if (Array.IndexOf(all, IntPtr.Zero) >= 0) return;
        genQueries = (delegate* unmanaged<int, uint*, void>)all[0];
        deleteQueries = (delegate* unmanaged<int, uint*, void>)all[1];
        beginQuery = (delegate* unmanaged<int, uint, void>)all[2];
        endQuery = (delegate* unmanaged<int, void>)all[3];
        getQueryObjectuiv = (delegate* unmanaged<uint, int, uint*, void>)all[4];
        genSamplers = (delegate* unmanaged<int, uint*, void>)all[5];
        deleteSamplers = (delegate* unmanaged<int, uint*, void>)all[6];
        samplerParameteri = (delegate* unmanaged<uint, int, int, void>)all[7];
        bindSampler = (delegate* unmanaged<uint, uint, void>)all[8];
        clear = (delegate* unmanaged<uint, void>)all[9];
        texParameteri = (delegate* unmanaged<int, int, int, void>)all[10];
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)all[11];
        pixelStorei = (delegate* unmanaged<int, int, void>)all[12];
        Ready = true;
    }

    public static uint GenQuery() { uint id; genQueries(1, &id); return id; }
    public static void DeleteQuery(uint id) => deleteQueries(1, &id);
    public static void BeginQuery(int target, uint id) => beginQuery(target, id);
    public static void EndQuery(int target) => endQuery(target);
    public static uint GetQuery(uint id, int what) { uint v; getQueryObjectuiv(id, what, &v); return v; }
    public static uint GenSampler() { uint id; genSamplers(1, &id); return id; }
    public static void DeleteSampler(uint id) => deleteSamplers(1, &id);
    public static void SamplerParameter(uint id, int name, int value) => samplerParameteri(id, name, value);
    public static void BindSampler(uint unit, uint id) => bindSampler(unit, id);
    /// <summary>A parameter of the texture bound to <see cref="Texture2D"/>.</summary>
    public static void TexParameter(int name, int value) => texParameteri(Texture2D, name, value);
    /// <summary>One level of one-channel pixels, rows packed tight, for the texture bound to <see cref="Texture2D"/>.</summary>
    public static void TexImageR8(int level, int width, int height, byte* pixels)
    {
        pixelStorei(UnpackAlignment, 1);
        texImage2D(Texture2D, level, R8, width, height, 0, Red, UnsignedByte, pixels);
    }

    const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    /// <summary>
    /// Clears colour, depth and stencil together. The window library clears colour and depth only, which leaves a
    /// packed depth-and-stencil buffer to be cleared under a mask: a software driver then reads and writes every
    /// depth value one at a time, about a seventh of the play frame's processor time, where a whole clear is a fill.
    /// </summary>
    public static void ClearAll() => clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
}
