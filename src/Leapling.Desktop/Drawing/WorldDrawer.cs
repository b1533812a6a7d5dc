using System.Numerics;
using Leapling.Engine;
using Rlgl = Raylib_cs.Rlgl;

namespace Leapling.Desktop;

/// <summary>
/// Draws what the main camera sees: sprites, flat meshes and particle bursts of the loaded scenes, ordered by
/// sorting order and then by their place in the scene, as a level designer stacks them.
/// </summary>
/// <remarks>
/// With a software graphics driver every pixel costs the processor, so the drawer shades as few as it can:
/// <list type="bullet">
/// <item>pictures wholly outside the window are left out;</item>
/// <item>the pass of a see-through colour laid over the whole view is mixed into everything drawn beneath it
/// instead (by <see cref="WashShader"/>), which gives the same picture: a blend of a colour over a stack is the
/// stack of the same blends each mixed with that colour;</item>
/// <item>each picture is drawn by its cells (<see cref="PictureCells"/>): empty ones not at all, opaque ones
/// first, front to back, with blending off and the depth test on, so that nothing hidden behind them is shaded
/// afterwards; flat and gradient ones as coloured geometry with no texture read; and only the soft and see-through
/// ones blended, back to front, as before.</item>
/// </list>
/// Every quad carries the depth of its place in the order, so the opaque pass can run in any order and the picture
/// is the one the plain back-to-front drawing gives.
/// </remarks>
public sealed class WorldDrawer
{
    struct Entry
    {
        public Renderer Renderer;
        public int Order;
        public int Sequence;
    }

    // One delegate for good: sorting with a comparer object would make a new one every frame.
    static readonly Comparison<Entry> ByOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    readonly GpuTextures textures;
    readonly EngineTextureDisc disc;
    Entry[] entries = new Entry[256];
    int count;
    readonly List<ParticleEffect> screenParticles = new();

    readonly WashShader wash;
    int washIndex = -1;
    Color washColour;

    /// <summary>Needs the window's graphics context: made once the window is open.</summary>
    public WorldDrawer(GpuTextures textures, bool plain = false)
    {
        this.textures = textures;
        disc = new EngineTextureDisc();
        wash = new WashShader();
        byCells = wash.Ready && !plain;
    }

    // Off where the shaders could not be built, or when asked for the plain drawing to compare with.
    readonly bool byCells;

    /// <summary>True when pictures are drawn by their cells; the interface then draws its large pictures so too.</summary>
    internal bool CanDrawCells => byCells;

    /// <summary>The world's shaders for the interface, with no wash.</summary>
    internal void UseShader(bool flat) => wash.Use(flat, default);

    internal void EndShader() => wash.End();

    public void Unload() => wash.Unload();

    /// <summary>Renderers drawn in the last frame; the overlay shows it.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>The colour behind the world: the main camera's, or a dark grey without one.</summary>
    public static Color Background(Runtime rt)
    {
        var cam = Camera.Main;
        return cam is not null && cam.IsActiveAndEnabled ? cam.Background : new Color(0.08f, 0.08f, 0.1f, 1f);
    }

    // The world-to-window transform of this frame.
    float ppu, halfW, halfH;
    Vector2 camPos;

    Vector2 ToWindow(Vector3 world) =>
        new(halfW + (world.X - camPos.X) * ppu, halfH - (world.Y - camPos.Y) * ppu);

    /// <summary>
    /// Gathers and orders this frame's renderers and returns the colour to clear the window to (the camera's,
    /// washed over when the world's colour wash is folded into the pictures). Call before <see cref="Draw"/>.
    /// </summary>
    public Color Prepare(Runtime rt)
    {
        count = 0;
        washIndex = -1;
        screenParticles.Clear();
        var clear = Background(rt);
        var cam = Camera.Main;
        if (cam is null || !cam.IsActiveAndEnabled) return clear;

        var screen = rt.Screen;
        halfW = screen.Width * 0.5f;
        halfH = screen.Height * 0.5f;
        ppu = cam.OrthographicSize <= 0 ? 1 : screen.Height / (2 * cam.OrthographicSize);
        var cp = cam.Object.Position;
        camPos = new Vector2(cp.X, cp.Y);

        int seq = 0;
        Collect(rt.Scenes.Current.Roots, ref seq);
        Collect(rt.Scenes.Kept.Roots, ref seq);
        entries.AsSpan(0, count).Sort(ByOrder);

        if (wash.Ready)
            for (int i = 0; i < count; i++)
                if (entries[i].Renderer is MeshRenderer m && IsWash(m))
                {
                    washIndex = i;
                    washColour = m.Material!.Color;
                    clear = Mix(clear, washColour);
                    break;
                }
        return clear;
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered.</summary>
    public void Draw()
    {
        if (byCells && AnyCut()) DrawByCells(); else DrawPlain();
        // Drop the references so removed objects are not kept alive by the drawing list.
        Array.Clear(entries, 0, count);
        LastDrawn = count;
        count = 0;
        washIndex = -1;
    }

    /// <summary>
    /// True once some picture of this frame has its cells. Until then (the first frame of a scene, while they are
    /// being cut) the frame is drawn the plain way, which asks the driver for no shading of another kind to prepare.
    /// </summary>
    bool AnyCut()
    {
        for (int i = 0; i < count; i++)
        {
            var tex = entries[i].Renderer switch
            {
                SpriteRenderer s => s.Sprite?.Texture,
                MeshRenderer m => m.Material?.Texture,
                _ => null,
            };
            // Only pictures already on the card: uploading here would upload those out of view too.
            if (tex is not null && GpuTextures.CellsOf(tex) is not null) return true;
        }
        return false;
    }

    void DrawPlain()
    {
        if (washIndex > 0) wash.Use(false, washColour);
        for (int i = 0; i < count; i++)
        {
            if (i == washIndex)
            {
                wash.End();
                continue;
            }
            switch (entries[i].Renderer)
            {
                case SpriteRenderer s: DrawSprite(s, Pass.Plain, 0); break;
                case MeshRenderer m: DrawMesh(m, Pass.Plain, 0); break;
                case ParticleEffect p: DrawParticles(p, world: true, 0); break;
            }
        }
        wash.End();
    }

    internal enum Pass { Plain, Opaque, Flat, Blended }

    // The depth of the i-th renderer: later ones nearer. Far is -1 in the window's projection, near 0.
    static float Depth(int i) => -1f + (Math.Min(i, 60000) + 1) * (1f / 65536f);

    void DrawByCells()
    {
        var none = default(Color);
        var washed = washColour;
        int firstAbove = washIndex + 1; // renderers from here on are drawn over the wash; all of them without one

        Batch.Flush();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        // Opaque cells front to back, textured and then flat, those over the wash first.
        foreach (bool flat in stackalloc[] { false, true })
        {
            var pass = flat ? Pass.Flat : Pass.Opaque;
            wash.Use(flat, none);
            for (int i = count - 1; i >= firstAbove; i--) DrawEntry(i, pass);
            if (washIndex > 0)
            {
                wash.Use(flat, washed);
                for (int i = washIndex - 1; i >= 0; i--) DrawEntry(i, pass);
            }
        }
        // Everything soft or see-through back to front, tested against the opaque cells but hiding nothing.
        Batch.Flush();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        wash.Use(false, washIndex > 0 ? washed : none);
        for (int i = 0; i < count; i++)
        {
            if (i == washIndex) { wash.Use(false, none); continue; }
            DrawEntry(i, Pass.Blended);
        }
        wash.End();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
    }

    void DrawEntry(int i, Pass pass)
    {
        if (i == washIndex) return;
        float z = Depth(i);
        switch (entries[i].Renderer)
        {
            case SpriteRenderer s: DrawSprite(s, pass, z); break;
            case MeshRenderer m: DrawMesh(m, pass, z); break;
            case ParticleEffect p when pass == Pass.Blended: DrawParticles(p, world: true, z); break;
        }
    }

    /// <summary>An untextured, see-through flat mesh whose square corners lie outside the window on every side.</summary>
    bool IsWash(MeshRenderer r)
    {
        var mat = r.Material;
        if (mat is null || mat.Texture is not null || mat.Color.A <= 0f || mat.Color.A >= 1f) return false;
        Corners(r, out var tl, out var bl, out var br, out var tr);
        const float square = 0.01f;
        bool upright = MathF.Abs(tl.X - bl.X) < square && MathF.Abs(tr.X - br.X) < square &&
                       MathF.Abs(tl.Y - tr.Y) < square && MathF.Abs(bl.Y - br.Y) < square;
        return upright && MathF.Min(tl.X, br.X) <= 0 && MathF.Max(tl.X, br.X) >= 2 * halfW &&
               MathF.Min(tl.Y, br.Y) <= 0 && MathF.Max(tl.Y, br.Y) >= 2 * halfH;
    }

    static Color Mix(Color under, Color wash) => new(
        under.R + (wash.R - under.R) * wash.A, under.G + (wash.G - under.G) * wash.A, under.B + (wash.B - under.B) * wash.A, under.A);

    /// <summary>True when the window-space quad lies wholly beyond one of the window's edges.</summary>
    bool OutOfWindow(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float w = 2 * halfW, h = 2 * halfH;
        return MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) < 0 || MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) > w ||
               MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) < 0 || MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) > h;
    }

    /// <summary>Particle bursts that live on the screen rather than in the world; drawn above the interface.</summary>
    public void DrawScreenParticles(Runtime rt)
    {
        halfW = rt.Screen.Width * 0.5f;
        halfH = rt.Screen.Height * 0.5f;
        foreach (var p in screenParticles) DrawParticles(p, world: false, 0);
        screenParticles.Clear();
    }

    void Collect(IReadOnlyList<SceneObject> objects, ref int seq)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Renderer r || !r.Enabled) continue;
                if (r is ParticleEffect { OnScreen: true } sp) { if (sp.IsPlaying) screenParticles.Add(sp); continue; }
                if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
                entries[count++] = new Entry { Renderer = r, Order = r.SortingOrder, Sequence = seq++ };
            }
            if (o.ChildCount > 0) Collect(o.Children, ref seq);
        }
    }

    void DrawSprite(SpriteRenderer r, Pass pass, float z)
    {
        var sprite = r.Sprite;
        if (sprite is null) return;
        var tex = sprite.Texture;
        var size = sprite.WorldSize;
        var pivot = sprite.Pivot;
        var m = r.Object.WorldMatrix;
        float x0 = -pivot.X * size.X, x1 = (1 - pivot.X) * size.X;
        float y0 = -pivot.Y * size.Y, y1 = (1 - pivot.Y) * size.Y;

        var rect = sprite.Rect;
        float u0 = (float)rect.X / tex.Width, u1 = (float)(rect.X + rect.Width) / tex.Width;
        float vTop = (float)rect.Y / tex.Height, vBottom = (float)(rect.Y + rect.Height) / tex.Height;
        if (tex.Repeat)
        {
            // A repeating picture (a layer laid side by side) must not wrap vertically under filtering: its bottom
            // row would show as a thin line along its top edge.
            vTop += 0.5f / tex.Height; vBottom -= 0.5f / tex.Height;
        }
        if (r.FlipX) (u0, u1) = (u1, u0);
        if (r.FlipY) (vTop, vBottom) = (vBottom, vTop);

        var tl = ToWindow(Vector3.Transform(new Vector3(x0, y1, 0), m));
        var bl = ToWindow(Vector3.Transform(new Vector3(x0, y0, 0), m));
        var br = ToWindow(Vector3.Transform(new Vector3(x1, y0, 0), m));
        var tr = ToWindow(Vector3.Transform(new Vector3(x1, y1, 0), m));
        if (OutOfWindow(tl, bl, br, tr)) return;
        uint id = textures.Id(tex);
        var tint = r.Color.ToColor32();
        if (pass == Pass.Plain)
            Batch.Quad(id, tint, tl, new(u0, vTop), bl, new(u0, vBottom), br, new(u1, vBottom), tr, new(u1, vTop));
        else
            DrawCells(GpuTextures.CellsOf(tex), id, tint, pass, z, tl, bl, tr, u0, u1, vTop, vBottom, repeat: false, new(2 * halfW, 2 * halfH));
    }

    void DrawMesh(MeshRenderer r, Pass pass, float z)
    {
        var mat = r.Material;
        if (mat is null) return;
        Corners(r, out var tl, out var bl, out var br, out var tr);
        if (OutOfWindow(tl, bl, br, tr)) return;

        // Texture coordinates run up from the bottom-left like the world; rows are stored from the top.
        var off = mat.TextureOffset;
        var sc = mat.TextureScale;
        float u0 = off.X, u1 = off.X + sc.X;
        float v0 = 1 - off.Y, v1 = 1 - (off.Y + sc.Y);
        if (mat.Texture is { Repeat: true } rt && off.Y == 0 && sc.Y == 1)
        {
            // Layers repeat sideways only: half a texel in at the top and bottom keeps filtering from wrapping the
            // bottom row onto the top edge, which would draw a thin line across the screen.
            float half = 0.5f / rt.Height;
            v0 -= half; v1 += half;
        }
        var tint = mat.Color.ToColor32();
        if (mat.Texture is null)
        {
            // A plain colour: flat when opaque, blended when not.
            if (pass == Pass.Flat && tint.A == 255) Batch.Gradient(tint, tint, z, tl, bl, br, tr);
            else if (pass == Pass.Blended && tint.A < 255 || pass == Pass.Plain)
                Batch.Quad(Rlgl.GetTextureIdDefault(), tint, z, tl, new(u0, v1), bl, new(u0, v0), br, new(u1, v0), tr, new(u1, v1));
            return;
        }
        uint id = textures.Id(mat.Texture);
        bool oneRow = v0 <= 1 && v0 >= 0 && v1 >= 0 && v1 <= 1;
        if (pass == Pass.Plain || !oneRow)
        {
            // A layer that also wraps up or down is drawn whole, as a see-through picture.
            if (pass == Pass.Plain || pass == Pass.Blended)
                Batch.Quad(id, tint, z, tl, new(u0, v1), bl, new(u0, v0), br, new(u1, v0), tr, new(u1, v1));
            return;
        }
        DrawCells(GpuTextures.CellsOf(mat.Texture), id, tint, pass, z, tl, bl, tr, u0, u1, v1, v0, repeat: mat.Texture.Repeat, new(2 * halfW, 2 * halfH));
    }

    /// <summary>
    /// The cells of one picture that belong to this pass. The picture's quad runs from <paramref name="tl"/> along
    /// to <paramref name="tr"/> (u from <paramref name="uLeft"/> to <paramref name="uRight"/>) and down to
    /// <paramref name="bl"/> (v from <paramref name="vTop"/> to <paramref name="vBottom"/>); a repeating picture may
    /// span several widths of its texture. Each cell's corners are placed by the same mapping, so the cells meet
    /// without seams and show what the whole quad shows. With <paramref name="flatSeeThrough"/>, the flat cells of a
    /// see-through picture belong to the flat pass too, for a caller that draws it blended.
    /// </summary>
    internal static void DrawCells(PictureCells? cells, uint id, Color32 tint, Pass pass, float z, Vector2 tl, Vector2 bl, Vector2 tr,
        float uLeft, float uRight, float vTop, float vBottom, bool repeat, Vector2 window, bool flatSeeThrough = false)
    {
        bool opaqueTint = tint.A == 255;
        if (cells is null || uLeft == uRight || vTop == vBottom)
        {
            if (pass == Pass.Blended)
                Batch.Quad(id, tint, z, tl, new(uLeft, vTop), bl, new(uLeft, vBottom), bl + (tr - tl), new(uRight, vBottom), tr, new(uRight, vTop));
            return;
        }
        if (!opaqueTint && pass == Pass.Opaque || !opaqueTint && pass == Pass.Flat && !flatSeeThrough) return;

        float w = cells.Width, h = cells.Height;
        float uMin = MathF.Min(uLeft, uRight), uMax = MathF.Max(uLeft, uRight);
        float vMin = MathF.Min(vTop, vBottom), vMax = MathF.Max(vTop, vBottom);
        if (!repeat) { uMin = MathF.Max(uMin, 0); uMax = MathF.Min(uMax, 1); }
        float ty0 = MathF.Max(0, vMin * h), ty1 = MathF.Min(h, vMax * h);
        var across = tr - tl;
        var down = bl - tl;
        float du = uRight - uLeft, dv = vBottom - vTop;
        Vector2 At(float u, float v) => tl + across * ((u - uLeft) / du) + down * ((v - vTop) / dv);

        int firstPeriod = (int)MathF.Floor(uMin), lastPeriod = repeat ? (int)MathF.Ceiling(uMax) - 1 : 0;
        for (int k = firstPeriod; k <= lastPeriod; k++)
        {
            float tx0 = (MathF.Max(uMin, k) - k) * w, tx1 = (MathF.Min(uMax, k + 1) - k) * w;
            if (tx1 <= tx0) continue;
            foreach (ref readonly var run in cells.Runs)
            {
                if (run.X1 <= tx0 || run.X0 >= tx1 || run.Y1 <= ty0 || run.Y0 >= ty1) continue;
                var kind = run.Kind;
                bool mine = pass switch
                {
                    Pass.Opaque => opaqueTint && kind == PictureCells.Kind.Opaque,
                    Pass.Flat => kind == PictureCells.Kind.Flat,
                    _ => kind == PictureCells.Kind.Partial || !opaqueTint && (kind == PictureCells.Kind.Opaque || !flatSeeThrough),
                };
                if (!mine) continue;
                float ax0 = MathF.Max(run.X0, tx0), ax1 = MathF.Min(run.X1, tx1);
                float ay0 = MathF.Max(run.Y0, ty0), ay1 = MathF.Min(run.Y1, ty1);
                if (ay1 <= ay0) continue;
                float ua = k + ax0 / w, ub = k + ax1 / w, va = ay0 / h, vb = ay1 / h;
                Vector2 pa = At(ua, va), pb = At(ua, vb), pc = At(ub, vb), pd = At(ub, va);
                // Parts of a large picture outside the window cost the driver their setup all the same.
                if (Outside(pa, pb, pc, pd, window)) continue;
                if (pass == Pass.Flat)
                {
                    float span = run.Y1 - run.Y0;
                    Batch.Gradient(Tint(Lerp(run.Top, run.Bottom, (ay0 - run.Y0) / span), tint),
                        Tint(Lerp(run.Top, run.Bottom, (ay1 - run.Y0) / span), tint), z, pa, pb, pc, pd);
                }
                else
                    Batch.Quad(id, tint, z, pa, new(ua, va), pb, new(ua, vb), pc, new(ub, vb), pd, new(ub, va));
            }
        }
    }

    static bool Outside(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 window) =>
        MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) < 0 || MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) > window.X ||
        MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) < 0 || MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) > window.Y;

    static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t), (byte)MathF.Round(a.B + (b.B - a.B) * t), 255);

    static Color32 Tint(Color32 c, Color32 tint) => tint.R == 255 && tint.G == 255 && tint.B == 255 ? c with { A = tint.A }
        : new((byte)((c.R * tint.R + 127) / 255), (byte)((c.G * tint.G + 127) / 255), (byte)((c.B * tint.B + 127) / 255), tint.A);

    void Corners(MeshRenderer r, out Vector2 tl, out Vector2 bl, out Vector2 br, out Vector2 tr)
    {
        var m = r.Object.WorldMatrix;
        float hx = r.Size.X * 0.5f, hy = r.Size.Y * 0.5f;
        tl = ToWindow(Vector3.Transform(new Vector3(-hx, hy, 0), m));
        bl = ToWindow(Vector3.Transform(new Vector3(-hx, -hy, 0), m));
        br = ToWindow(Vector3.Transform(new Vector3(hx, -hy, 0), m));
        tr = ToWindow(Vector3.Transform(new Vector3(hx, hy, 0), m));
    }

    void DrawParticles(ParticleEffect p, bool world, float z)
    {
        var live = p.Particles;
        if (live.Length == 0) return;
        uint id = textures.Id(disc.Texture);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var q = ref live[i];
            Vector2 c;
            float half;
            if (world) { c = ToWindow(new Vector3(q.Position, 0)); half = q.Size * 0.5f * ppu; }
            else { c = new Vector2(q.Position.X, 2 * halfH - q.Position.Y); half = q.Size * 0.5f; }
            if (half <= 0 || c.X + half < 0 || c.X - half > 2 * halfW || c.Y + half < 0 || c.Y - half > 2 * halfH) continue;
            Batch.Quad(id, q.Color.ToColor32(), z,
                new(c.X - half, c.Y - half), Vector2.Zero, new(c.X - half, c.Y + half), Vector2.UnitY,
                new(c.X + half, c.Y + half), Vector2.One, new(c.X + half, c.Y - half), Vector2.UnitX);
        }
    }

    /// <summary>A soft round dot, the shape of every particle.</summary>
    sealed class EngineTextureDisc
    {
        public readonly Texture Texture;

        public EngineTextureDisc()
        {
            const int n = 32;
            Texture = new Texture("particle-disc", n, n);
            float r = n / 2f;
            for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float a = Math.Clamp(r - d, 0f, 1f);
                Texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        }
    }
}
