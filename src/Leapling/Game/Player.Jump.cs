using System.Numerics;
using Leapling.Engine;

namespace Leapling.Game;

// The jump, landing, riding, and leaving and re-entering play.
public partial class Player
{
    /// <summary>Bottom of the character and top of the platform at most this far apart: a landing.</summary>
    public const float LandingGap = 0.15f;
    const float SoundImpulse = 0.5f;
    const float LeaveGroundImpulse = 2f;

    // A hop too small to lift clear of the top never ends its contact, so no landing would ever be reported for it:
    // the platform it left, and the physics steps until the hop has passed its highest point.
    SceneObject? hopFrom;
    int hopSteps, hopRiseSteps;

    /// <summary>What a landing was, for what shows it: whether it scored, and whether a jump of the player's led to it.</summary>
    public readonly record struct Landing(bool Scored, bool AfterJump);

    /// <summary>Raised at every landing, once the character rides what it came down on (the dust, the jump's hint).</summary>
    public event Action<Landing>? Landed;

    // A jump was made since the last landing: the fall into the run and a continue's drop are not jumps.
    bool jumped;

    public void Jump()
    {
        var eye = Eye;
        if (eye is not null) eye.LocalRotation = Quaternion.Identity;

        var from = Object.Parent;
        Object.SetParent(null, keepWorld: true);

        if (rb2D is not null)
        {
            rb2D.IsKinematic = false;
            rb2D.Velocity = Vector2.Zero;
            rb2D.AddImpulse(new Vector2(finalForceDir.X, finalForceDir.Y));
        }

        distance = 0;
        if (canvasGroup is not null) canvasGroup.Alpha = 0;
        jumped = true;

        if (finalForceDir.Y > SoundImpulse) Utilities.PlaySFX(audioSource, jumpSfx, 1f, false);

        if (finalForceDir.Y <= LeaveGroundImpulse) StartHop(from);
        else
        {
            hopFrom = null;
            grounded = false;
            if (OneTimePlatfotm && passedPlatform is not null)
            {
                var box = passedPlatform.GetComponent<BoxCollider2D>();
                if (box is not null) box.Enabled = false;
            }
        }
    }

    void StartHop(SceneObject? from)
    {
        // A hop from a hop still belongs to the platform the first one left.
        if (from is not null) hopFrom = from;
        hopSteps = 0;
        float g = rb2D is not null ? -Engine.Physics.Gravity2D.Y * rb2D.GravityScale : 0f;
        float rise = rb2D is not null && g > 0 ? MathF.Max(0, finalForceDir.Y / rb2D.Mass) / g : 0f;
        // One step at least: a push along the top that carries the character off the platform within it flies.
        hopRiseSteps = (int)MathF.Min(MathF.Max(1, MathF.Ceiling(rise / Clock.FixedStep)), 1_000_000f);
    }

    protected override void OnPhysicsStep()
    {
        if (Object.Parent is not null || boxCollider is null || rb2D is null)
        {
            hopFrom = null;
            resting = null;
            slidingOff = null;
            return;
        }
        if (slidingOff is { } edge)
        {
            if (TouchingBox(edge) is { } corner && !CentreOver(boxCollider, corner)) { SlideOff(edge, boxCollider, corner); return; }
            slidingOff = null;
        }
        if (hopFrom is { } from && grounded)
        {
            // Past the top of its flight and still touching the top of the platform it left: the hop has come back
            // down onto it, and that is a landing like any other.
            if (hopSteps++ < hopRiseSteps) return;
            if (TouchingBox(from) is { } box) Touch(from, boxCollider, box);
            return;
        }
        hopFrom = null;
        SettleOnTop();
    }

    SceneObject? resting;
    Vector2 restingMine, restingTheirs;

    /// <summary>
    /// A contact that began on a side, too far below the top to be a landing, never begins again, so if it then
    /// comes to rest on the top (pushed up onto it, or the platform rising under it) no landing would ever be
    /// reported and the character would stand there with no input. Once it stops moving up or down against the
    /// platform it touched last, that contact is judged again as a landing.
    /// </summary>
    void SettleOnTop()
    {
        var other = curPlatform;
        var box = other is null ? null : TouchingBox(other);
        if (other is null || box is null) { resting = null; return; }
        var mine = rb2D!.Position;
        var theirs = new Vector2(other.Position.X, other.Position.Y);
        bool still = resting == other && MathF.Abs(mine.Y - restingMine.Y - (theirs.Y - restingTheirs.Y)) < RestingDrift;
        resting = other;
        restingMine = mine;
        restingTheirs = theirs;
        if (still) Touch(other, boxCollider!, box);
    }

    /// <summary>Vertical movement against the platform, in one physics step, below which the character rests on it.</summary>
    const float RestingDrift = 0.002f;

    /// <summary>The other object's box, if the character's box touches it and stands over its top. The solver tells
    /// contacts as they stood at the start of its step, so the boxes themselves are asked where they are now.</summary>
    BoxCollider2D? TouchingBox(SceneObject other)
    {
        var box = other.GetComponent<BoxCollider2D>();
        if (box is null || !other.ActiveInHierarchy || !box.Enabled || !Engine.Physics.AreTouching(boxCollider!, box)) return null;
        var mine = boxCollider!.Bounds;
        var top = box.Bounds;
        bool over = mine.Min.X < top.Max.X && mine.Max.X > top.Min.X && mine.Min.Y >= top.Max.Y - OnTopSink;
        return over ? box : null;
    }

    /// <summary>How far a character resting on a top sinks into it (the solver's skins), at most.</summary>
    const float OnTopSink = 0.05f;

    protected override void OnContact(Contact2D contact) => Touch(contact.Other, boxCollider ?? contact.Collider, contact.OtherCollider);

    void Touch(SceneObject other, BoxCollider2D mine, BoxCollider2D theirs)
    {
        curPlatform = other;
        collisionOffset = MathF.Abs(mine.Bounds.Min.Y - theirs.Bounds.Max.Y);
        if (collisionOffset > LandingGap) return;
        // Level with the top but with its centre past the edge, the character has nothing to stand on: it goes over.
        if (!CentreOver(mine, theirs)) { SlideOff(other, mine, theirs); return; }

        Object.SetParent(other, keepWorld: true);
        grounded = true;
        hopFrom = null;
        Landed?.Invoke(new Landing(other != passedPlatform && other.Tag == "Finish", jumped));
        jumped = false;

        if (other == passedPlatform || other.Tag != "Finish")
        {
            // No score, and the body stays as it came (dynamic after a jump), but it stops where it came down:
            // sliding on across a moving platform, a character with no input would slide off it and the run end.
            if (rb2D is not null) rb2D.Velocity = Vector2.Zero;
            return;
        }

        GM?.AddScore();
        if (rb2D is not null)
        {
            rb2D.Velocity = Vector2.Zero;
            rb2D.IsKinematic = true;
        }
        passedPlatform = other;

        if (firstChangeJumpsCount < firstChangeJumpsLimit)
        {
            firstChangeJumpsCount++;
            if (firstChangeJumpsCount == firstChangeJumpsLimit) RunState.Of(Engine).RaiseSceneryDue();
        }
        else if (secondChangeJumpsCount < secondChangeJumpsLimit)
        {
            secondChangeJumpsCount++;
            if (secondChangeJumpsCount == secondChangeJumpsLimit) RunState.Of(Engine).RaiseSceneryDue();
        }
    }

    /// <summary>The centre of <paramref name="mine"/> over the top of <paramref name="theirs"/>: where it can stand.</summary>
    static bool CentreOver(BoxCollider2D mine, BoxCollider2D theirs)
    {
        var me = mine.Bounds;
        var top = theirs.Bounds;
        float centre = (me.Min.X + me.Max.X) * 0.5f;
        return centre >= top.Min.X && centre <= top.Max.X;
    }

    /// <summary>How fast the character slips off a corner it cannot stand on, across the platform's own motion.</summary>
    public const float SlideOffSpeed = 2f;

    // The platform whose corner the character slips off: pushed on each physics step until it is clear of it.
    SceneObject? slidingOff;

    /// <summary>
    /// A corner is no footing: the character is not grounded, nothing scores, and it slips outward off the edge
    /// (moving with the platform, and away from it) while gravity takes it down. Its fall is its own from there.
    /// </summary>
    void SlideOff(SceneObject other, BoxCollider2D mine, BoxCollider2D theirs)
    {
        slidingOff = other;
        hopFrom = null;
        grounded = false;
        if (rb2D is null || rb2D.IsKinematic) return;
        var me = mine.Bounds;
        var top = theirs.Bounds;
        float outward = me.Min.X + me.Max.X >= top.Min.X + top.Max.X ? 1f : -1f;
        float carried = other.GetComponent<Platform>() is { } platform ? platform.StepMotion.X : 0f;
        float away = (rb2D.Velocity.X - carried) * outward;
        rb2D.Velocity = new Vector2(carried + outward * MathF.Max(away, SlideOffSpeed), rb2D.Velocity.Y);
    }

    protected override void OnTriggerEntered(BoxCollider2D other)
    {
        if (other.Object.Tag == "BG") RunState.Of(Engine).RaiseStripDue();
    }

    public bool IsGrounded() => grounded;

    /// <summary>Game over: the character stops and disappears, still riding whatever it rode.</summary>
    public void DeathTillAd()
    {
        hopFrom = null;
        if (rb2D is not null) rb2D.Velocity = Vector2.Zero;
        Object.SetActive(false);
    }

    /// <summary>A continue: back just above the last scored platform, or where it last aimed from.</summary>
    public void RetryAfterAd()
    {
        if (passedPlatform is not null)
        {
            if (passedPlatform.GetComponent<BoxCollider2D>() is { } box) box.Enabled = true;
            var p = passedPlatform.Position;
            Object.Position = new Vector3(p.X - 0.3f, p.Y + 0.5f, 0);
        }
        else Object.Position = oldPosition;
        jumped = false;
        Object.SetActive(true);
    }

    public void Death()
    {
        hopFrom = null;
        Object.SetParent(null, keepWorld: true);
        if (rb2D is not null) rb2D.Velocity = Vector2.Zero;
        Object.SetActive(false);
    }

    public void SetAlive()
    {
        passedPlatform = null;
        Object.SetActive(true);
    }
}
