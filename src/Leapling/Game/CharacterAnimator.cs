using System.Numerics;
using Leapling.Engine;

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

    bool prepare;
    bool grounded = true;
    Vector3 baseScale = Vector3.One;

    public bool Prepare => prepare;
    public bool Grounded => grounded;

    public void SetBool(string name, bool value)
    {
        if (name == "Prepare") prepare = value;
        else if (name == "Grounded") grounded = value;
    }

    protected override void OnStart()
    {
        if (body is not null) baseScale = body.LocalScale;
    }

    protected override void OnLateFrame()
    {
        if (body is null) return;
        float y = prepare ? squash : grounded ? 1f : stretch;
        float x = 1f / y;
        var target = new Vector3(baseScale.X * x, baseScale.Y * y, baseScale.Z);
        float t = Math.Clamp(ease * Time.DeltaTime, 0f, 1f);
        body.LocalScale = DeterministicMath.Lerp(body.LocalScale, target, t);
    }
}
