using System.Numerics;

namespace Leapling.Engine;

// How the UI reaches the screen (the contract with whoever draws it)
// -------------------------------------------------------------------
// * Space: screen pixels, origin at the bottom-left, y up; one canvas unit is one pixel. A drawer with y down maps
//   y to (screen height − y). Canvases are overlays drawn after the world, with no camera.
// * Runtime.Ui.DrawList, complete after Runtime.Tick: Vertices is one triangle list (three vertices per triangle)
//   and Batches cuts it into runs that share a texture. Draw the batches in order, each triangle in order, with
//   alpha blending, no depth test and no back-face culling (mirrored UI flips the winding). Texture none means a
//   flat colour: sample plain white. Canvases come in ascending SortOrder, graphics in hierarchy order (a parent
//   before its children, children in child order), so later triangles cover earlier ones.
// * A vertex: Position in pixels (z is meaningless, ignore it), Color the final 8-bit colour (graphic colour ×
//   button tint, alpha × group opacity: multiply it with the texel, nothing else to apply), Uv0 in the texture,
//   0..1 with v = 0 at the TOP row of the texture's pixels (Texture.Pixels row 0).
// * DrawList.Version changes only when the list was rebuilt; steady frames reuse it and allocate nothing.
// * Fonts: set Runtime.Ui.Font to an IFontAtlas over the TTF atlas. Per code point it gives the glyph's rectangle
//   in atlas pixels (y from the top), its offset from the top-left of the line box (pixels, y DOWN) and its advance,
//   all at BaseSize; LineHeight is the baseline-to-baseline distance at BaseSize. A text of size s scales all of it
//   by s / BaseSize and draws one quad per glyph whose rectangle is not empty. Bump IFontAtlas.Version after
//   re-baking the atlas. Without an atlas (headless) glyphs are flat boxes of MonospaceFont's metric.

/// <summary>
/// The UI event system and layout: each frame, after the input snapshot, it finds what lies under the pointer
/// (<see cref="PointerOverUi"/>) and turns press-and-release pairs into clicks; at the end of the frame it lays out
/// rectangles, rebuilds the meshes that changed and refreshes <see cref="DrawList"/>.
/// </summary>
/// <remarks>
/// The pointer is over UI when a raycast-target graphic of an active canvas lies under it and its group opacity is
/// above 0 (or a group above it is marked <see cref="GroupOpacity.BlocksWhenTransparent"/>), unless a group above
/// it has <see cref="GroupOpacity.BlocksPointer"/> off. The topmost such graphic takes the pointer; its nearest
/// button (on its object or an ancestor) is the one pressed. A click needs the press and the release of the primary
/// pointer over that same button, which must accept clicks at both moments; the actions run once, on the release.
/// <para>
/// Focus, for keys and gamepads: the focusable controls are the interactable buttons that are topmost at their own
/// centre (so a panel over the screen hides what lies beneath it), in reading order. Focus-next and focus-previous
/// move through them in that order, wrapping (the first step from no focus goes to the first or the last); the four
/// directions move to the nearest control that way, in line with it first, and stay where nothing lies (the first
/// one shows the focus on the panel's default control); press clicks the focused one and claims the aim that came
/// with it. A press with
/// nothing focused is left to the game first; when nothing in the game took it as an aim, it shows the focus on
/// the panel's default control (or the first). Using the pointer hides the focus. When the focused control goes
/// away, the focus moves to a default control if one stands, else it is hidden.
/// </para>
/// </remarks>
public sealed class UiSystem
{
    readonly Runtime runtime;
    readonly List<Canvas> canvases = new();
    readonly List<UiScrollBar> scrollBars = new();
    bool canvasOrderDirty;
    int registrations;

    struct Target
    {
        public UiGraphic Graphic;
        public UiButton? Button;
        public bool Catches;
        public bool Interactable;
    }

    readonly List<Target> targets = new();
    List<UiGraphic> drawOrder = new(), lastDrawOrder = new();

    UiButton? pressed;
    bool layingOut;
    bool pressedUnderPointer;

    readonly List<UiButton> focusable = new();
    readonly List<Vector2> focusCentres = new(), focusMins = new(), focusMaxes = new();
    Vector2 lastPointer;
    bool pressPending;
    Vector2 ringMin, ringMax, drawnRingMin, drawnRingMax;
    bool ringShown, drawnRing;

    /// <summary>The control keys and gamepads act on; none while the focus is hidden.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Puts the focus on a control (a field being typed into keeps it, so Enter is its own).</summary>
    public void Focus(UiButton? button) => Focused = button;

    /// <summary>The colour of the ring drawn around the focused control.</summary>
    public Color FocusColor { get => focusColor; set { if (focusColor == value) return; focusColor = value; changes++; } }
    Color focusColor = new(1f, 0.86f, 0.2f, 1f);

    internal UiSystem(Runtime runtime) { this.runtime = runtime; }

    /// <summary>True when the pointer is over a graphic that catches it.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The topmost graphic that caught the pointer this frame.</summary>
    public UiGraphic? GraphicUnderPointer { get; private set; }

    /// <summary>Where the graphics' meshes take their storage from and give it back to.</summary>
    public UiVertexPool VertexPool { get; } = new();

    /// <summary>This frame's UI, ready to draw.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The font of every text without one of its own.</summary>
    public IFontAtlas Font { get => font; set { if (font == value) return; font = value; changes++; } }
    IFontAtlas font = MonospaceFont.Instance;

    /// <summary>The topmost graphic catching the pointer at a screen point, as last laid out.</summary>
    public UiGraphic? GraphicAt(Vector2 screen)
    {
        int i = HitIndex(screen);
        return i < 0 ? null : targets[i].Graphic;
    }

    // ---- registration -----------------------------------------------------------------

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = ++registrations;
        canvases.Add(c);
        canvasOrderDirty = true;
        changes++;
        // A scene going live is measured at once, so start steps read laid-out positions.
        if (!layingOut) Layout();
    }

    internal void Unregister(Canvas c) { canvases.Remove(c); changes++; }

    internal void CanvasOrderChanged() => canvasOrderDirty = true;

    internal void Register(UiScrollBar s) { if (!scrollBars.Contains(s)) scrollBars.Add(s); }
    internal void Unregister(UiScrollBar s) => scrollBars.Remove(s);

    // ---- pointer ------------------------------------------------------------------------

    internal void ProcessPointer()
    {
        // Measure again first: whatever changed since the last frame's layout (a new scene, a panel shown between
        // frames) is what the player presses on. Unchanged graphics are only compared, not rebuilt.
        Layout();

        var input = runtime.Input;
        int hit = HitIndex(input.Position);
        GraphicUnderPointer = hit < 0 ? null : targets[hit].Graphic;
        PointerOverUi = hit >= 0;

        UiButton? button = null;
        bool accepts = false;
        if (hit >= 0 && targets[hit].Button is { } b)
        {
            button = b;
            accepts = b.Accepts && targets[hit].Interactable;
        }

        if (input.WentDown(0)) pressed = accepts ? button : null;
        if (input.WentUp(0))
        {
            var was = pressed;
            pressed = null;
            if (was is not null && was == button && accepts) was.Click();
        }
        pressedUnderPointer = pressed is not null && input.IsHeld(0) && pressed == button;

        // The pointer in use again: the ring would only be in the way.
        bool pointerUsed = input.WentDown(0) || input.WentDown(1) || Vector2.DistanceSquared(input.Position, lastPointer) > 4f;
        lastPointer = input.Position;
        if (pointerUsed) Focused = null;
        ProcessFocus(input);
    }

    void ProcessFocus(PointerInput input)
    {
        var a = input.Actions;
        bool inOrder = a.FocusNext || a.FocusPrevious;
        var way = a.FocusLeft ? -Vector2.UnitX : a.FocusRight ? Vector2.UnitX : a.FocusUp ? Vector2.UnitY : a.FocusDown ? -Vector2.UnitY : Vector2.Zero;
        bool moves = inOrder || way != Vector2.Zero;
        if (Focused is null && !moves && !a.Press) return;
        CollectFocusable();
        if (Focused is not null && !focusable.Contains(Focused)) Focused = DefaultFocus();

        if (moves)
        {
            if (focusable.Count == 0) Focused = null;
            else if (inOrder)
            {
                // The order is the screen's, so the first step in it starts at the top left (or, back, the bottom right).
                int i = Focused is null ? (a.FocusNext ? 0 : focusable.Count - 1) : focusable.IndexOf(Focused) + (a.FocusNext ? 1 : -1);
                Focused = focusable[(i + focusable.Count) % focusable.Count];
            }
            // A first arrow shows where the focus is; the next ones move it.
            else if (Focused is null) Focused = DefaultFocus() ?? focusable[0];
            else Focused = Nearest(Focused, way) ?? Focused;
        }
        else if (a.Press)
        {
            if (Focused is { } f)
            {
                input.ClaimAim();
                f.Click();
            }
            else pressPending = true;
        }
    }

    /// <summary>
    /// The control nearest to <paramref name="from"/> in the direction <paramref name="way"/>, if any lies that way.
    /// Those in line with it (across the way, their extents overlap) come first, then those within 60 degrees of
    /// the way, then the rest of that side; among them, going aside counts double, so the next control along a row
    /// or a column wins over a closer one beside it.
    /// </summary>
    UiButton? Nearest(UiButton from, Vector2 way)
    {
        int at = focusable.IndexOf(from);
        var origin = focusCentres[at];
        var across = new Vector2(MathF.Abs(way.Y), MathF.Abs(way.X));
        float fromLow = Vector2.Dot(focusMins[at], across), fromHigh = Vector2.Dot(focusMaxes[at], across);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        int bestTier = int.MaxValue;
        for (int i = 0; i < focusable.Count; i++)
        {
            if (i == at) continue;
            var v = focusCentres[i] - origin;
            float along = Vector2.Dot(v, way);
            if (along < 1f) continue;
            float aside = MathF.Abs(Vector2.Dot(v, across));
            bool inLine = Vector2.Dot(focusMins[i], across) < fromHigh && Vector2.Dot(focusMaxes[i], across) > fromLow;
            int tier = inLine ? 0 : aside <= 1.732f * along ? 1 : 2;
            float score = along + 2f * aside;
            if (tier < bestTier || (tier == bestTier && score < bestScore))
            {
                best = focusable[i];
                bestScore = score;
                bestTier = tier;
            }
        }
        return best;
    }

    /// <summary>The default control among the focusable ones, if any stands.</summary>
    UiButton? DefaultFocus()
    {
        for (int i = 0; i < focusable.Count; i++) if (focusable[i].DefaultFocus) return focusable[i];
        return null;
    }

    void CollectFocusable()
    {
        focusable.Clear();
        focusCentres.Clear();
        focusMins.Clear();
        focusMaxes.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.Button is not { } b || !t.Catches || !t.Interactable || !b.Accepts || !b.Focusable) continue;
            if (!t.Graphic.IsActiveAndEnabled || focusable.Contains(b)) continue;
            var g = t.Graphic;
            var centre = (g.corner0 + g.corner2) * 0.5f;
            int top = HitIndex(centre);
            if (top < 0 || targets[top].Button != b) continue;
            // Reading order: rows from the top (within a few pixels counts as one row), then left to right.
            int at = focusable.Count;
            while (at > 0 && ReadsBefore(centre, focusCentres[at - 1])) at--;
            focusable.Insert(at, b);
            focusCentres.Insert(at, centre);
            focusMins.Insert(at, Vector2.Min(Vector2.Min(g.corner0, g.corner1), Vector2.Min(g.corner2, g.corner3)));
            focusMaxes.Insert(at, Vector2.Max(Vector2.Max(g.corner0, g.corner1), Vector2.Max(g.corner2, g.corner3)));
        }
    }

    static bool ReadsBefore(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 24f ? a.Y > b.Y : a.X < b.X;

    /// <summary>The frame's last pass: a press nothing took shows the focus, then the layout.</summary>
    internal void FinishFrame()
    {
        if (pressPending)
        {
            pressPending = false;
            if (!runtime.Input.AimTaken && Focused is null)
            {
                CollectFocusable();
                Focused = DefaultFocus() ?? (focusable.Count > 0 ? focusable[0] : null);
            }
        }
        Layout();
    }

    int HitIndex(Vector2 p)
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (t.Catches && t.Graphic.IsActiveAndEnabled && t.Graphic.Contains(p)) return i;
        }
        return -1;
    }

    // ---- layout and meshes --------------------------------------------------------------

    internal void Layout()
    {
        // Mesh effects are game code; one that wakes a canvas mid-pass waits for the next pass.
        if (layingOut) return;
        bool skip = Unchanged();
        if (skip) SkippedPasses++;
        if (skip && !CheckSkippedPasses) return;
        int before = changes;
        layingOut = true;
        try
        {
            if (skip) CheckedPass();
            else LayoutPass();
        }
        finally { layingOut = false; }
        // A pass that moved something itself (a first layout, a parent that changed size) or woke something up is
        // followed by another; one that changed nothing leaves the interface as the next pass would find it.
        laidOut = new LaidOut(before, runtime.Screen.Width, runtime.Screen.Height, pressed, pressedUnderPointer, Focused,
            Focused?.Accepts ?? false, font.Version);
    }

    // ---- passes that would change nothing ------------------------------------------------
    // Most frames change nothing the interface is laid out from, and a pass is then skipped. Everything a pass reads
    // counts as a change when it changes: an object's placement once it has been laid out, any object's activity,
    // parent, order or components, any component's enabled flag, the settings of rectangles, graphics, groups,
    // buttons and canvases, objects removed and used copies given a template's values; and, kept beside the count,
    // the screen's size, the pressed button, the focus and the font. A pass with a scroll bar in it always runs.

    internal int changes;
    internal int SkippedPasses;
    LaidOut laidOut = new(-1, 0, 0, null, false, null, false, 0);

    readonly record struct LaidOut(int Changes, int Width, int Height, UiButton? Pressed, bool PressedUnderPointer,
        UiButton? Focused, bool FocusAccepts, int FontVersion);

    /// <summary>For tests: a pass that would be skipped runs anyway, and throws if it changes anything.</summary>
    public static bool CheckSkippedPasses { get; set; }

    bool Unchanged()
    {
        if (canvasOrderDirty) return false;
        for (int i = 0; i < scrollBars.Count; i++)
            if (scrollBars[i].IsActiveAndEnabled) return false;
        return laidOut == new LaidOut(changes, runtime.Screen.Width, runtime.Screen.Height, pressed, pressedUnderPointer,
            Focused, Focused?.Accepts ?? false, font.Version);
    }

    readonly List<Target> skippedTargets = new();

    void CheckedPass()
    {
        skippedTargets.Clear();
        skippedTargets.AddRange(targets);
        int version = DrawList.Version, before = changes;
        LayoutPass();
        bool same = DrawList.Version == version && changes == before && targets.Count == skippedTargets.Count;
        for (int i = 0; same && i < targets.Count; i++)
        {
            Target a = targets[i], b = skippedTargets[i];
            same = a.Graphic == b.Graphic && a.Button == b.Button && a.Catches == b.Catches && a.Interactable == b.Interactable;
        }
        if (!same) throw new InvalidOperationException("a skipped layout pass would have changed the interface");
    }

    void LayoutPass()
    {
        if (canvasOrderDirty) SortCanvases();

        for (int i = 0; i < scrollBars.Count; i++)
            if (scrollBars[i].IsActiveAndEnabled) scrollBars[i].Apply();

        targets.Clear();
        drawOrder.Clear();
        bool rebuilt = false;
        var screen = UiRect.ScreenSize();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var o = c.Object;
            // The canvas and whatever carries it place everything on it.
            for (var up = o.Parent; up is not null && !up.inUi; up = up.Parent) up.inUi = true;
            if (o.Position != Vector3.Zero) o.Position = Vector3.Zero;
            var state = new WalkState { Alpha = 1, Blocks = true, Interactable = true };
            Visit(o, screen, Vector2.Zero, state, true, ref rebuilt);
        }

        PlaceRing();
        bool changed = rebuilt || drawOrder.Count != lastDrawOrder.Count
            || ringShown != drawnRing || (ringShown && (ringMin != drawnRingMin || ringMax != drawnRingMax));
        for (int i = 0; !changed && i < drawOrder.Count; i++) changed = drawOrder[i] != lastDrawOrder[i];
        if (changed)
        {
            DrawList.Rebuild(drawOrder);
            if (ringShown) DrawList.AddRing(ringMin, ringMax, Color32.From(FocusColor), RingWidth);
            drawnRing = ringShown; drawnRingMin = ringMin; drawnRingMax = ringMax;
        }
        (drawOrder, lastDrawOrder) = (lastDrawOrder, drawOrder);
    }

    // As wide on a big window as the interface it rings, which grows with the window.
    float RingWidth => 4f * MathF.Max(1f, runtime.Screen.Height / 720f);

    /// <summary>The ring goes around the focused control's picture as it is drawn (scaled, springing), a little out.</summary>
    void PlaceRing()
    {
        ringShown = false;
        if (Focused is not { } f || !f.Accepts || f.Tinted is not { IsActiveAndEnabled: true } g) return;
        var min = Vector2.Min(Vector2.Min(g.corner0, g.corner1), Vector2.Min(g.corner2, g.corner3));
        var max = Vector2.Max(Vector2.Max(g.corner0, g.corner1), Vector2.Max(g.corner2, g.corner3));
        float margin = 1.5f * RingWidth;
        ringMin = min - new Vector2(margin); ringMax = max + new Vector2(margin);
        ringShown = true;
    }

    struct WalkState
    {
        public float Alpha;
        public bool Blocks, Shield, Interactable;
        public UiButton? Button;
    }

    void Visit(SceneObject o, Vector2 parentSize, Vector2 parentPivot, WalkState s, bool canvasRoot, ref bool rebuilt)
    {
        UiRect? rect = null; GroupOpacity? group = null; UiGraphic? graphic = null; UiButton? button = null;
        Canvas? canvas = null;
        int effects = 0;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r: rect ??= r; break;
                case GroupOpacity g: group ??= g; break;
                case UiGraphic gr: graphic ??= gr; break;
                case UiButton b: button ??= b; break;
                case Canvas c: canvas ??= c; break;
                case MeshEffect e: effects = UiGraphic.EffectsKey(effects, i, e); break;
            }
        }
        // A child carrying an enabled canvas of its own is drawn as that canvas, not as part of this one.
        if (!canvasRoot && canvas is { Enabled: true }) return;
        bool hasCanvas = canvas is not null;
        o.inUi = true;

        // The walk carries each parent's size down, so a rectangle is measured once here instead of by asking
        // every parent up to the canvas again; an object that carries a canvas of its own is measured as before.
        Vector2 size, pivot, boundsMin, boundsMax;
        if (canvasRoot)
        {
            size = parentSize; pivot = Vector2.Zero;
            if (rect is not null) (boundsMin, boundsMax) = rect.LocalRect;
            else { boundsMin = new Vector2(-50, -50); boundsMax = new Vector2(50, 50); }
        }
        else if (rect is not null)
        {
            rect.LayOut(o.Parent!, parentSize, parentPivot);
            pivot = rect.Pivot;
            if (hasCanvas) { size = rect.RectSize; (boundsMin, boundsMax) = rect.LocalRect; }
            else
            {
                size = rect.SizeWithin(parentSize);
                boundsMin = -pivot * size; boundsMax = (Vector2.One - pivot) * size;
            }
        }
        else
        {
            size = Vector2.Zero; pivot = Vector2.Zero;
            boundsMin = new Vector2(-50, -50); boundsMax = new Vector2(50, 50);
        }

        if (group is { Enabled: true })
        {
            s.Alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            s.Blocks &= group.BlocksPointer;
            s.Shield |= group.BlocksWhenTransparent;
            s.Interactable &= group.Interactable;
        }

        if (button is { Enabled: true })
        {
            s.Button = button;
            var tinted = button.Tinted;
            if (tinted is not null)
            {
                var tint = !(button.Interactable && s.Interactable) ? button.DisabledColor
                    : pressed == button && pressedUnderPointer ? button.PressedColor
                    : button.NormalColor;
                tinted.buttonTint = tint;
                // A graphic laid out earlier in this pass takes its new tint in the next one, which must then run.
                if (tint != tinted.laidOutTint) changes++;
            }
        }

        if (graphic is { Enabled: true })
        {
            var tint = graphic.buttonTint;
            graphic.buttonTint = Color.White;
            graphic.laidOutTint = tint;
            rebuilt |= graphic.Refresh(tint, s.Alpha, boundsMin, boundsMax, effects);
            if (s.Alpha > 0) drawOrder.Add(graphic);
            targets.Add(new Target
            {
                Graphic = graphic,
                Button = s.Button,
                Catches = graphic.RaycastTarget && s.Blocks && (s.Alpha > 0 || s.Shield),
                Interactable = s.Interactable,
            });
        }

        var children = o.children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.ActiveSelf) Visit(ch, size, pivot, s, false, ref rebuilt);
        }
    }

    void SortCanvases()
    {
        canvasOrderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.registration < b.registration);
}
