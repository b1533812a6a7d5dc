using System.Runtime.InteropServices;

namespace Leapling.Desktop;

/// <summary>
/// The graphics-library calls the window library does not offer, or offers only one batch at a time: counting
/// drawn pixels with a query, a clear of every buffer at once, a texture's channels read in another order (a
/// one-channel atlas read as white with alpha), the window's pixels copied into a texture, the driver's name, and
/// what the frame's own vertex batch needs (its buffers and vertex layout, its programs' uniforms, the blend and
/// depth switches, and indexed draws). Found through the system's GL loader once the window's context is current; where
/// any is missing, <see cref="Ready"/> is false and callers do without.
/// </summary>
static unsafe class Gl
{
    public const int SamplesPassed = 0x8914, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Nearest = 0x2600, Linear = 0x2601;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;
    public const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    public const int One = 1, Red = 0x1903, R8 = 0x8229, UnsignedByte = 0x1401, MaxLevel = 0x813D, UnpackAlignment = 0x0CF5;

    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<int, uint*, void> deleteQueries;
    static delegate* unmanaged<int, uint, void> beginQuery;
    static delegate* unmanaged<int, void> endQuery;
    static delegate* unmanaged<uint, int, uint*, void> getQueryObjectuiv;
    static delegate* unmanaged<uint, void> clear;
    static delegate* unmanaged<int, int, int, void> texParameteri;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    static delegate* unmanaged<int, int, void> pixelStorei;
    static delegate* unmanaged<int, uint*, void> genBuffers, deleteBuffers, genVertexArrays, deleteVertexArrays;
    static delegate* unmanaged<int, uint, void> bindBuffer;
    static delegate* unmanaged<uint, void> bindVertexArray, useProgram, enable, disable, enableVertexAttribArray, activeTexture;
    static delegate* unmanaged<int, nint, void*, int, void> bufferData;
    static delegate* unmanaged<int, nint, nint, void*, void> bufferSubData;
    static delegate* unmanaged<uint, int, int, byte, int, nint, void> vertexAttribPointer;
    static delegate* unmanaged<int, int, int, nint, void> drawElements;
    static delegate* unmanaged<int, float, float, float, float, void> uniform4f;
    static delegate* unmanaged<int, int, byte, float*, void> uniformMatrix4fv;
    static delegate* unmanaged<int, uint, void> bindTexture;
    static delegate* unmanaged<byte, void> depthMask;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, void> copyTexSubImage2D;
    static delegate* unmanaged<int, byte*> getString;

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
            Find("glClear"),
            Find("glTexParameteri"), Find("glTexImage2D"), Find("glPixelStorei"),
            Find("glGenBuffers"), Find("glDeleteBuffers"), Find("glGenVertexArrays"), Find("glDeleteVertexArrays"),
            Find("glBindBuffer"), Find("glBindVertexArray"), Find("glUseProgram"), Find("glEnable"), Find("glDisable"),
            Find("glEnableVertexAttribArray"), Find("glActiveTexture"), Find("glBufferData"), Find("glBufferSubData"),
            Find("glVertexAttribPointer"), Find("glDrawElements"), Find("glUniform4f"), Find("glUniformMatrix4fv"),
            Find("glBindTexture"), Find("glDepthMask"), Find("glCopyTexSubImage2D"), Find("glGetString"),
        };
        if (Array.IndexOf(all, IntPtr.Zero) >= 0) return;
        genQueries = (delegate* unmanaged<int, uint*, void>)all[0];
        deleteQueries = (delegate* unmanaged<int, uint*, void>)all[1];
        beginQuery = (delegate* unmanaged<int, uint, void>)all[2];
        endQuery = (delegate* unmanaged<int, void>)all[3];
        getQueryObjectuiv = (delegate* unmanaged<uint, int, uint*, void>)all[4];
        clear = (delegate* unmanaged<uint, void>)all[5];
        texParameteri = (delegate* unmanaged<int, int, int, void>)all[6];
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)all[7];
        pixelStorei = (delegate* unmanaged<int, int, void>)all[8];
        genBuffers = (delegate* unmanaged<int, uint*, void>)all[9];
        deleteBuffers = (delegate* unmanaged<int, uint*, void>)all[10];
        genVertexArrays = (delegate* unmanaged<int, uint*, void>)all[11];
        deleteVertexArrays = (delegate* unmanaged<int, uint*, void>)all[12];
        bindBuffer = (delegate* unmanaged<int, uint, void>)all[13];
        bindVertexArray = (delegate* unmanaged<uint, void>)all[14];
        useProgram = (delegate* unmanaged<uint, void>)all[15];
        enable = (delegate* unmanaged<uint, void>)all[16];
        disable = (delegate* unmanaged<uint, void>)all[17];
        enableVertexAttribArray = (delegate* unmanaged<uint, void>)all[18];
        activeTexture = (delegate* unmanaged<uint, void>)all[19];
        bufferData = (delegate* unmanaged<int, nint, void*, int, void>)all[20];
        bufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)all[21];
        vertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, nint, void>)all[22];
        drawElements = (delegate* unmanaged<int, int, int, nint, void>)all[23];
        uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)all[24];
        uniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)all[25];
        bindTexture = (delegate* unmanaged<int, uint, void>)all[26];
        depthMask = (delegate* unmanaged<byte, void>)all[27];
        copyTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)all[28];
        getString = (delegate* unmanaged<int, byte*>)all[29];
        Ready = true;
    }

    public static uint GenQuery() { uint id; genQueries(1, &id); return id; }
    public static void DeleteQuery(uint id) => deleteQueries(1, &id);
    public static void BeginQuery(int target, uint id) => beginQuery(target, id);
    public static void EndQuery(int target) => endQuery(target);
    public static uint GetQuery(uint id, int what) { uint v; getQueryObjectuiv(id, what, &v); return v; }
    /// <summary>A parameter of the texture bound to <see cref="Texture2D"/>.</summary>
    public static void TexParameter(int name, int value) => texParameteri(Texture2D, name, value);
    /// <summary>One level of one-channel pixels, rows packed tight, for the texture bound to <see cref="Texture2D"/>.</summary>
    public static void TexImageR8(int level, int width, int height, byte* pixels)
    {
        pixelStorei(UnpackAlignment, 1);
        texImage2D(Texture2D, level, R8, width, height, 0, Red, UnsignedByte, pixels);
    }

    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StreamDraw = 0x88E0, StaticDraw = 0x88E4;
    public const int Float = 0x1406, UnsignedInt = 0x1405, Triangles = 0x0004, Texture0 = 0x84C0;
    public const uint Blend = 0x0BE2, DepthTest = 0x0B71;

    public static uint GenBuffer() { uint id; genBuffers(1, &id); return id; }
    public static void DeleteBuffer(uint id) => deleteBuffers(1, &id);
    public static uint GenVertexArray() { uint id; genVertexArrays(1, &id); return id; }
    public static void DeleteVertexArray(uint id) => deleteVertexArrays(1, &id);
    public static void BindBuffer(int target, uint id) => bindBuffer(target, id);
    public static void BindVertexArray(uint id) => bindVertexArray(id);
    /// <summary>A new store of <paramref name="bytes"/> for the bound buffer, filled from <paramref name="data"/> (or left undefined).</summary>
    public static void BufferData(int target, nint bytes, void* data, int usage) => bufferData(target, bytes, data, usage);
    public static void BufferSubData(int target, nint offset, nint bytes, void* data) => bufferSubData(target, offset, bytes, data);
    public static void VertexAttribPointer(uint index, int size, int type, bool normalized, int stride, nint offset) =>
        vertexAttribPointer(index, size, type, normalized ? (byte)1 : (byte)0, stride, offset);
    public static void EnableVertexAttribArray(uint index) => enableVertexAttribArray(index);
    /// <summary>Triangles of the bound element buffer: <paramref name="count"/> 32-bit indices from index <paramref name="first"/>.</summary>
    public static void DrawTriangles(int first, int count) => drawElements(Triangles, count, UnsignedInt, (nint)first * 4);
    public static void UseProgram(uint id) => useProgram(id);
    public static void Uniform4(int location, float x, float y, float z, float w) => uniform4f(location, x, y, z, w);
    /// <summary>A matrix uniform given as sixteen floats, row by row (as a <see cref="System.Numerics.Matrix4x4"/> lies in memory).</summary>
    public static void UniformMatrix(int location, float* rows) => uniformMatrix4fv(location, 1, 1, rows);
    public static void ActiveTexture(int unit) => activeTexture((uint)(Texture0 + unit));
    public static void BindTexture2D(uint id) => bindTexture(Texture2D, id);
    public static void Enable(uint cap) => enable(cap);
    public static void Disable(uint cap) => disable(cap);
    public static void DepthMask(bool write) => depthMask(write ? (byte)1 : (byte)0);

    /// <summary>The graphics driver's name for what draws the window (a software rasterizer or a card).</summary>
    public static string? Renderer => Ready && getString(0x1F01) is var p && p != null ? Marshal.PtrToStringUTF8((nint)p) : null;

    /// <summary>The window's drawn pixels from its bottom-left corner into the texture bound to <see cref="Texture2D"/>.</summary>
    public static void CopyFromWindow(int width, int height) => copyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, width, height);

    const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    /// <summary>
    /// Clears colour, depth and stencil together. The window library clears colour and depth only, which leaves a
    /// packed depth-and-stencil buffer to be cleared under a mask: a software driver then reads and writes every
    /// depth value one at a time, about a seventh of the play frame's processor time, where a whole clear is a fill.
    /// </summary>
    public static void ClearAll() => clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
}
