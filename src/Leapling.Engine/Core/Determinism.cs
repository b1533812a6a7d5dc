namespace Leapling.Engine;

/// <summary>
/// Which arithmetic a run was played with. Two builds with the same version reach the same bits from the same
/// recording, whatever the system or compiler; a kept run made under another version cannot be played as it was,
/// and the game says so instead of letting it drift.
/// </summary>
/// <remarks>
/// Raised whenever the engine's own arithmetic changes what a step computes: the values of
/// <see cref="DeterministicMath"/> and <see cref="Transforms"/>, the physics library or how the world steps it,
/// the fixed step. Version 0 is every build before the engine had its own math (they used the C library's, and
/// the processor-dependent fused arithmetic of the vector library). The game's own rules are the game version's to
/// tell, not this one's.
/// </remarks>
public static class Determinism
{
    public const int Version = 1;
}
