using System.Numerics;
using Leapling.Engine;
using Leapling.Profile;

namespace Leapling.Game;

/// <summary>
/// The character's small animation controller: it takes the "Prepare" and "Grounded" flags and squashes the
/// character's art while an aim is held and stretches it in the air.
/// </summary>
public class CharacterAnimator : Behaviour
{
    /// <summary>The art to squash: a child, never the character itself, whose scale sizes its collider.</summary>
    public SceneObject? body;
    public float squash = 0.82f;
    public float stretch = 1.12f;
    public float ease = 12f;

    /// <summary>How long a landing's squash takes to settle, in seconds.</summary>
    public float settleTime = 0.45f;

    bool prepare;
    bool grounded = true;
    Vector3 baseScale = Vector3.One, basePosition, eased = Vector3.One;
    float landedFor = float.MaxValue, landDepth;

    public bool Prepare => prepare;
    public bool Grounded => grounded;

    /// <summary>The share the landing's squash takes off the height right now (0 once settled).</summary>
    public float Squash { get; private set; }

    /// <summary>
    /// A landing: the art squashes flat by <paramref name="depth"/> of its height and springs back, its feet kept on
    /// the top. With reduced motion it stays as it is.
    /// </summary>
    public void Land(float depth)
    {
        if (Preferences.ReducedMotion) return;
        landDepth = depth;
        landedFor = 0;
    }

    public void SetBool(string name, bool value)
    {
        if (name == "Prepare") prepare = value;
        else if (name == "Grounded") grounded = value;
    }

    protected override void OnStart()
    {
        if (body is null) return;
        baseScale = eased = body.LocalScale;
        basePosition = body.LocalPosition;
    }

    protected override void OnLateFrame()
    {
        if (body is null) return;
        float y = prepare ? squash : grounded ? 1f : stretch;
        float x = 1f / y;
        var target = new Vector3(baseScale.X * x, baseScale.Y * y, baseScale.Z);
        float t = Math.Clamp(ease * Time.DeltaTime, 0f, 1f);
        eased = DeterministicMath.Lerp(eased, target, t);

        // The landing's squash rides on top of the pose: flat at once, then a damped bounce back to rest.
        Squash = 0;
        if (landedFor < settleTime)
        {
            landedFor += Time.DeltaTime;
            float k = Math.Clamp(landedFor / settleTime, 0f, 1f);
            Squash = landDepth * (1 - k) * (1 - k) * DeterministicMath.Cos(k * MathF.PI * 2.5f);
        }
        float sy = 1 - Squash, sx = 1 + Squash * 0.8f;
        body.LocalScale = new Vector3(eased.X * sx, eased.Y * sy, eased.Z);
        // Squashed about its feet, not its middle: the bottom of a body one unit tall stays on the top.
        body.LocalPosition = basePosition - new Vector3(0, 0.5f * eased.Y * Squash, 0);
    }
}
