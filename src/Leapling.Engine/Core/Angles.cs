using System.Numerics;

namespace Leapling.Engine;

/// <summary>Degree-based rotation helpers; the game speaks in degrees about z.</summary>
public static class Angles
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static Quaternion AboutZ(float degrees) => Transforms.AboutAxis(Vector3.UnitZ, degrees * DegToRad);

    public static Quaternion About(Vector3 axis, float degrees) =>
        Transforms.AboutAxis(Vector3.Normalize(axis), degrees * DegToRad);

    /// <summary>The z angle of a rotation, in degrees from 0 to 360.</summary>
    public static float ZAngle(Quaternion q)
    {
        // Where +x ends up tells the turn about z for any rotation that keeps the plane.
        var x = Transforms.Rotate(Vector3.UnitX, q);
        float deg = DeterministicMath.Atan2(x.Y, x.X) * RadToDeg;
        return deg < 0 ? deg + 360f : deg;
    }
}
