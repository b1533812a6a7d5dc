using System.Numerics;
using Leapling.Engine;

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
/// instead (by the shaders, <see cref="Shaders"/>), which gives the same picture: a blend of a colour over a stack is the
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
    readonly FrameBatch batch;
    readonly EngineTextureDisc disc;
    Entry[] entries = new Entry[256];
    int count;
    readonly List<ParticleEffect> screenParticles = new();

    int washIndex = -1;
    Color washColour;

    // What each renderer drew last frame and draws this one, from the farthest; and what the whole view did.
    Look[] looks = new Look[256], lastLooks = new Look[256];
    int lastCount;
    View lastView;
    // Renderers unchanged since the frame before, from the farthest, this frame and the one before.
    int still, lastStill;
    readonly Backdrop backdrop = new();
    // This frame: the backdrop stands for the first `behind` renderers; with `taking`, it is taken this frame.
    int behind;
    bool taking;
    int sinceTaken;
    int loadsSeen = -1, sinceLoad;
    bool scaled;
    Color clearColour;

    public WorldDrawer(GpuTextures textures, FrameBatch batch, bool plain = false)
    {
        this.textures = textures;
        this.batch = batch;
        disc = new EngineTextureDisc();
        byCells = batch.CanShade && !plain;
    }

    // Off where the shaders could not be built, or when asked for the plain drawing to compare with.
    readonly bool byCells;

    /// <summary>True when pictures are drawn by their cells; the interface then draws its large pictures so too.</summary>
    internal bool CanDrawCells => byCells;

    /// <summary>The colour mixed into everything drawn beneath the wash this frame (none: fully see-through).</summary>
    public Color Wash => washIndex >= 0 ? washColour : default;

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
    /// <remarks><paramref name="screenWash"/> is the interface's see-through colour over the whole window, mixed into
    /// everything beneath it by the batch (<see cref="UiDrawer.FindScreenWash"/>); the clear takes it too.</remarks>
    public Color Prepare(Runtime rt, Color screenWash = default)
    {
        count = 0;
        washIndex = -1;
        screenParticles.Clear();
        var clear = Background(rt);
        behind = 0;
        taking = false;
        var cam = Camera.Main;
        if (cam is null || !cam.IsActiveAndEnabled) { lastCount = 0; backdrop.Holds = 0; return Mix(clear, screenWash); }

        var screen = rt.Screen;
        scaled = screen.Width != screen.WindowWidth || screen.Height != screen.WindowHeight;
        halfW = screen.Width * 0.5f;
        halfH = screen.Height * 0.5f;
        ppu = cam.OrthographicSize <= 0 ? 1 : screen.Height / (2 * cam.OrthographicSize);
        var cp = cam.Object.Position;
        camPos = new Vector2(cp.X, cp.Y);

        if (rt.Scenes.LoadCount != loadsSeen) { loadsSeen = rt.Scenes.LoadCount; sinceLoad = 0; }
        sinceLoad++;
        int seq = 0;
        Collect(rt.Scenes.Current.Roots, ref seq);
        Collect(rt.Scenes.Kept.Roots, ref seq);
        entries.AsSpan(0, count).Sort(ByOrder);

        if (batch.CanShade)
            for (int i = 0; i < count; i++)
                if (entries[i].Renderer is MeshRenderer m && IsWash(m))
                {
                    washIndex = i;
                    washColour = m.Material!.Color;
                    clear = Mix(clear, washColour);
                    break;
                }
        // The backdrop holds its pictures without the screen's wash, which is mixed into it whenever it is shown: it
        // outlasts a fade, whose colour changes every frame. The frame that takes it clears without the wash too.
        if (byCells) ChooseBackdrop(clear);
        clearColour = Mix(clear, screenWash);
        return taking && screenWash.A > 0 ? clear : clearColour;
    }

    /// <summary>What one renderer draws, as far as it can change from frame to frame.</summary>
    struct Look
    {
        public Renderer? Renderer;
        public object? Picture;
        public Matrix4x4 World;
        public Vector4 Colour, Uv;
        public Vector2 Size;
        public int Version;
        public bool Moving;
        // Drawn beneath the wash.
        public bool Washed;

        public readonly bool Same(in Look o) => !Moving && !o.Moving && ReferenceEquals(Renderer, o.Renderer) && Washed == o.Washed
            && ReferenceEquals(Picture, o.Picture) && World == o.World && Colour == o.Colour && Uv == o.Uv && Size == o.Size && Version == o.Version;

        public static Look Of(Renderer r)
        {
            var look = new Look { Renderer = r, World = r.Object.WorldMatrix };
            switch (r)
            {
                case SpriteRenderer s:
                    look.Picture = s.Sprite;
                    look.Colour = Vec(s.Color);
                    look.Uv = new Vector4(s.FlipX ? 1 : 0, s.FlipY ? 1 : 0, 0, 0);
                    look.Version = s.Sprite?.Texture.Version ?? 0;
                    break;
                case MeshRenderer m:
                    var mat = m.Material;
                    look.Picture = mat?.Texture;
                    look.Colour = mat is null ? default : Vec(mat.Color);
                    if (mat is not null) look.Uv = new Vector4(mat.TextureOffset, mat.TextureScale.X, mat.TextureScale.Y);
                    look.Size = m.Size;
                    look.Version = mat?.Texture?.Version ?? 0;
                    break;
                case ParticleEffect p:
                    // A burst in flight changes every frame; one with nothing in flight draws nothing.
                    look.Moving = p.Particles.Length > 0;
                    break;
            }
            return look;
        }

        static Vector4 Vec(Color c) => new(c.R, c.G, c.B, c.A);
    }

    /// <summary>Everything about the frame that moves every picture at once.</summary>
    readonly record struct View(Vector2 Camera, float Ppu, float HalfW, float HalfH, Color Clear, Color Wash, int Pixels);

    /// <summary>
    /// How many of the farthest renderers have not changed since the frame before; the backdrop stands for them
    /// while they hold (<see cref="Backdrop"/>), and is taken once they have held for a frame, so a renderer that
    /// changes every other frame never has the window copied for it.
    /// </summary>
    void ChooseBackdrop(Color clear)
    {
        if (looks.Length < count) { Array.Resize(ref looks, entries.Length); Array.Resize(ref lastLooks, entries.Length); }
        for (int i = 0; i < count; i++) { looks[i] = Look.Of(entries[i].Renderer); looks[i].Washed = i < washIndex; }
        // Which pictures lie beneath the wash is each look's: pictures come and go beneath it all through a run, and
        // the place of the wash in the order with them, while the farthest ones stay as they were.
        // The backdrop holds its pictures as the world's wash left them.
        var view = new View(camPos, ppu, halfW, halfH, clear, washIndex >= 0 ? washColour : default,
            Raylib_cs.Raylib.GetRenderWidth() * 4096 + Raylib_cs.Raylib.GetRenderHeight());
        int n = 0;
        if (view == lastView)
            while (n < count && n < lastCount && looks[n].Same(lastLooks[n])) n++;
        (looks, lastLooks) = (lastLooks, looks);
        lastCount = count;
        lastView = view;
        lastStill = still;
        still = n;
        sinceTaken++;
        // The playback's scaled view has bars the window's clear does not know; it goes without.
        if (scaled) { backdrop.Holds = 0; return; }
        int held = Math.Min(still, lastStill);
        if (backdrop.Holds > 0 && still >= backdrop.Holds)
        {
            behind = backdrop.Holds;
            // More of the view has come to rest since: hold that too, once it has stayed so a while.
            if (held > behind && sinceTaken >= RetakeAfter) { behind = held; taking = true; }
            return;
        }
        backdrop.Holds = 0;
        // Its window-sized texture is first made a little into a scene, not in the frames where the driver compiles
        // the scene's shading and its first pictures go on the card: those frames' scratch is handed back first,
        // so the 3.5 MB do not come on top of it (the peak of a run's working set).
        if (held > 0 && (backdrop.Texture != 0 || sinceLoad > FirstMadeAfter)) { behind = held; taking = true; }
    }

    /// <summary>Frames into a scene before the backdrop's texture is first made.</summary>
    const int FirstMadeAfter = 30;

    /// <summary>Frames a backdrop is kept before more renderers that came to rest are added to it.</summary>
    const int RetakeAfter = 30;

    /// <summary>Lets go of what the drawer keeps on the card.</summary>
    public void Unload() => backdrop.Unload();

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

    /// <summary>Whole pictures back to front, blended, in the order given.</summary>
    void DrawPlain()
    {
        batch.BeginLayer(FrameBatch.Layer.Screen);
        for (int i = 0; i < count; i++)
        {
            if (i == washIndex) continue;
            bool washed = i < washIndex;
            switch (entries[i].Renderer)
            {
                case SpriteRenderer s: DrawSprite(s, Pass.Plain, 0, washed); break;
                case MeshRenderer m: DrawMesh(m, Pass.Plain, 0, washed); break;
                case ParticleEffect p: DrawParticles(p, world: true, 0, washed); break;
            }
        }
    }

    internal enum Pass { Plain, Opaque, Flat, Blended }

    // The depth of the i-th renderer: later ones nearer. Far is -1 in the window's projection, near 0.
    static float Depth(int i) => -1f + (Math.Min(i, 60000) + 1) * (1f / 65536f);

    void DrawByCells()
    {
        if (taking)
        {
            // The renderers the backdrop is to hold, drawn as always but for the screen's wash, and sent; the window
            // then holds exactly them.
            bool screenWashed = batch.ScreenWashing;
            batch.ScreenWashing = false;
            DrawRange(0, behind, backdropQuad: false);
            batch.SubmitPart();
            batch.ScreenWashing = screenWashed;
            int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
            bool taken = backdrop.Take(w, h);
            if (taken) { backdrop.Holds = behind; sinceTaken = 0; }
            if (!screenWashed) { DrawRange(behind, count, backdropQuad: false); return; }
            // Under a fade the window holds them unwashed: start again from the backdrop, washed as in any other frame.
            var c = clearColour.ToColor32();
            Raylib_cs.Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Gl.ClearAll();
            if (taken) { DrawRange(behind, count, backdropQuad: true); return; }
            DrawRange(0, count, backdropQuad: false);
            return;
        }
        DrawRange(behind, count, backdropQuad: behind > 0);
    }

    /// <summary>
    /// Renderers <paramref name="from"/> to <paramref name="to"/>: opaque cells front to back, textured and then
    /// flat, those over the wash first, and the backdrop behind them all; then everything soft or see-through back
    /// to front, tested against the opaque cells but hiding nothing.
    /// </summary>
    void DrawRange(int from, int to, bool backdropQuad)
    {
        int firstAbove = Math.Max(from, washIndex + 1); // renderers from here on are drawn over the wash; all of them without one
        batch.BeginLayer(FrameBatch.Layer.Opaque);
        foreach (var pass in stackalloc[] { Pass.Opaque, Pass.Flat })
        {
            for (int i = to - 1; i >= firstAbove; i--) DrawEntry(i, pass, washed: false);
            for (int i = Math.Min(to, washIndex) - 1; i >= from; i--) DrawEntry(i, pass, washed: true);
        }
        if (backdropQuad)
        {
            // The window as the renderers behind left it, one texel to a pixel, copied as it is (washed only under a
            // fade): rows run up from the bottom there.
            float z = Depth(from - 1), w = 2 * halfW, h = 2 * halfH;
            var white = new Color32(255, 255, 255, 255);
            batch.Use(FrameBatch.Shade.Copy, backdrop.Texture, blend: false);
            batch.Quad(new(new(0, 0), z, 0, 1, white), new(new(0, h), z, 0, 0, white), new(new(w, h), z, 1, 0, white), new(new(w, 0), z, 1, 1, white));
        }
        batch.BeginLayer(FrameBatch.Layer.Blended);
        for (int i = from; i < to; i++) DrawEntry(i, Pass.Blended, washed: i < washIndex);
    }

    void DrawEntry(int i, Pass pass, bool washed)
    {
        if (i == washIndex) return;
        float z = Depth(i);
        switch (entries[i].Renderer)
        {
            case SpriteRenderer s: DrawSprite(s, pass, z, washed); break;
            case MeshRenderer m: DrawMesh(m, pass, z, washed); break;
            case ParticleEffect p when pass == Pass.Blended: DrawParticles(p, world: true, z, washed); break;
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
        batch.BeginLayer(FrameBatch.Layer.Screen);
        foreach (var p in screenParticles) DrawParticles(p, world: false, 0, washed: false);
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

    void DrawSprite(SpriteRenderer r, Pass pass, float z, bool washed)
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
        var tint = r.Color.ToColor32();
        var cells = pass == Pass.Plain ? null : GpuTextures.CellsOf(tex);
        var place = cells is null ? textures.Place(tex) : textures.PlaceCells(tex);
        DrawCells(batch, cells, tex.Width, tex.Height, place, tint, pass, z, washed, tl, bl, tr, u0, u1, vTop, vBottom, repeat: tex.Repeat, new(2 * halfW, 2 * halfH), fine: true);
    }

    void DrawMesh(MeshRenderer r, Pass pass, float z, bool washed)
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
            bool opaque = tint.A == 255 && pass != Pass.Plain;
            if (pass == Pass.Flat && tint.A == 255 || pass == Pass.Blended && tint.A < 255 || pass == Pass.Plain)
            {
                batch.Use(FrameBatch.Shade.Flat, 0, blend: !opaque, washed);
                batch.Quad(new(tl, z, 0, 0, tint), new(bl, z, 0, 0, tint), new(br, z, 0, 0, tint), new(tr, z, 0, 0, tint));
            }
            return;
        }
        var tex = mat.Texture;
        bool oneRow = v0 <= 1 && v0 >= 0 && v1 >= 0 && v1 <= 1;
        // A layer that also wraps up or down is drawn whole, as a see-through picture.
        var cells = pass == Pass.Plain || !oneRow ? null : GpuTextures.CellsOf(tex);
        var place = cells is null ? textures.Place(tex) : textures.PlaceCells(tex);
        DrawCells(batch, cells, tex.Width, tex.Height, place, tint, pass, z, washed, tl, bl, tr, u0, u1, v1, v0, repeat: tex.Repeat, new(2 * halfW, 2 * halfH), fine: true);
    }

    /// <summary>
    /// The cells of one picture that belong to this pass. The picture's quad runs from <paramref name="tl"/> along
    /// to <paramref name="tr"/> (u from <paramref name="uLeft"/> to <paramref name="uRight"/>) and down to
    /// <paramref name="bl"/> (v from <paramref name="vTop"/> to <paramref name="vBottom"/>); a repeating picture may
    /// span several widths of its texture, and is drawn one width at a time (its page holds it once). Each cell's
    /// corners are placed by the same mapping, so the cells meet without seams and show what the whole quad shows.
    /// A picture with no cells (not cut yet, or drawn whole on purpose) is one see-through cell. With
    /// <paramref name="flatSeeThrough"/>, the flat cells of a see-through picture belong to the flat pass too, for a
    /// caller that draws it blended. With <paramref name="fine"/>, a picture drawn large is drawn by its finer cells
    /// (the interface leaves them: there they cut its opaque and soft cells into more runs for few pixels).
    /// </summary>
    internal static void DrawCells(FrameBatch batch, PictureCells? cells, int width, int height, Placement place, Color32 tint, Pass pass, float z,
        bool washed, Vector2 tl, Vector2 bl, Vector2 tr, float uLeft, float uRight, float vTop, float vBottom, bool repeat, Vector2 window,
        bool flatSeeThrough = false, bool fine = false)
    {
        bool opaqueTint = tint.A == 255;
        if (uLeft == uRight || vTop == vBottom) return;
        if (cells is null && pass is not (Pass.Blended or Pass.Plain)) return;
        if (!opaqueTint && pass == Pass.Opaque || !opaqueTint && pass == Pass.Flat && !flatSeeThrough) return;

        // Picture drawn whole: one see-through cell the size of the picture.
        Span<PictureCells.Run> whole = stackalloc PictureCells.Run[1];
        whole[0] = new PictureCells.Run(0, 0, width, height, PictureCells.Kind.Partial, default, default);
        ReadOnlySpan<PictureCells.Run> runs = cells is null ? whole : cells.Runs;
        // Drawn large, the soft cells' empty and opaque texels are many pixels each: the finer cut leaves them out of the blend.
        bool fineRuns = fine && cells is not null && MathF.Min((tr - tl).Length() / (MathF.Abs(uRight - uLeft) * width),
                (bl - tl).Length() / (MathF.Abs(vBottom - vTop) * height)) >= FineFrom;
        if (fineRuns) runs = cells!.FineRuns;

        switch (pass)
        {
            case Pass.Flat: batch.Use(FrameBatch.Shade.Flat, 0, blend: !opaqueTint, washed); break;
            case Pass.Opaque: batch.Use(FrameBatch.Shade.Textured, place.Texture, blend: false, washed); break;
            default: batch.Use(FrameBatch.Shade.Textured, place.Texture, blend: true, washed); break;
        }

        float w = width, h = height;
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
            for (int ri = 0; ri < runs.Length; ri++)
            {
                ref readonly var run = ref runs[ri];
                if (run.X1 <= tx0 || run.X0 >= tx1 || run.Y1 <= ty0 || run.Y0 >= ty1) continue;
                var kind = run.Kind;
                bool mine = pass switch
                {
                    Pass.Opaque => opaqueTint && kind == PictureCells.Kind.Opaque,
                    Pass.Flat => kind == PictureCells.Kind.Flat,
                    Pass.Plain => true,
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
                // A picture kept as its textured cells has no flat ones on the card: seen through, they are drawn as
                // coloured geometry in their place in the order, as they are when opaque.
                bool flatHere = pass == Pass.Flat || kind == PictureCells.Kind.Flat && place.Packed is not null;
                if (flatHere)
                {
                    float span = run.Y1 - run.Y0;
                    var top = Tint(Lerp(run.Top, run.Bottom, (ay0 - run.Y0) / span), tint);
                    var bottom = Tint(Lerp(run.Top, run.Bottom, (ay1 - run.Y0) / span), tint);
                    // Seen through, the packed picture's white patch keeps the cell in the textured run.
                    float s = 0, t = 0;
                    if (pass != Pass.Flat && place.Packed is { } white) { s = white.White.X * place.Su; t = white.White.Y * place.Sv; }
                    batch.Quad(new(pa, z, s, t, top), new(pb, z, s, t, bottom), new(pc, z, s, t, bottom), new(pd, z, s, t, top));
                }
                else if (place.Packed is { } packed)
                {
                    // The run's own texels, where they were packed.
                    var (px, py) = fineRuns ? packed.FineAt(ri) : packed.At(ri);
                    float sa = (px + ax0 - run.X0) * place.Su, sb = (px + ax1 - run.X0) * place.Su;
                    float ta = (py + ay0 - run.Y0) * place.Sv, tb = (py + ay1 - run.Y0) * place.Sv;
                    batch.Quad(new(pa, z, sa, ta, tint), new(pb, z, sa, tb, tint), new(pc, z, sb, tb, tint), new(pd, z, sb, ta, tint));
                }
                else
                {
                    // The texture coordinates of this width of the picture, on its page.
                    float sa = place.U(ax0 / w), sb = place.U(ax1 / w), ta = place.V(va), tb = place.V(vb);
                    batch.Quad(new(pa, z, sa, ta, tint), new(pb, z, sa, tb, tint), new(pc, z, sb, tb, tint), new(pd, z, sb, ta, tint));
                }
            }
        }
    }

    /// <summary>
    /// Window pixels a texel spans from which a picture is drawn by its finer cells: below it, the finer cut gives
    /// the driver more quads for few pixels. The play field's art is drawn at about half a pixel a texel in a window
    /// 720 pixels high, and its soft edges were most of what a frame blended beyond the far layers.
    /// </summary>
    const float FineFrom = 0.5f;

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

    void DrawParticles(ParticleEffect p, bool world, float z, bool washed)
    {
        var live = p.Particles;
        if (live.Length == 0) return;
        var place = textures.Place(disc.Texture);
        batch.Use(FrameBatch.Shade.Textured, place.Texture, blend: true, washed);
        float u0 = place.U(0), u1 = place.U(1), v0 = place.V(0), v1 = place.V(1);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var q = ref live[i];
            Vector2 c;
            float half;
            if (world) { c = ToWindow(new Vector3(q.Position, 0)); half = q.Size * 0.5f * ppu; }
            else { c = new Vector2(q.Position.X, 2 * halfH - q.Position.Y); half = q.Size * 0.5f; }
            if (half <= 0 || c.X + half < 0 || c.X - half > 2 * halfW || c.Y + half < 0 || c.Y - half > 2 * halfH) continue;
            var colour = q.Color.ToColor32();
            batch.Quad(new(new(c.X - half, c.Y - half), z, u0, v0, colour), new(new(c.X - half, c.Y + half), z, u0, v1, colour),
                new(new(c.X + half, c.Y + half), z, u1, v1, colour), new(new(c.X + half, c.Y - half), z, u1, v0, colour));
        }
    }

    /// <summary>A soft round dot, the shape of every particle.</summary>
    sealed class EngineTextureDisc
    {
        public readonly Texture Texture;

        const int n = 32;

        public EngineTextureDisc()
        {
            // Drawn again on demand like the game's art, so it shares a page with it.
            Texture = new Texture("particle-disc", n, n, Draw()) { Redraw = Draw };
        }

        static byte[] Draw()
        {
            var px = new byte[n * n * 4];
            float r = n / 2f;
            for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(r - d, 0f, 1f) * 255);
            }
            return px;
        }
    }
}
