using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// Everything a frame draws, as quads in window pixels (origin top-left, y down), gathered first and sent to the
/// card at the end in one upload and a few draw calls: one for each run of quads that share a way of being drawn
/// (shading, texture, blending).
/// </summary>
/// <remarks>
/// <para>Quads come in three layers, drawn in this order: <see cref="Layer.Opaque"/> (the world's opaque parts:
/// blending off, depth tested and written; each quad carries its depth, so they may be drawn in any order and are
/// simply grouped by how they are drawn), <see cref="Layer.Blended"/> (the world's soft parts, back to front,
/// depth tested but not written) and <see cref="Layer.Screen"/> (the interface and what lies over it, in order,
/// no depth).</para>
/// <para>In the ordered layers a quad may join an earlier run of its kind when nothing drawn since that run
/// overlaps it: quads that do not overlap can be blended in either order with the same result, so the picture is
/// the one the given order makes, and a frame of interleaved pictures and texts is two runs instead of one per
/// change. Overlap is judged by bounding rectangles, which errs on the side of keeping the order.</para>
/// <para>Whether a quad is washed is carried by its corners rather than by its run, so the parts of the world
/// beneath the wash and above it share runs: the draw calls of a frame do not grow with the wash. There are two
/// washes: the world's, and the screen's, a see-through colour the interface lays over the whole window (a fade),
/// mixed into everything gathered before <see cref="EndScreenWash"/> instead of being drawn.</para>
/// </remarks>
public sealed unsafe class FrameBatch
{
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct Vertex
    {
        public float X, Y, Z, U, V;
        public uint Colour;
        // Whether the frame's wash (the last of four bytes) and the screen's (the third) are mixed in.
        public uint Wash;

        public Vertex(Vector2 p, float z, float u, float v, Color32 c)
        {
            X = p.X; Y = p.Y; Z = z; U = u; V = v;
            Colour = c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
        }
    }

    public enum Layer : byte { Opaque, Blended, Screen }

    /// <summary>How a quad's pixels are shaded; <see cref="Copy"/> reads its texture as it is, corners' colours and
    /// washes aside, and is drawn <see cref="Textured"/> where a wash must be mixed in.</summary>
    public enum Shade : byte { Textured, Flat, Copy }

    const int StartQuads = 2048;
    readonly QuadRuns runs = new(StartQuads);

    readonly Shaders shaders;
    readonly bool direct;
    uint vao, vbo, ebo;
    int indexedQuads;
    Vector4 wash, screenWash;
    uint washing, screenWashing;
    const uint WorldBit = 255u << 24, ScreenBit = 255u << 16;

    /// <summary>Needs the window's graphics context.</summary>
    public FrameBatch()
    {
        shaders = new Shaders();
        Gl.Load();
        direct = Gl.Ready;
        if (!direct) return;
        vao = Gl.GenVertexArray();
        vbo = Gl.GenBuffer();
        ebo = Gl.GenBuffer();
        Gl.BindVertexArray(vao);
        Gl.BindBuffer(Gl.ArrayBuffer, vbo);
        int stride = sizeof(Vertex);
        // The library binds its shaders' inputs to these places: position 0, texture coordinate 1, colour 3.
        Gl.VertexAttribPointer(0, 3, Gl.Float, false, stride, 0);
        Gl.EnableVertexAttribArray(0);
        Gl.VertexAttribPointer(1, 2, Gl.Float, false, stride, 12);
        Gl.EnableVertexAttribArray(1);
        Gl.VertexAttribPointer(3, 4, Gl.UnsignedByte, true, stride, 20);
        Gl.EnableVertexAttribArray(3);
        Gl.VertexAttribPointer(Shaders.WashInput, 4, Gl.UnsignedByte, true, stride, 24);
        Gl.EnableVertexAttribArray(Shaders.WashInput);
        Gl.BindBuffer(Gl.ElementArrayBuffer, ebo);
        Index(StartQuads);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    /// <summary>True when flat regions and the wash can be shaded as such (the game's own shaders were built).</summary>
    public bool CanShade => shaders.Ready;

    /// <summary>Draw calls of the last frame sent.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices of the last frame sent.</summary>
    public int Vertices { get; private set; }

    long framesSent, drawCallsSent, verticesSent;

    /// <summary>Means over every frame sent so far, for the statistics line.</summary>
    public double MeanDrawCalls => framesSent == 0 ? 0 : (double)drawCallsSent / framesSent;

    public double MeanVertices => framesSent == 0 ? 0 : (double)verticesSent / framesSent;

    /// <summary>The most draw calls any frame sent so far.</summary>
    public int MostDrawCalls { get; private set; }

    /// <summary>Starts a frame; <paramref name="washColour"/> is mixed into every quad drawn washed.</summary>
    public void Begin(Leapling.Engine.Color washColour, Leapling.Engine.Color screenColour = default)
    {
        runs.Clear();
        wash = new Vector4(washColour.R, washColour.G, washColour.B, washColour.A);
        screenWash = CanWashScreen ? new Vector4(screenColour.R, screenColour.G, screenColour.B, screenColour.A) : Vector4.Zero;
        screenWashing = screenWash.W > 0 ? ScreenBit : 0;
    }

    /// <summary>True when a see-through colour over the whole window can be mixed into what lies beneath it.</summary>
    public bool CanWashScreen => direct && shaders.Ready;

    /// <summary>What follows lies over the screen's wash, and is drawn as it is.</summary>
    public void EndScreenWash() => screenWashing = 0;

    /// <summary>
    /// Whether the quads that follow take the screen's wash; off, they are drawn as they are until it is on again
    /// (the backdrop is taken so, and the wash mixed into it whenever it is shown).
    /// </summary>
    public bool ScreenWashing
    {
        get => screenWashing != 0;
        set => screenWashing = value && screenWash.W > 0 ? ScreenBit : 0;
    }

    /// <summary>The quads that follow belong to <paramref name="next"/>, which may not come before the current layer.</summary>
    public void BeginLayer(Layer next) => runs.BeginLayer(next);

    /// <summary>How the quads that follow are drawn.</summary>
    public void Use(Shade shade, uint texture, bool blend = true, bool washed = false)
    {
        if (!shaders.Ready && shade == Shade.Flat) texture = Rlgl.GetTextureIdDefault();
        // A copy mixes nothing in: under the screen's wash (or without the game's shaders) it is drawn the textured way.
        if (shade == Shade.Copy && (!direct || !shaders.Ready || screenWashing != 0)) shade = Shade.Textured;
        washed &= shaders.Ready;
        washing = (washed ? WorldBit : 0) | ScreenBit;
        // Drawn through the library's batch, the wash is the run's, as the library's batch carries no such corner.
        runs.Use(new QuadRuns.Key(shade, shade == Shade.Flat && shaders.Ready ? 0 : texture, blend, washed && !direct));
    }

    /// <summary>One quad, its corners in order round it (top-left, bottom-left, bottom-right, top-right for upright ones).</summary>
    public void Quad(in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        uint bits = washing & (WorldBit | screenWashing);
        if (bits == 0) { runs.Quad(a, b, c, d); return; }
        Vertex wa = a, wb = b, wc = c, wd = d;
        wa.Wash = wb.Wash = wc.Wash = wd.Wash = bits;
        runs.Quad(wa, wb, wc, wd);
    }

    /// <summary>Quad indices for <paramref name="quadsWanted"/> quads into the bound element buffer.</summary>
    void Index(int quadsWanted)
    {
        var indices = new uint[quadsWanted * 6];
        for (uint q = 0, i = 0; q < quadsWanted; q++, i += 6)
        {
            uint v = q * 4;
            indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
            indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
        }
        fixed (uint* p = indices) Gl.BufferData(Gl.ElementArrayBuffer, indices.Length * 4, p, Gl.StaticDraw);
        indexedQuads = quadsWanted;
    }

    /// <summary>
    /// Sends the frame: its quads in the order of their runs, in one upload, then one draw call a run, through the
    /// projection the window library has set (the scaled view's included). Leaves the library's own state as it was.
    /// </summary>
    public void Submit()
    {
        Send();
        DrawCalls += earlierCalls;
        Vertices += earlierVertices;
        earlierCalls = earlierVertices = 0;
        framesSent++;
        if (DrawCalls > MostDrawCalls) MostDrawCalls = DrawCalls;
        drawCallsSent += DrawCalls;
        verticesSent += Vertices;
    }

    int earlierCalls, earlierVertices;

    /// <summary>
    /// Sends what is gathered so far and starts gathering anew, from the first layer; both count as this frame's.
    /// What follows is drawn over it, depth tested against it.
    /// </summary>
    public void SubmitPart()
    {
        Send();
        earlierCalls += DrawCalls;
        earlierVertices += Vertices;
        runs.Clear();
    }

    void Send()
    {
        runs.Sort();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DrawRenderBatchActive();
        if (direct) SubmitDirect(mvp); else SubmitThroughLibrary();
    }

    void SubmitDirect(Matrix4x4 mvp)
    {
        DrawCalls = 0;
        int quadCount = runs.QuadCount;
        Vertices = quadCount * 4;
        if (quadCount == 0) return;
        Gl.BindVertexArray(vao);
        if (quadCount > indexedQuads) Index(Math.Max(quadCount, indexedQuads * 2));
        Gl.BindBuffer(Gl.ArrayBuffer, vbo);
        fixed (Vertex* p = runs.Sorted) Gl.BufferData(Gl.ArrayBuffer, (nint)quadCount * 4 * sizeof(Vertex), p, Gl.StreamDraw);
        Gl.ActiveTexture(0);

        uint program = 0, texture = uint.MaxValue;
        bool texturedReady = false, flatReady = false, copyReady = false;
        bool? blend = null, depthTest = null, depthWrite = null;
        foreach (ref readonly var run in runs.Runs)
        {
            if (run.Count == 0) continue;
            var k = run.Key;
            var p = k.Shade switch { Shade.Flat => shaders.Flat, Shade.Copy => shaders.Copy, _ => shaders.Textured };
            if (p.Id != program)
            {
                program = p.Id;
                Gl.UseProgram(program);
                ref bool ready = ref k.Shade == Shade.Flat ? ref flatReady : ref k.Shade == Shade.Copy ? ref copyReady : ref texturedReady;
                if (!ready || shaders.Flat.Id == shaders.Textured.Id)
                {
                    Gl.UniformMatrix(p.Mvp, (float*)&mvp);
                    if (p.Diffuse >= 0) Gl.Uniform4(p.Diffuse, 1, 1, 1, 1);
                    // Each corner says how much of it to mix in.
                    if (p.Wash >= 0) Gl.Uniform4(p.Wash, wash.X, wash.Y, wash.Z, wash.W);
                    if (p.ScreenWash >= 0) Gl.Uniform4(p.ScreenWash, screenWash.X, screenWash.Y, screenWash.Z, screenWash.W);
                    ready = true;
                }
            }
            if (k.Texture != texture && (k.Shade != Shade.Flat || !shaders.Ready))
            {
                texture = k.Texture;
                Gl.BindTexture2D(texture);
            }
            Switch(Gl.Blend, k.Blend, ref blend);
            Switch(Gl.DepthTest, run.Layer != Layer.Screen, ref depthTest);
            bool write = run.Layer == Layer.Opaque;
            if (depthWrite != write) { Gl.DepthMask(write); depthWrite = write; }
            Gl.DrawTriangles(run.First * 6, run.Count * 6);
            DrawCalls++;
        }
        // What the window library expects to find: blending on, no depth, its own buffers and program on its next draw.
        Gl.Enable(Gl.Blend);
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(true);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
        Gl.BindTexture2D(0);
        Gl.UseProgram(Rlgl.GetShaderIdDefault());
    }

    static void Switch(uint cap, bool on, ref bool? state)
    {
        if (state == on) return;
        if (on) Gl.Enable(cap); else Gl.Disable(cap);
        state = on;
    }

    /// <summary>
    /// Where the graphics library's own calls cannot be found (other systems than this one's loader), the runs go
    /// through the window library's batch, quad by quad: slower, the same picture.
    /// </summary>
    void SubmitThroughLibrary()
    {
        DrawCalls = 0;
        Vertices = runs.QuadCount * 4;
        var sorted = runs.Sorted;
        foreach (ref readonly var run in runs.Runs)
        {
            if (run.Count == 0) continue;
            var k = run.Key;
            if (shaders.Ready) Raylib.BeginShaderMode((k.Shade == Shade.Flat ? shaders.Flat : shaders.Textured).Shader);
            if (shaders.Ready)
            {
                // The library's batch leaves the corners' wash at its default, whole, so the run's uniform decides.
                var p = k.Shade == Shade.Flat ? shaders.Flat : shaders.Textured;
                var w = k.Washed ? wash : Vector4.Zero;
                Raylib.SetShaderValue(p.Shader, p.Wash, w, ShaderUniformDataType.Vec4);
            }
            if (k.Blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
            if (run.Layer == Layer.Screen) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
            if (run.Layer == Layer.Opaque) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            uint tex = k.Shade == Shade.Flat && shaders.Ready ? Rlgl.GetTextureIdDefault() : k.Texture;
            for (int q = run.First; q < run.First + run.Count; q++)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                for (int v = 0; v < 4; v++)
                {
                    ref readonly var x = ref sorted[q * 4 + v];
                    Rlgl.Color4ub((byte)x.Colour, (byte)(x.Colour >> 8), (byte)(x.Colour >> 16), (byte)(x.Colour >> 24));
                    Rlgl.TexCoord2f(x.U, x.V);
                    Rlgl.Vertex3f(x.X, x.Y, x.Z);
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            if (shaders.Ready) Raylib.EndShaderMode();
            DrawCalls++;
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
    }

    public void Unload()
    {
        shaders.Unload();
        if (!direct) return;
        Gl.DeleteBuffer(vbo);
        Gl.DeleteBuffer(ebo);
        Gl.DeleteVertexArray(vao);
    }
}
