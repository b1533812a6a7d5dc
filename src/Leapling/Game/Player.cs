using System.Numerics;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Game;

/// <summary>
/// The character: one-touch aiming with a dotted preview (this file), and the jump, landing, riding and leaving
/// play (Player.Jump.cs). Press anywhere, drag back, release: the impulse is the drag times its own length / 7500,
/// the drag measured in pixels of a screen <see cref="ReferenceHeight"/> high, so every window size plays the same.
/// </summary>
public partial class Player : Behaviour
{
    public static Player? instance { get => RuntimeLocal<Player>.Value; set => RuntimeLocal<Player>.Value = value; }

    public AudioClip? jumpSfx;
    public CharacterAnimator? animator;
    public Trajectory trajectory = new();
    /// <summary>When set, a platform cannot be landed on again once left with a real jump.</summary>
    public bool OneTimePlatfotm;

    Vector3 StartPos;
    Vector3 dir;
    Vector3 finalForceDir;
    Vector3 screenPos;
    Vector2 defaultSize;
    Vector2 sizeDelta;
#pragma warning disable CS0169, CS0414 // kept with the character's data, read by nothing yet
    Vector2 platformTop;
    Vector2 playerBot;
    bool isDead;
#pragma warning restore CS0169, CS0414
    float distance;
    float sizeFactor;
    float time;
    float collisionOffset;
    int pointsCount;
    SceneObject? holder;
    // Found by name once and kept while they live: searching the scene for them in every aimed frame was about a
    // fourteenth of the frame.
    SceneObject? eyeFound, previewFound;
    SceneObject? Eye => eyeFound is { IsDestroyed: false } ? eyeFound : eyeFound = Find("Eye");
    SceneObject? PreviewHolder => previewFound is { IsDestroyed: false } ? previewFound : previewFound = Find("TrajectoryHolder");
    SceneObject? curPlatform;
    SceneObject? passedPlatform;
    public bool grounded;
    bool prepare;
    // The aim in progress came from the keys or a gamepad: it starts at the character and follows the actions'
    // drag instead of the pointer.
    bool aimByAction;
    GameManager? GM;
    Canvas? UICanvas;
    GroupOpacity? canvasGroup;
    UiRect?[] AllPoints = Array.Empty<UiRect?>();
    Vector3[] trajectoryPoints = Array.Empty<Vector3>();
    Vector2[] pointSize = Array.Empty<Vector2>();
    AudioSource? audioSource;
    RigidBody2D? rb2D;
    BoxCollider2D? boxCollider;
    SceneObject? thisT;
    public Vector3 oldPosition = Vector3.Zero;
    public int firstChangeJumpsLimit;
    public int secondChangeJumpsLimit;
    int firstChangeJumpsCount;
    int secondChangeJumpsCount;

    public const float ImpulseDivisor = 7500f;

    /// <summary>
    /// The screen height a drag is measured against: on a window twice as high the same jump takes a drag twice as
    /// long, so a jump across the same gap is the same share of the window on every size, and a window of exactly
    /// this height measures its own pixels.
    /// </summary>
    public const float ReferenceHeight = 720f;

    /// <summary>What one pixel of a drag on a screen <paramref name="screenHeight"/> high counts for.</summary>
    public static float DragScale(int screenHeight) => screenHeight > 0 ? ReferenceHeight / screenHeight : 1f;

    /// <summary>The jump's impulse for a drag in pixels of the reference screen, of length <paramref name="length"/>:
    /// the drag times its own length over <see cref="ImpulseDivisor"/>.</summary>
    public static Vector2 ImpulseFor(Vector2 drag, float length) => drag * length / ImpulseDivisor;

    /// <summary>The rule turned round: the drag, in pixels of a screen <paramref name="screenHeight"/> high, whose
    /// jump leaves with <paramref name="velocity"/> (the body has mass 1, so impulse and velocity agree).</summary>
    public static Vector2 DragFor(Vector2 velocity, int screenHeight)
    {
        float speed = velocity.Length();
        float length = MathF.Sqrt(ImpulseDivisor * speed) / DragScale(screenHeight);
        return velocity / speed * length;
    }
    const float PreviewOpacity = 0.8f;

    // The high-contrast preview: solid dots in a strong yellow, a little larger, each on a dark rim, so the flight
    // reads against every sky and scenery set.
    static readonly Color ContrastDot = new(1f, 0.9f, 0.05f, 1f);
    const float ContrastGrowth = 4f;
    bool highContrast;
    Color normalDot = Color.White;

    // Where the drawn flight meets a platform, and the mark on the top it comes down on.
    SceneObject? landingMark;
    UiRect? landingSpot;
    int dotsShown;
    float flightEnd;
    bool landsOnTop;
    Vector2 landingPoint;

    // ---- read-only views for the display and tests ------------------------------------------

    public Vector3 FinalForce => finalForceDir;
    public bool Aiming => prepare;
    public bool AimingByAction => prepare && aimByAction;
    public int PointsCount => pointsCount;
    public ReadOnlySpan<Vector3> TrajectoryPoints => trajectoryPoints;
    public ReadOnlySpan<Vector2> PointSizes => pointSize;
    public float PreviewAlpha => canvasGroup?.Alpha ?? 0;
    /// <summary>Dots the preview shows: those of the flight before it meets a platform.</summary>
    public int DotsShown => dotsShown;
    /// <summary>The preview marks where the flight comes down on a platform's top (screen pixels), if it does.</summary>
    public bool LandingMarked => landingSpot is { Size.X: > 0 };
    public Vector3 LandingMarkAt => landingMark?.Position ?? Vector3.Zero;
    public SceneObject? PassedPlatform => passedPlatform;
    public SceneObject? CurrentPlatform => curPlatform;
    public float CollisionOffset => collisionOffset;

    protected override void OnCreated()
    {
        instance = this;
        Object.Tag = "Player";
        oldPosition = Object.Position;
    }

    protected override void OnEnabled()
    {
        firstChangeJumpsCount = 0;
        secondChangeJumpsCount = 0;
    }

    protected override void OnStart()
    {
        boxCollider = GetComponent<BoxCollider2D>();
        rb2D = GetComponent<RigidBody2D>();
        audioSource = GetComponent<AudioSource>();
        GM = FindWithTag("GameController")?.GetComponent<GameManager>();
        UICanvas = FindFirst<Canvas>();

        holder = new SceneObject("TrajectoryHolder");
        holder.AddComponent<UiRect>();
        canvasGroup = holder.AddComponent<GroupOpacity>();
        // The preview must not catch the pointer, or a drag over it would read as a press on the interface.
        canvasGroup.BlocksPointer = false;
        if (UICanvas is not null) holder.SetParent(UICanvas.Object, keepWorld: false);
        else Engine.Scenes.Current.Add(holder);

        thisT = Object;
        defaultSize = trajectory.pointTransform?.GetComponent<UiRect>()?.Size ?? Vector2.Zero;
        canvasGroup.Alpha = 0;

        int n = 0;
        if (trajectory.pointsDensity > 0)
        {
            float ratio = trajectory.trajectoryDuration / trajectory.pointsDensity;
            n = ratio >= int.MaxValue / 4 ? int.MaxValue / 4 : (int)MathF.Floor(ratio);
        }
        // One sample fewer than the span holds would leave no dot; never a negative count.
        pointsCount = Math.Max(0, n - 1);
        AllPoints = new UiRect?[pointsCount];
        trajectoryPoints = new Vector3[pointsCount + 1];
        pointSize = new Vector2[pointsCount + 1];
        if (trajectory.pointTransform is { } dot)
        {
            normalDot = dot.GetComponent<UiImage>()?.Color ?? Color.White;
            for (int i = 0; i < pointsCount; i++)
            {
                var copy = Copy(dot, Vector3.Zero, Quaternion.Identity, holder, keepWorld: false);
                copy.AddComponent(new DropShadowEffect { EffectColor = new Color(0.05f, 0.04f, 0.1f, 0.9f), EffectDistance = new Vector2(2, -2), Enabled = false });
                AllPoints[i] = copy.GetComponent<UiRect>();
            }
            // After the dots, so the first child is still the first dot: a flat spot where the flight lands.
            landingMark = Copy(dot, Vector3.Zero, Quaternion.Identity, holder, keepWorld: false);
            landingMark.Name = "LandingMark";
            landingMark.AddComponent(new DropShadowEffect { EffectColor = new Color(0.05f, 0.04f, 0.1f, 0.9f), EffectDistance = new Vector2(2, -2), Enabled = false });
            landingSpot = landingMark.GetComponent<UiRect>();
            if (landingSpot is not null) landingSpot.Size = Vector2.Zero;
        }
        LookOfPreview();
    }

    protected override void OnFrame()
    {
        if (!grounded) return;
        // The player left the window with an aim held: the release that comes of it is not theirs, so the aim is
        // given up rather than fired.
        if (prepare && Input.WasCommanded(InputCommand.FocusLost)) { CancelAim(); return; }
        // An aim of the keys or the pad runs on its own, wherever the mouse happens to rest.
        if (aimByAction) ApplyActions();
        else
        {
            if (!Engine.Ui.PointerOverUi) ApplyControls();
            if (!prepare) ApplyActions();
        }
        if (animator is not null)
        {
            animator.SetBool("Prepare", prepare);
            animator.SetBool("Grounded", grounded);
        }
    }

    public void ApplyControls()
    {
        var input = Input;
        if (input.WentDown(0))
        {
            StartPos = new Vector3(input.Position, 0);
            prepare = true;
            aimByAction = false;
            LookOfPreview();
            // A release in the same frame came after the press (a frame shows them in that order): a click quicker
            // than a frame is a press and a release, as it is over two frames with none held between.
            if (input.WentUp(0)) Release();
            return;
        }
        if (input.WentUp(0))
        {
            if (!prepare) return;
            Release();
            return;
        }
        if (!prepare) return;
        if (input.WentDown(1) || input.Take(InputAction.Cancel))
        {
            CancelAim();
            return;
        }
        PrepareJump();
    }

    /// <summary>
    /// The aim of the keys and the gamepad: it begins at the character's place on screen, its virtual pointer
    /// stands the actions' drag away from there, and its end is the release. The impulse is the pointer's rule.
    /// </summary>
    public void ApplyActions()
    {
        var input = Input;
        if (!aimByAction)
        {
            if (!input.AimStarted) return;
            var at = CharacterOnScreen();
            // Like a press over a panel, an aim begun under one (the pause menu) is not the character's.
            if (Engine.Ui.GraphicAt(at) is not null) return;
            input.TakeAim();
            StartPos = new Vector3(at, 0);
            prepare = true;
            aimByAction = true;
            LookOfPreview();
            return;
        }
        if (input.Take(InputAction.Cancel)) { CancelAim(); return; }
        if (input.AimEnded)
        {
            Release();
            return;
        }
        // The aim went away unseen (a tap shorter than a frame, or let go while input was suspended): nothing to
        // jump with, so it ends quietly rather than firing whatever was aimed before.
        if (!input.AimHeld) { CancelAim(); return; }
        PrepareJump();
    }

    void Release()
    {
        var burst = Find("jumpar");
        if (burst is not null)
        {
            var p = Object.Position;
            burst.Position = new Vector3(p.X, p.Y, 0);
            burst.GetComponent<ParticleEffect>()?.Play();
        }
        Jump();
        prepare = false;
        aimByAction = false;
    }

    void CancelAim()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 0;
        prepare = false;
        aimByAction = false;
    }

    Vector2 CharacterOnScreen()
    {
        var p = Object.Position;
        var s = Camera.Main is { } cam ? cam.WorldToScreen(p) : p;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The preview takes the look the settings ask for, read once at the start of each aim.</summary>
    void LookOfPreview()
    {
        highContrast = Preferences.HighContrast;
        foreach (var rect in AllPoints)
            if (rect is not null) Look(rect.Object);
        if (landingMark is not null) Look(landingMark);
    }

    void Look(SceneObject o)
    {
        if (o.GetComponent<UiImage>() is { } image) image.Color = highContrast ? ContrastDot : normalDot;
        if (o.GetComponent<DropShadowEffect>() is { } rim) rim.Enabled = highContrast;
    }

    /// <summary>The landing mark: a flat spot nearly the character's width, a third as high as it is wide.</summary>
    const float MarkWidth = 0.9f, MarkFlatness = 0.32f;

    Vector2 AimPointer => aimByAction ? new Vector2(StartPos.X, StartPos.Y) + Input.AimDrag : Input.Position;

    public void PrepareJump()
    {
        dir = (StartPos - new Vector3(AimPointer, 0)) * DragScale(Engine.Screen.Height);
        distance = dir.Length();
        finalForceDir = new Vector3(ImpulseFor(new Vector2(dir.X, dir.Y), distance), 0);
        DrawTrajectory();
        if (canvasGroup is not null) canvasGroup.Alpha = highContrast ? 1f : PreviewOpacity;
        oldPosition = Object.Position;
    }

    public void DrawTrajectory()
    {
        var body = rb2D is not null ? rb2D.Position : new Vector2(Object.Position.X, Object.Position.Y);
        // The dots trace the body's own flight from its centre: drawn half a unit ahead, as first designed, they
        // promised landings the character then fell short of.
        var start = new Vector3(body.X, body.Y, 0);
        BuildTrajectory(start, finalForceDir, trajectory.pointsDensity, trajectory.trajectoryDuration);
        FindFlightEnd(start, finalForceDir, trajectory.trajectoryDuration);

        dotsShown = 0;
        for (int i = 0; i < trajectoryPoints.Length - 1 && i < AllPoints.Length; i++)
        {
            var dot = AllPoints[i];
            if (dot is null) continue;
            var o = dot.Object;
            // The dots stop where the flight meets a platform: none is drawn inside one. A dot not drawn has no
            // size, which costs nothing to switch, where taking it out of the scene and back would.
            if ((i + 1) * trajectory.pointsDensity >= flightEnd) { dot.Size = Vector2.Zero; continue; }
            dotsShown++;
            o.Position = trajectoryPoints[i];
            var toward = trajectoryPoints[i + 1] - o.Position;
            if (toward.X != 0 || toward.Y != 0)
                o.Rotation = Angles.AboutZ(DeterministicMath.Atan2(toward.Y, toward.X) * Angles.RadToDeg - 90f);
            dot.Size = highContrast ? pointSize[i + 1] + new Vector2(ContrastGrowth) : pointSize[i + 1];
        }

        if (landingSpot is { } spot)
        {
            spot.Size = Vector2.Zero;
            if (landsOnTop)
            {
                var at = new Vector3(landingPoint, 0);
                var cam = Camera.Main;
                var centre = cam is not null ? cam.WorldToScreen(at) : at;
                landingMark!.Position = centre;
                // As wide as the character's feet where it lands, whatever the window's size.
                float feet = boxCollider is null ? 0 : boxCollider.Bounds.Size.X * MarkWidth;
                float wide = cam is not null ? cam.WorldToScreen(at + new Vector3(feet, 0, 0)).X - centre.X : feet;
                if (highContrast) wide += ContrastGrowth;
                spot.Size = new Vector2(wide, wide * MarkFlatness);
            }
        }

        var eye = Eye;
        var previewHolder = PreviewHolder;
        if (eye is not null && previewHolder is { ChildCount: > 0 })
            eye.LocalRotation = Angles.AboutZ(previewHolder.GetChild(0).LocalAngleZ + 90f);
    }

    public void BuildTrajectory(Vector3 start, Vector3 startVelocity, float dencity, float duration)
    {
        int k = 0;
        time = dencity;
        // The camera read once for every dot.
        var map = Camera.Main?.ScreenMap();
        // The sample arrays bound the loop too: rounding in (k + 1) × density can fit one sample more than counted.
        while (time <= duration && k < trajectoryPoints.Length)
        {
            var p = CalculateTrajectoryPoint(start, startVelocity, time);
            screenPos = map is { } m ? m.ToScreen(p) : p;
            float perSecond = 1f / dencity;
            sizeFactor = 2f * (perSecond + perSecond - (k + 1));
            sizeDelta = new Vector2(defaultSize.X + sizeFactor, defaultSize.Y + sizeFactor);
            trajectoryPoints[k] = screenPos;
            pointSize[k] = sizeDelta;
            k++;
            time = (k + 1) * dencity;
        }
    }

    /// <summary>
    /// Follows the flight the preview draws, a physics step at a time, to the first platform it would meet as the
    /// platforms stand now: <see cref="flightEnd"/> is the flight time there (beyond the preview when it meets
    /// none). Coming down from above onto a top, with its centre over it, is a landing, marked where it touches;
    /// a side, an underside or a corner ends the dots without a mark.
    /// </summary>
    void FindFlightEnd(Vector3 start, Vector3 velocity, float duration)
    {
        flightEnd = float.MaxValue;
        landsOnTop = false;
        if (boxCollider is null) return;
        var size = boxCollider.Bounds.Size;
        var half = new Vector2(size.X, size.Y) * 0.5f;
        float dt = Clock.FixedStep;
        float before = start.Y - half.Y;
        var here = Object.Parent;
        var own = here?.GetComponent<BoxCollider2D>();
        // Nothing moves while the flight is followed, so each platform's box is read once, not once a point: the
        // boxes it could meet, in the chain's order, and the one it stands on last.
        var all = GM?.PlatformList;
        int count = all?.Count ?? 0;
        Span<Bounds> boxes = count <= 128 ? stackalloc Bounds[count] : new Bounds[count];
        int open = 0;
        for (int i = 0; i < count; i++)
            if (all![i].platformCollider is { } box && box != own && Live(box)) boxes[open++] = box.Bounds;
        bool ownLive = own is not null && Live(own);
        var ownBox = ownLive ? own!.Bounds : default;
        for (int k = 1; k * dt <= duration + dt * 0.5f; k++)
        {
            float t = k * dt;
            var p = CalculateTrajectoryPoint(start, velocity, t);
            float bottom = p.Y - half.Y;
            int met = -1;
            for (int i = 0; i < open; i++)
                if (Inside(boxes[i], p, half, bottom)) { met = i; break; }
            // The platform it stands on, whether or not the chain holds it.
            bool metOwn = met < 0 && ownLive && Inside(ownBox, p, half, bottom);
            if (met >= 0 || metOwn)
            {
                var b = metOwn ? ownBox : boxes[met];
                if (before < b.Max.Y - OnTopSink)
                {
                    // From the side or from below: it stops against the platform.
                    flightEnd = t - dt;
                    return;
                }
                // Through the top within this step: where the bottom crossed it.
                float part = before > bottom ? Math.Clamp((before - b.Max.Y) / (before - bottom), 0f, 1f) : 0f;
                flightEnd = t - dt + part * dt;
                var at = CalculateTrajectoryPoint(start, velocity, flightEnd);
                landsOnTop = at.X >= b.Min.X && at.X <= b.Max.X;
                landingPoint = new Vector2(at.X, b.Max.Y);
                return;
            }
            before = bottom;
        }
    }

    static bool Live(BoxCollider2D box) => box.Enabled && box.Object.ActiveInHierarchy;

    /// <summary>The character at <paramref name="p"/> is inside the box, more than resting on its top.</summary>
    static bool Inside(in Bounds b, Vector3 p, Vector2 half, float bottom)
    {
        // A resting character sinks into the top by the solver's skins; touching is not meeting.
        return p.X + half.X > b.Min.X && p.X - half.X < b.Max.X && bottom < b.Max.Y - OnTopSink && p.Y + half.Y > b.Min.Y;
    }

    public Vector3 CalculateTrajectoryPoint(Vector3 start, Vector3 startVelocity, float time)
    {
        var g = Engine.Physics.Gravity;
        return start + startVelocity * time + g * time * time * 0.5f;
    }
}
