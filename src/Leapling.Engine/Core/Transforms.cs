using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// The placement arithmetic of scene objects (matrices of scale, turn and place, turns applied to points),
/// written out so that every build computes it alike.
/// </summary>
/// <remarks>
/// The vector library's matrix products, point transforms, inverses and lerps use MultiplyAddEstimate, which fuses
/// the multiply and the add where the processor can and the compiler lets it: the just-in-time build on a processor
/// with fused arithmetic and the natively compiled one came out a bit apart. Here every product is rounded before
/// it is added. Matrices are row-vector (a point is p × M) and affine: the last column is (0, 0, 0, 1).
/// </remarks>
public static class Transforms
{
    /// <summary>Scale, then turn, then place: the same matrix as the library's scale × rotation × translation.</summary>
    public static Matrix4x4 Compose(Vector3 scale, Quaternion q, Vector3 position)
    {
        // Most objects are not turned; the general form gives exactly this for them, with less work.
        if (q.IsIdentity)
            return new Matrix4x4(scale.X, 0f, 0f, 0f, 0f, scale.Y, 0f, 0f, 0f, 0f, scale.Z, 0f, position.X, position.Y, position.Z, 1f);
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        return new Matrix4x4(
            scale.X * (1f - 2f * (yy + zz)), scale.X * (2f * (xy + wz)), scale.X * (2f * (xz - wy)), 0f,
            scale.Y * (2f * (xy - wz)), scale.Y * (1f - 2f * (zz + xx)), scale.Y * (2f * (yz + wx)), 0f,
            scale.Z * (2f * (xz + wy)), scale.Z * (2f * (yz - wx)), scale.Z * (1f - 2f * (yy + xx)), 0f,
            position.X, position.Y, position.Z, 1f);
    }

    /// <summary>a then b: a point p goes to p × a × b.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        // Row by row, four lanes at a time: each lane multiplies, then adds, as the scalar sums would.
        Vector4 b1 = b.X, b2 = b.Y, b3 = b.Z, b4 = b.W;
        return new Matrix4x4
        {
            X = b1 * a.M11 + b2 * a.M12 + b3 * a.M13 + b4 * a.M14,
            Y = b1 * a.M21 + b2 * a.M22 + b3 * a.M23 + b4 * a.M24,
            Z = b1 * a.M31 + b2 * a.M32 + b3 * a.M33 + b4 * a.M34,
            W = b1 * a.M41 + b2 * a.M42 + b3 * a.M43 + b4 * a.M44,
        };
    }

    /// <summary>The point p × m.</summary>
    public static Vector3 TransformPoint(Vector3 p, in Matrix4x4 m)
    {
        var r = m.X * p.X + m.Y * p.Y + m.Z * p.Z + m.W;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The inverse of an affine matrix; false, and every entry NaN, when it has none (a zero scale).</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 inverse)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M21, e = m.M22, f = m.M23, g = m.M31, h = m.M32, i = m.M33;
        float ca = e * i - f * h, cb = f * g - d * i, cc = d * h - e * g;
        float det = a * ca + b * cb + c * cc;
        if (!(MathF.Abs(det) >= float.Epsilon))
        {
            inverse = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float s = 1f / det;
        float i11 = ca * s, i12 = (c * h - b * i) * s, i13 = (b * f - c * e) * s;
        float i21 = cb * s, i22 = (a * i - c * g) * s, i23 = (c * d - a * f) * s;
        float i31 = cc * s, i32 = (b * g - a * h) * s, i33 = (a * e - b * d) * s;
        float tx = m.M41, ty = m.M42, tz = m.M43;
        inverse = new Matrix4x4(
            i11, i12, i13, 0f,
            i21, i22, i23, 0f,
            i31, i32, i33, 0f,
            -(tx * i11 + ty * i21 + tz * i31), -(tx * i12 + ty * i22 + tz * i32), -(tx * i13 + ty * i23 + tz * i33), 1f);
        return true;
    }

    /// <summary>The vector v turned by the unit quaternion q.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
        float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
        float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
        return new Vector3(
            v.X * (1f - yy2 - zz2) + v.Y * (xy2 - wz2) + v.Z * (xz2 + wy2),
            v.X * (xy2 + wz2) + v.Y * (1f - xx2 - zz2) + v.Z * (yz2 - wx2),
            v.X * (xz2 - wy2) + v.Y * (yz2 + wx2) + v.Z * (1f - xx2 - yy2));
    }

    /// <summary>The turn b, then a (the library's a × b).</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        float cx = a.Y * b.Z - a.Z * b.Y, cy = a.Z * b.X - a.X * b.Z, cz = a.X * b.Y - a.Y * b.X;
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        return new Quaternion(
            a.X * b.W + b.X * a.W + cx,
            a.Y * b.W + b.Y * a.W + cy,
            a.Z * b.W + b.Z * a.W + cz,
            a.W * b.W - dot);
    }

    /// <summary>The turn that undoes q.</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float s = 1f / (q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(-q.X * s, -q.Y * s, -q.Z * s, q.W * s);
    }

    /// <summary>q scaled to unit length.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        // Each lane divided on its own: the same bits as four divisions.
        var v = new Vector4(q.X, q.Y, q.Z, q.W) / new Vector4(length);
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>A turn of <paramref name="radians"/> about a unit axis.</summary>
    public static Quaternion AboutAxis(Vector3 unitAxis, float radians)
    {
        var (s, c) = DeterministicMath.SinCos(radians * 0.5f);
        return new Quaternion(unitAxis.X * s, unitAxis.Y * s, unitAxis.Z * s, c);
    }
}
