/*
 * Keeps a box as centre and size and works out its corners on each read, so FromMinMax halves the
 * sum of the corners and subtracts them.
 */
using System.Numerics;

namespace Leapling.Engine;

/// <summary>An axis-aligned box in world units.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Center { get; }
    public Vector3 Size { get; }
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Points on a face count as inside; a negative size on an axis puts Min above Max, so nothing
    /// is contained.
    /// </summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public override string ToString() => $"Bounds(min {Min}, max {Max})";
}
