using System.Numerics;
using Leapling.Engine;
using Leapling.Scenery;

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

    public void Jump()
    {
        var eye = Find("Eye");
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
        hopRiseSteps = (int)MathF.Min(MathF.Ceiling(rise / Clock.FixedStep), 1_000_000f);
    }

    protected override void OnPhysicsStep()
    {
        var from = hopFrom;
        if (from is null) return;
        if (!grounded || Object.Parent is not null) { hopFrom = null; return; }
        // Past the top of its flight and still touching the top of the platform it left: the hop has come back down
        // onto it, and that is a landing like any other.
        if (hopSteps++ < hopRiseSteps) return;
        var mine = boxCollider;
        var theirs = from.GetComponent<BoxCollider2D>();
        if (mine is null || theirs is null || !from.ActiveInHierarchy || !Engine.Physics.AreTouching(mine, theirs)) return;
        Touch(from, mine, theirs);
    }

    protected override void OnContact(Contact2D contact) => Touch(contact.Other, boxCollider ?? contact.Collider, contact.OtherCollider);

    void Touch(SceneObject other, BoxCollider2D mine, BoxCollider2D theirs)
    {
        curPlatform = other;
        collisionOffset = MathF.Abs(mine.Bounds.Min.Y - theirs.Bounds.Max.Y);
        if (collisionOffset > LandingGap) return;

        Object.SetParent(other, keepWorld: true);
        grounded = true;
        hopFrom = null;

        if (other == passedPlatform || other.Tag != "Finish") return;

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
            if (firstChangeJumpsCount == firstChangeJumpsLimit) BgSpawner.instance?.ChangeBackground();
        }
        else if (secondChangeJumpsCount < secondChangeJumpsLimit)
        {
            secondChangeJumpsCount++;
            if (secondChangeJumpsCount == secondChangeJumpsLimit) BgSpawner.instance?.ChangeBackground();
        }
    }

    protected override void OnTriggerEntered(BoxCollider2D other)
    {
        if (other.Object.Tag == "BG") BgSpawner.instance?.SpawnNewBg();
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
