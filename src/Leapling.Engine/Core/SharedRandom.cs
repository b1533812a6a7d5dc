namespace Leapling.Engine;

/// <summary>
/// The one shared generator. Integer ranges include the lower bound and exclude the upper; float ranges include
/// both bounds; <see cref="Value"/> lies in [0, 1]. Unseeded unless the host seeds it for tests and replays.
/// </summary>
public sealed class SharedRandom
{
    System.Random rng;

    public SharedRandom() { rng = new System.Random(); }
    public SharedRandom(int seed) { rng = new System.Random(seed); }

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>An integer from <paramref name="min"/> up to <paramref name="maxExclusive"/> − 1; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float between the bounds, both possible; the bounds may come in either order.</summary>
    public float Range(float min, float max)
    {
        float v = min + (max - min) * Value;
        // Rounding of the product can land a hair outside the bounds; the caller was promised them.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A float in [0, 1], both ends possible.</summary>
    public float Value => (float)(rng.Next() / (double)(int.MaxValue - 1));
}
