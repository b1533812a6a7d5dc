namespace Leapling.Engine;

/// <summary>Easing curves: progress 0..1 in, eased progress out, exactly 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Spring:
                // A damped swing about the target: about 18 % past it at t ≈ 0.29, then ever smaller swings. The
                // cosine's quarter turns land on t = 1, so the curve meets the target there without a jump.
                return 1f - DeterministicMath.Exp(-6f * t) * DeterministicMath.Cos(3.5f * MathF.PI * t);
            case Ease.OutElastic:
                // Springs past the target within the first tenth and rings down in three decaying swings.
                return DeterministicMath.Exp2(-10f * t) * DeterministicMath.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutSine:
                return DeterministicMath.Sin(t * MathF.PI * 0.5f);
            default:
                return t;
        }
    }
}
