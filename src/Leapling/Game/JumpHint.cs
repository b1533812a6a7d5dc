using System.Numerics;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Game;

/// <summary>
/// Teaches the jump until the player has made one that lands: beside the standing character a fingertip presses,
/// drags back while the dotted flight grows ahead, and lets go, under the words "Press, drag back, let go". It
/// shows only while the character stands ready, and goes for good once a jump of the player's lands on a new
/// platform; that is kept in the save, so it is never shown again. With reduced motion it is one still picture of
/// the drag.
/// </summary>
public class JumpHint : Behaviour
{
    public const string Caption = "Press, drag back, let go";

    /// <summary>The hint's root on the display canvas; it follows the character on screen.</summary>
    public SceneObject? root;
    public UiGraphic? touch;
    public UiGraphic? ring;
    /// <summary>Dots from the press to the fingertip: the drag.</summary>
    public UiGraphic?[] trail = [];
    /// <summary>Dots of the flight the drag aims, from the character forward.</summary>
    public UiGraphic?[] flight = [];
    public SceneObject? caption;

    /// <summary>Where the press lands and how far it drags, from the character, in canvas units of a 720-pixel screen.</summary>
    public Vector2 press = new(46, 34), drag = new(-130, -110);
    /// <summary>One round of the gesture, in seconds.</summary>
    public float cycle = 2.8f;
    /// <summary>The caption's half width, for keeping it on screen, in the same units.</summary>
    public float captionHalfWidth = 190;

    Player? player;
    GameManager? gm;
    bool learned;
    float clock;

    /// <summary>True while the hint is on screen.</summary>
    public bool Showing => root is { ActiveSelf: true };

    protected override void OnStart()
    {
        gm = GameManager.instance;
        player = Player.instance;
        learned = Utilities.GetBool(Records.JumpLearned) || gm is { Watching: true };
        if (player is not null && !learned) player.Landed += OnLanded;
        root?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (player is not null) player.Landed -= OnLanded;
    }

    void OnLanded(Player.Landing landing)
    {
        if (learned || !landing.Scored || !landing.AfterJump) return;
        learned = true;
        root?.SetActive(false);
        // Kept at once: the player who has jumped once never sees the lesson again, whatever ends the session.
        Utilities.SetBool(Records.JumpLearned, true);
        Store.Flush();
    }

    protected override void OnLateFrame()
    {
        if (root is null) return;
        bool show = !learned && player is { grounded: true, Aiming: false } p && p.Object.ActiveInHierarchy
            && gm is { GameOver: false } g && g.pauseMenu is not { ActiveSelf: true } && Camera.Main is not null;
        if (root.ActiveSelf != show) { root.SetActive(show); clock = 0; }
        if (!show) return;

        // Beside the character, kept on screen with its caption.
        var cam = Camera.Main!;
        var at = cam.WorldToScreen(player!.Object.Position);
        var screen = Engine.Screen;
        float scale = root.LocalScale.X;
        float half = MathF.Max(captionHalfWidth * scale, CaptionDrawnHalf());
        float x = screen.Width > 2 * half ? Math.Clamp(at.X, half, screen.Width - half) : screen.Width * 0.5f;
        root.Position = new Vector3(x, at.Y, 0);

        clock += Time.DeltaTime;
        Pose(Preferences.ReducedMotion ? 1f : clock % cycle / cycle, offset: (at.X - x) / MathF.Max(scale, 1e-3f));
    }

    /// <summary>Half the width the caption drew last, in screen pixels: its letters may run wider than its card.</summary>
    float CaptionDrawnHalf()
    {
        if (caption is null) return 0;
        float centre = caption.Position.X, half = 0;
        for (int i = 0; i < caption.ChildCount; i++)
        {
            if (caption.GetChild(i).GetComponent<UiGraphic>() is not { } g) continue;
            var mesh = g.Mesh;
            for (int v = 0; v < mesh.Count; v++) half = MathF.Max(half, MathF.Abs(mesh[v].Position.X - centre));
        }
        return half;
    }

    /// <summary>The gesture at a point of its round: press (to 0.18), drag back (to 0.54), let go (to 0.72), rest.</summary>
    void Pose(float t, float offset)
    {
        bool still = Preferences.ReducedMotion;
        var from = press + new Vector2(offset, 0);
        float pressIn = still ? 1 : Smooth(t / 0.18f);
        float dragged = still ? 1 : Smooth((t - 0.18f) / 0.36f);
        float lift = still ? 0 : Smooth((t - 0.54f) / 0.18f);
        float gone = still ? 0 : Smooth((t - 0.72f) / 0.08f);

        var tip = from + drag * dragged;
        Place(touch, tip, (1.25f - 0.25f * pressIn + 0.3f * lift), pressIn * (1 - lift));
        Place(ring, from, 0.6f + 0.4f * pressIn + 0.5f * lift, pressIn * (1 - gone) * (still ? 1 : 0.9f));

        for (int i = 0; i < trail.Length; i++)
        {
            float k = (i + 1f) / (trail.Length + 1f);
            Place(trail[i], DeterministicMath.Lerp(from, tip, k), 1f, dragged > k ? 1 - lift : 0);
        }
        // The flight: a throw up and forward, as far as the drag is long, the way the preview draws it.
        var aim = -drag * dragged;
        for (int i = 0; i < flight.Length; i++)
        {
            float k = (i + 1f) / flight.Length;
            var p = new Vector2(offset, 0) + new Vector2(aim.X * 1.6f * k, aim.Y * 1.9f * k - 0.9f * MathF.Abs(aim.Y) * k * k * 1.6f);
            Place(flight[i], p, 1.1f - 0.5f * k, dragged > 0.05f ? (1 - gone) * (1 - 0.6f * k) : 0);
        }
    }

    static float Smooth(float k)
    {
        k = Math.Clamp(k, 0, 1);
        return k * k * (3 - 2 * k);
    }

    static void Place(UiGraphic? g, Vector2 at, float scale, float alpha)
    {
        if (g is null) return;
        var o = g.Object;
        o.LocalPosition = new Vector3(at, 0);
        o.LocalScale = new Vector3(scale, scale, 1);
        var c = g.Color;
        if (c.A != alpha) g.Color = c.WithAlpha(alpha);
    }
}
