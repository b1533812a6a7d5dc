using System.Numerics;
using Leapling.Engine;
using Leapling.Game;
using Leapling.Kit;

namespace Leapling.Autoplay;

/// <summary>
/// Plays the game the way a person does: it looks at the level (where the platforms are and how they move, as
/// the screen shows them), works out the drag whose jump lands on the next platform with the same flight formula
/// the preview draws, and then presses, drags and releases the pointer. At a game over it presses restart, now
/// and then continue (watching the rewarded video to its end) or the menu button and back through the shop, so one
/// long autoplay exercises the whole game.
/// </summary>
/// <remarks>Call <see cref="BeforeFrame"/> once before every frame's update; it only feeds pointer input.</remarks>
public sealed class AutoPlayer
{
    enum State { Waiting, Dragging, Released, GameOverPause, WatchingVideo, InMenu }


    readonly Runtime runtime;
    readonly SharedRandom choices;
    State state = State.Waiting;
    int stateFrames;
    Vector2 pressPoint, dragTo;
    int dragFrame, dragLength;
    int lastScore;
    int deathsSinceVariety;
    bool countedGameOver;
    bool missed;

    /// <param name="seed">Seeds the player's own choices (where it presses, when it continues), not the game.</param>
    public AutoPlayer(Runtime runtime, int seed = 1)
    {
        this.runtime = runtime;
        choices = new SharedRandom(seed);
    }

    /// <summary>How many game overs in a row end with a plain restart before a continue or a menu trip.</summary>
    public int VarietyEvery { get; set; } = 4;

    /// <summary>Every this many jumps the player misses on purpose (0: never), so a soak sees many game overs.</summary>
    public int MissEvery { get; set; }

    /// <summary>When false, every game over is answered with restart: runs stay independent.</summary>
    public bool Variety { get; set; } = true;

    public int Best { get; private set; }
    public int Deaths { get; private set; }
    /// <summary>Runs begun: the first, and one per restart or return from the menu.</summary>
    public int Runs { get; private set; }
    public int Continues { get; private set; }
    public int MenuTrips { get; private set; }
    public int Jumps { get; private set; }

    /// <summary>
    /// The longest stretch of play, in seconds of game time, in which the run went nowhere: no jump made and no
    /// game over reached. A player who can always make a jump keeps this to a few seconds; a long one means the
    /// player, or the game, got stuck.
    /// </summary>
    public float LongestStall { get; private set; }

    /// <summary>What the player saw at the end of the longest stall, for the report of a test that fails on it.</summary>
    public string LongestStallReport { get; private set; } = "";

    float stall;

    // The last plan, kept as numbers so planning allocates nothing; told in words only when asked.
    SceneObject? planTarget;
    Vector2 planStart, planVelocity;
    bool planFound;

    /// <summary>What the last plan aimed at, for diagnostics.</summary>
    public string LastPlan => planTarget is null ? "" :
        $"{(planFound ? "" : "no plan to ")}{planTarget.GetComponent<Platform>()?.moveType} from ({planStart.X:0.00},{planStart.Y:0.00}) " +
        $"to ({planTarget.Position.X:0.00},{planTarget.Position.Y:0.00}) v ({planVelocity.X:0.00},{planVelocity.Y:0.00})";

    /// <summary>The score each finished run (to its game over) reached.</summary>
    public List<int> RunScores { get; } = new();

    int lastSceneLoad = -1;

    PointerInput Input => runtime.Input;

    public void BeforeFrame()
    {
        runtime.MakeCurrent();
        stateFrames++;
        var scene = runtime.Scenes.Current;
        if (runtime.Scenes.LoadCount != lastSceneLoad)
        {
            lastSceneLoad = runtime.Scenes.LoadCount;
            if (scene.Name == SceneNames.Game) { Runs++; lastScore = 0; countedGameOver = false; Enter(State.Waiting); }
            else if (scene.Name == SceneNames.Menu) Enter(State.InMenu);
        }

        if (CloseInterstitialIfShown()) return;

        if (scene.Name == SceneNames.Menu) { DriveMenu(); return; }
        if (scene.Name != SceneNames.Game) return; // the splash plays itself

        var gm = GameManager.instance;
        var player = Player.instance;
        if (gm is null || !Component.Alive(gm) || player is null || !Component.Alive(player)) return;
        var run = RunState.Of(runtime);
        if (run.Score > Best) Best = run.Score;

        if (run.GameOver)
        {
            if (!countedGameOver)
            {
                countedGameOver = true;
                Deaths++;
                stall = 0;
                RunScores.Add(run.Score);
                lastScore = run.Score;
                if (state == State.Dragging) Input.FeedRelease(0, dragTo);
                Enter(State.GameOverPause);
            }
            DriveGameOver(gm);
            return;
        }
        countedGameOver = false;
        if (state is State.GameOverPause or State.WatchingVideo) Enter(State.Waiting);
        int jumpsBefore = Jumps;
        DriveRun(gm, player);
        MeasureStall(player, Jumps != jumpsBefore);
    }

    void Enter(State s) { state = s; stateFrames = 0; }

    void MeasureStall(Player player, bool jumped)
    {
        if (jumped) { stall = 0; return; }
        stall += runtime.Clock.FrameDelta;
        if (stall <= LongestStall) return;
        LongestStall = stall;
        if (stall % 10f < runtime.Clock.FrameDelta) // now and then, not every frame: the words allocate
            LongestStallReport = $"{stall:0} s without a jump at score {RunState.Of(runtime).Score}: player at {player.Object.Position}, " +
                $"{(player.grounded ? "grounded" : "not grounded")} on {player.Object.Parent?.Name ?? "nothing"}; plan {LastPlan}";
    }

    // ---- the run ---------------------------------------------------------------

    void DriveRun(GameManager gm, Player player)
    {
        switch (state)
        {
            case State.Waiting:
            case State.Released:
                // Stand still a moment after landing, as a person would, and only aim from a platform.
                if (!player.grounded || player.Object.Parent is null) { stateFrames = 0; return; }
                if (stateFrames < 12) return;
                Vector2 drag;
                if (MissEvery > 0 && Jumps > 0 && Jumps % MissEvery == 0 && !missed)
                {
                    // A short, flat jump that drops between the platforms.
                    missed = true;
                    drag = new Vector2(80f, 150f) / Player.DragScale(runtime.Screen.Height);
                }
                else
                {
                    if (!TryPlan(gm, player, out drag)) return;
                    missed = false;
                }
                pressPoint = PickPressPoint(drag);
                dragTo = pressPoint - drag;
                dragLength = 6 + choices.Range(0, 5);
                dragFrame = 0;
                Input.FeedPress(0, pressPoint);
                Enter(State.Dragging);
                break;

            case State.Dragging:
                if (!player.grounded) { Input.FeedRelease(0, dragTo); Enter(State.Released); return; }
                dragFrame++;
                if (dragFrame < dragLength)
                {
                    Input.FeedMove(DeterministicMath.Lerp(pressPoint, dragTo, (float)dragFrame / (dragLength - 1)));
                }
                else if (dragFrame == dragLength)
                {
                    // Re-aim from where the platform carried us: the last held frame decides the impulse.
                    if (!missed && TryPlan(gm, player, out var drag2)) dragTo = pressPoint - drag2;
                    Input.FeedMove(dragTo);
                }
                else
                {
                    Input.FeedRelease(0, dragTo);
                    Jumps++;
                    Enter(State.Released);
                }
                break;
        }
    }

    Vector2 PickPressPoint(Vector2 drag)
    {
        var screen = new Vector2(runtime.Screen.Width, runtime.Screen.Height);
        var centre = screen * 0.5f + new Vector2(choices.Range(-30f, 30f), choices.Range(-30f, 30f));
        // Press and release both stay well inside the window and off the interface.
        for (int i = 0; i < 6; i++)
        {
            var p = Vector2.Clamp(centre + drag * 0.5f, screen * 0.1f, screen * 0.9f);
            var q = Vector2.Clamp(p - drag, screen * 0.05f, screen * 0.95f);
            if (runtime.Ui.GraphicAt(p) is null && runtime.Ui.GraphicAt(q) is null) return p;
            centre.Y -= screen.Y * 0.08f;
        }
        return Vector2.Clamp(centre + drag * 0.5f, screen * 0.1f, screen * 0.9f);
    }

    /// <summary>
    /// The drag (press point minus release point, in pixels) that lands the player on the next platform, or, when
    /// no flight reaches that one (it stands right above, say, and does not move), on one after it, and failing
    /// those on one behind: a person never stands still for want of the one obvious jump.
    /// </summary>
    bool TryPlan(GameManager gm, Player player, out Vector2 drag)
    {
        drag = default;
        var here = player.Object.Parent;
        var body = player.GetComponent<RigidBody2D>();
        var box = player.GetComponent<BoxCollider2D>();
        if (here is null || body is null || box is null) return false;

        int count = Candidates(gm, here);
        if (count == 0) return false;

        float g = runtime.Physics.Gravity.Y;
        if (g >= 0) g = -9.81f;
        var start = body.Position;
        Vector2 bestV = default;
        bool found = false;
        for (int i = 0; i < count && !found; i++)
        {
            planTarget = candidates[i]!;
            found = PlanTo(gm, planTarget, start, g, box.Bounds.Size, out bestV);
        }
        if (!found) planTarget = candidates[0];
        planStart = start; planVelocity = bestV; planFound = found;
        if (!found) return false;

        drag = Player.DragFor(bestV, runtime.Screen.Height);
        return true;
    }

    // Where on a target's top the flight may come down, from its middle: the middle, the near half (a steep
    // climb past the edge of a platform close above), the far half.
    static readonly float[] GoalOffsets = [0f, -0.45f, 0.4f];

    /// <summary>The cheapest clear flight onto <paramref name="target"/>, if there is one.</summary>
    bool PlanTo(GameManager gm, SceneObject target, Vector2 start, float g, Vector3 playerSize, out Vector2 bestV)
    {
        float playerHalf = playerSize.Y * 0.5f;
        float lead = runtime.Clock.FrameDelta * 2; // the release comes a frame or two after this plan
        var tb = target.GetComponent<BoxCollider2D>()!.Bounds;
        float reach = MathF.Max(0, tb.Size.X * 0.5f - playerSize.X * 0.5f);
        float bestCost = float.MaxValue;
        bestV = default;
        foreach (float offset in GoalOffsets)
        {
            float dx = Math.Clamp(offset, -reach, reach);
            if (offset != 0 && dx == 0) continue;
            for (float t = 0.45f; t <= 2.0f; t += 0.05f)
            {
                var at = Predict(target, lead + t);
                float top = at.Y + tb.Size.Y * 0.5f;
                var goal = new Vector2(at.X + (start.X <= at.X ? dx : -dx), top + playerHalf + 0.02f);
                var d = goal - start;
                float vx = d.X / t;
                float vy = (d.Y - 0.5f * g * t * t) / t;
                float arrive = vy + g * t;
                if (vy <= 2.3f || arrive > -1.5f) continue;
                var v = new Vector2(vx, vy);
                if (!PathIsClear(gm, start, v, g, t, lead, playerSize, target)) continue;
                // The middle and a flight of about 0.8 s are what a person aims for; the rest only when needed.
                float cost = v.Length() + MathF.Abs(t - 0.8f) * 2f + MathF.Abs(dx) * 4f;
                if (cost < bestCost) { bestCost = cost; bestV = v; }
            }
        }
        return bestCost != float.MaxValue;
    }

    /// <summary>
    /// True when the flight touches no platform on the way: not the one it leaves, none in between, and the target
    /// only from above at the very end (a flight that clips a corner stops dead and drops).
    /// </summary>
    static bool PathIsClear(GameManager gm, Vector2 start, Vector2 v, float g, float t, float lead, Vector3 playerSize, SceneObject target)
    {
        float hx = playerSize.X * 0.5f + 0.06f, hy = playerSize.Y * 0.5f + 0.04f;
        float minX = MathF.Min(start.X, start.X + v.X * t) - 2f, maxX = MathF.Max(start.X, start.X + v.X * t) + 2f;
        var all = gm.AllPlatforms;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i].platformTransform;
            var c = all[i].platformCollider;
            if (o is null || c is null || !c.Enabled) continue;
            float px = o.Position.X;
            if (px < minX || px > maxX) continue;
            var size = c.Bounds.Size;
            bool isTarget = o == target;
            for (float s = 0.04f; s <= t; s += 0.02f)
            {
                if (isTarget && s > t - 0.1f) break;
                var at = Predict(o, lead + s);
                var p = start + v * s + new Vector2(0, 0.5f * g * s * s);
                if (MathF.Abs(p.X - at.X) < size.X * 0.5f + hx && MathF.Abs(p.Y - at.Y) < size.Y * 0.5f + hy) return false;
            }
        }
        return true;
    }

    const int AheadCandidates = 3, BehindCandidates = 2;
    readonly SceneObject?[] candidates = new SceneObject?[AheadCandidates + BehindCandidates];
    readonly float[] candidateX = new float[AheadCandidates + BehindCandidates];

    /// <summary>
    /// Fills <see cref="candidates"/> with the platforms to try, in order: the nearest few ahead, nearest first,
    /// then the nearest few behind. Returns how many there are.
    /// </summary>
    int Candidates(GameManager gm, SceneObject here)
    {
        float x = here.Position.X;
        int ahead = Nearest(gm, here, x, +1, 0, AheadCandidates);
        int behind = Nearest(gm, here, x, -1, ahead, BehindCandidates);
        return ahead + behind;
    }

    /// <summary>The <paramref name="most"/> platforms nearest to <paramref name="x"/> on one side, into the candidates from <paramref name="at"/>.</summary>
    int Nearest(GameManager gm, SceneObject here, float x, int side, int at, int most)
    {
        int n = 0;
        var all = gm.AllPlatforms;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i].platformTransform;
            if (o is null || o == here) continue;
            var c = all[i].platformCollider;
            if (c is null || !c.Enabled) continue;
            float away = (o.Position.X - x) * side;
            if (away <= 0.6f) continue;
            // Insertion into the short sorted list.
            int j = n < most ? n++ : most;
            if (j == most && away >= candidateX[at + most - 1]) continue;
            if (j == most) j = most - 1;
            while (j > 0 && candidateX[at + j - 1] > away)
            {
                candidates[at + j] = candidates[at + j - 1];
                candidateX[at + j] = candidateX[at + j - 1];
                j--;
            }
            candidates[at + j] = o;
            candidateX[at + j] = away;
        }
        return n;
    }

    /// <summary>Where a platform will be after <paramref name="t"/> seconds, from the motion it shows.</summary>
    static Vector2 Predict(SceneObject platformObject, float t)
    {
        var platform = platformObject.GetComponent<Platform>();
        return platform is null ? new Vector2(platformObject.Position.X, platformObject.Position.Y) : platform.WhereAt(t);
    }

    // ---- game over, adverts and the menu -----------------------------------------------

    void DriveGameOver(GameManager gm)
    {
        if (state == State.WatchingVideo)
        {
            // The rewarded video runs to its end by itself; a continue clears game over.
            if (stateFrames > 60 * 12) Enter(State.GameOverPause);
            return;
        }
        if (stateFrames < 45) return; // let the panel appear
        deathsSinceVariety++;
        if (Variety && deathsSinceVariety >= VarietyEvery)
        {
            deathsSinceVariety = 0;
            bool menu = MenuTrips < Continues;
            if (!menu && Component.Alive(gm._rewardedVideoAdButton?.GetComponent<UiButton>()) && gm._rewardedVideoAdButton!.ActiveInHierarchy)
            {
                Continues++;
                ClickButton(gm._rewardedVideoAdButton.GetComponent<UiButton>()!);
                Enter(State.WatchingVideo);
                return;
            }
            if (gm.gameOverSettings.menuButton is { } m && m.Object.ActiveInHierarchy)
            {
                MenuTrips++;
                ClickButton(m);
                Enter(State.InMenu);
                return;
            }
        }
        if (gm.gameOverSettings.restartButton is { } r && r.Object.ActiveInHierarchy)
        {
            ClickButton(r);
            stateFrames = -120; // the fade takes a while; don't click again meanwhile
        }
    }

    void DriveMenu()
    {
        // Main menu → play → shop → select; each step waits for the panel it opens.
        if (stateFrames % 40 != 39) return;
        var shopAction = FindButtonLabelled("Select");
        if (shopAction is not null) { ClickButton(shopAction); return; }
        var play = runtime.Scenes.Find("Play - Button")?.GetComponent<UiButton>();
        if (play is not null) ClickButton(play);
    }

    readonly List<UiButton> buttonScratch = new();

    UiButton? FindButtonLabelled(string label)
    {
        var buttons = buttonScratch;
        buttons.Clear();
        runtime.Scenes.FindAll(buttons);
        foreach (var b in buttons)
        {
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            var text = b.Object.ChildCount > 0 ? b.Object.GetChild(0).GetComponent<UiText>() : null;
            if (text is not null && text.Text == label) return b;
        }
        return null;
    }

    // The interstitial's close control, held once found: the advert view builds it once and keeps it across scenes,
    // so a search of every scene by name each frame would only find it again.
    SceneObject? heldClose;

    /// <summary>The interstitial's close control while it shows: the object of that name, held while it lives in a
    /// loaded scene, and only while it and all above it are active.</summary>
    SceneObject? ShownInterstitialClose()
    {
        const string name = Leapling.Ads.HouseAdvertView.InterstitialCloseName;
        if (heldClose is not { } held || !SceneObject.Alive(held) || held.Scene is not { IsLive: true } || held.Name != name)
            heldClose = held = FindAny(runtime.Scenes.Current, name) ?? FindAny(runtime.Scenes.Kept, name);
        return held is not null && held.ActiveInHierarchy ? held : null;
    }

    /// <summary>The first object of this name in a scene, shown or not.</summary>
    static SceneObject? FindAny(Scene scene, string name)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed) continue;
            if (root.Name == name) return root;
            if (root.FindChild(name) is { IsDestroyed: false } found) return found;
        }
        return null;
    }

    bool CloseInterstitialIfShown()
    {
        if (ShownInterstitialClose() is not { } close) return false;
        if (stateFrames % 20 == 19 && close.GetComponent<UiButton>() is { } b) ClickButton(b);
        return true;
    }

    void ClickButton(UiButton button)
    {
        var p = ScreenCentre(button.Object);
        // A press in this frame and the release in the next: a click, as a mouse gives it.
        Input.FeedPress(0, p);
        pendingRelease = p;
        releaseNext = true;
    }

    Vector2 pendingRelease;
    bool releaseNext;

    /// <summary>Call after the frame's update, to finish a click begun before it.</summary>
    public void AfterFrame()
    {
        if (!releaseNext) return;
        releaseNext = false;
        Input.FeedRelease(0, pendingRelease);
    }

    static Vector2 ScreenCentre(SceneObject o)
    {
        var rect = o.GetComponent<UiRect>();
        var pos = new Vector2(o.Position.X, o.Position.Y);
        if (rect is null) return pos;
        var (min, max) = rect.LocalRect;
        var s = o.LossyScale;
        return pos + (min + max) * 0.5f * new Vector2(s.X, s.Y);
    }
}
