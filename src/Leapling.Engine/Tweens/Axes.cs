/*
 * Masks the axes a tween writes; a later tween clears its own bits from earlier ones, ending any
 * left at 0.
 */
namespace Leapling.Engine;

[Flags]
public enum Axes { X = 1, Y = 2, Z = 4, XY = X | Y, XYZ = X | Y | Z }
