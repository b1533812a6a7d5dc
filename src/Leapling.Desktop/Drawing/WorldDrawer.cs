using System.Numerics;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// Draws what the main camera sees: sprites, flat meshes and particle bursts of the loaded scenes, ordered by
/// sorting order and then by their place in the scene, as a level designer stacks them.
/// </summary>
/// <remarks>
/// With a software graphics driver every pixel costs the processor, so two kinds of work are left out: pictures
/// wholly outside the window, and the pass of a see-through colour laid over the whole view. Such a colour wash is
/// mixed into everything drawn beneath it instead (by <see cref="WashShader"/>), which gives the same picture: a
/// blend of a colour over a stack is the stack of the same blends each mixed with that colour.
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
    public WorldDrawer(GpuTextures textures)
    {
        this.textures = textures;
        disc = new EngineTextureDisc();
        wash = new WashShader();
    }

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
        if (washIndex > 0)
        {
            Batch.Flush();
            wash.Begin(washColour);
        }
        for (int i = 0; i < count; i++)
        {
            if (i == washIndex)
            {
                if (i > 0) { Batch.Flush(); wash.End(); }
                continue;
            }
            switch (entries[i].Renderer)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case MeshRenderer m: DrawMesh(m); break;
                case ParticleEffect p: DrawParticles(p, world: true); break;
            }
        }
        // Drop the references so removed objects are not kept alive by the drawing list.
        Array.Clear(entries, 0, count);
        LastDrawn = count;
        count = 0;
        washIndex = -1;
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
        foreach (var p in screenParticles) DrawParticles(p, world: false);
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

    void DrawSprite(SpriteRenderer r)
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
        Batch.Quad(textures.Id(tex), r.Color.ToColor32(),
            tl, new(u0, vTop), bl, new(u0, vBottom), br, new(u1, vBottom), tr, new(u1, vTop));
    }

    void DrawMesh(MeshRenderer r)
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
        uint id = mat.Texture is { } t ? textures.Id(t) : Raylib_cs.Rlgl.GetTextureIdDefault();
        Batch.Quad(id, mat.Color.ToColor32(), tl, new(u0, v1), bl, new(u0, v0), br, new(u1, v0), tr, new(u1, v1));
    }

    void Corners(MeshRenderer r, out Vector2 tl, out Vector2 bl, out Vector2 br, out Vector2 tr)
    {
        var m = r.Object.WorldMatrix;
        float hx = r.Size.X * 0.5f, hy = r.Size.Y * 0.5f;
        tl = ToWindow(Vector3.Transform(new Vector3(-hx, hy, 0), m));
        bl = ToWindow(Vector3.Transform(new Vector3(-hx, -hy, 0), m));
        br = ToWindow(Vector3.Transform(new Vector3(hx, -hy, 0), m));
        tr = ToWindow(Vector3.Transform(new Vector3(hx, hy, 0), m));
    }

    void DrawParticles(ParticleEffect p, bool world)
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
            Batch.Quad(id, q.Color.ToColor32(),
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
