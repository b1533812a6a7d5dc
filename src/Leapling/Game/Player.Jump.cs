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

    public void Jump()
    {
        var eye = Find("Eye");
        if (eye is not null) eye.LocalRotation = Quaternion.Identity;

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

        if (finalForceDir.Y > LeaveGroundImpulse)
        {
            grounded = false;
            if (OneTimePlatfotm && passedPlatform is not null)
            {
                var box = passedPlatform.GetComponent<BoxCollider2D>();
                if (box is not null) box.Enabled = false;
            }
        }
    }

    protected override void OnContact(Contact2D contact)
    {
        var other = contact.Other;
        curPlatform = other;
        var mine = boxCollider ?? contact.Collider;
        collisionOffset = MathF.Abs(mine.Bounds.Min.Y - contact.OtherCollider.Bounds.Max.Y);
        if (collisionOffset > LandingGap) return;

        Object.SetParent(other, keepWorld: true);
        grounded = true;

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
