/*
 * Holds the engine's math to three standards: exact bits for fixed inputs, closeness to the
 * library over random inputs, and agreed results at the edges. The pin tables feed the theories,
 * which compare bit patterns, so even a change in the last bit fails. The sampled tests draw
 * inputs from CsCheck generators and allow one unit in the last place for scalar functions, or a
 * relative tolerance for vectors and matrices. Placements under a plain parent are checked with
 * exact equality instead.
 */
using System.Numerics;
using CsCheck;
using Leapling.Engine;

namespace Leapling.Engine.Tests;

/// <summary>
/// The engine's own math gives the same bits on every build: pinned here over a table of inputs, so a change to a
/// polynomial, a constant or an order of operations is seen (and must raise <see cref="Determinism.Version"/>).
/// It is also right: within a unit in the last place of the library's double-precision result.
/// </summary>
public class DeterministicMathTests
{
    /// <summary>
    /// Comparing bits tells -0 from 0, which float equality does not.
    /// </summary>
    static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>
    /// Each row is the angle, the bits of its sine and the bits of its cosine. Angle 0 gives 0 and
    /// 0x3F800000, which is 1. The float 1.5707964 lies just above a quarter turn, so its cosine is
    /// a tiny negative number and not zero.
    /// </summary>
    public static TheoryData<float, uint, uint> SinCosPins => new()
    {
        { 0f, 0x00000000, 0x3F800000 },
        { 1e-8f, 0x322BCC77, 0x3F800000 },
        { 0.1f, 0x3DCC7577, 0x3F7EB898 },
        { 0.5f, 0x3EF57744, 0x3F60A940 },
        { 0.7853982f, 0x3F3504F3, 0x3F3504F3 },
        { 1f, 0x3F576AA4, 0x3F0A5140 },
        { 1.5707964f, 0x3F800000, 0xB33BBD2E },
        { 2f, 0x3F68C7B7, 0xBED51133 },
        { 3f, 0x3E1081C3, 0xBF7D7026 },
        { 3.1415927f, 0xB3BBBD2E, 0xBF800000 },
        { 4f, 0xBF41BDCF, 0xBF275530 },
        { 5f, 0xBF757C10, 0x3E913C2C },
        { 6.2831855f, 0x343BBD2E, 0x3F800000 },
        { 10f, 0xBF0B44F8, 0xBF56CD64 },
        { 100f, 0xBF01A12E, 0x3F5CC0EE },
        { 1000f, 0x3F53AE61, 0x3F0FF813 },
        { -0.7f, 0xBF24EB73, 0x3F43CCB3 },
        { -123.456f, 0x3F4DCEE4, 0xBF183F1B },
        { 0.2617994f, 0x3E8483EE, 0x3F7746EA },
        { 2.6179938f, 0x3F000001, 0xBF5DB3D7 },
        { 15000f, 0x3F64B7BE, 0xBEE5FE36 },
        { -31.4f, 0x3C8277C1, 0x3F7FF7B0 },
    };

    [Theory, MemberData(nameof(SinCosPins))]
    public void Sine_and_cosine_give_the_pinned_bits(float radians, uint sin, uint cos)
    {
        Assert.Equal(sin.ToString("X8"), Bits(DeterministicMath.Sin(radians)).ToString("X8"));
        Assert.Equal(cos.ToString("X8"), Bits(DeterministicMath.Cos(radians)).ToString("X8"));
        // The combined call must match the separate ones bit for bit, so callers can switch
        // between them without changing results.
        var (s, c) = DeterministicMath.SinCos(radians);
        Assert.Equal((sin, cos), (Bits(s), Bits(c)));
    }

    /// <summary>
    /// Rows are y, x and the angle's bits, with y first as in the call. The signs cover all four
    /// quadrants: (1, 1) gives an eighth of a turn and (1, -1) three eighths.
    /// </summary>
    public static TheoryData<float, float, uint> Atan2Pins => new()
    {
        { 0f, 1f, 0x00000000 },
        { 1f, 1f, 0x3F490FDB },
        { 1f, 0f, 0x3FC90FDB },
        { 1f, -1f, 0x4016CBE4 },
        { 0.3f, -2f, 0x403F8871 },
        { -0.5f, -0.5f, 0xC016CBE4 },
        { -1f, 0.0001f, 0xBFC90C94 },
        { 2.5f, 7f, 0x3EAFA0D5 },
        { -7f, 2.5f, 0xBF9D27A5 },
        { 1e-6f, 1f, 0x358637BD },
        { 0.41421357f, 1f, 0x3EC90FDB },
        { 3f, 4f, 0x3F24BC7D },
        { -0.2f, 0.9f, 0xBE5FEAC1 },
        { 100f, -0.01f, 0x3FC91321 },
    };

    [Theory, MemberData(nameof(Atan2Pins))]
    public void Atan2_gives_the_pinned_bits(float y, float x, uint angle) =>
        Assert.Equal(angle.ToString("X8"), Bits(DeterministicMath.Atan2(y, x)).ToString("X8"));

    /// <summary>
    /// Rows are x, then the bits of e to the x and of 2 to the x. For x = -1 the last is
    /// 0x3F000000, or 0.5; for x = 10 it is 0x44800000, or 1024.
    /// </summary>
    public static TheoryData<float, uint, uint> ExpPins => new()
    {
        { 0f, 0x3F800000, 0x3F800000 },
        { -0.3f, 0x3F3DA643, 0x3F4FEFC6 },
        { -1f, 0x3EBC5AB2, 0x3F000000 },
        { -6f, 0x3B227290, 0x3C800000 },
        { 1f, 0x402DF854, 0x40000000 },
        { 2.5f, 0x4142EB7F, 0x40B504F3 },
        { 10f, 0x46AC14EE, 0x44800000 },
        { -20f, 0x310DA433, 0x35800000 },
        { -87f, 0x00B33687, 0x14000000 },
        { 88f, 0x7EF882B7, 0x6B800000 },
        { 0.693147f, 0x3FFFFFFD, 0x3FCEF384 },
    };

    [Theory, MemberData(nameof(ExpPins))]
    public void Exp_and_exp2_give_the_pinned_bits(float x, uint exp, uint exp2)
    {
        Assert.Equal(exp.ToString("X8"), Bits(DeterministicMath.Exp(x)).ToString("X8"));
        Assert.Equal(exp2.ToString("X8"), Bits(DeterministicMath.Exp2(x)).ToString("X8"));
    }

    /// <summary>The library's conventions where the functions meet zeros, infinities and NaN.</summary>
    [Fact]
    public void Edges_follow_the_librarys_conventions()
    {
        float inf = float.PositiveInfinity;
        // The signs of zeros pick the answer: (0, -1) gives pi and (-0, -1) gives -pi. Comparing
        // bits catches a lost sign even where the result is itself zero.
        foreach (var (y, x) in new[] { (0f, 0f), (-0f, 0f), (0f, -0f), (-0f, -0f), (0f, -1f), (-0f, -1f), (inf, inf), (-inf, inf),
                     (inf, -inf), (1f, inf), (1f, -inf), (-1f, -inf), (inf, 1f), (-inf, -1f), (5f, 0f), (-5f, -0f) })
            Assert.Equal(Bits(MathF.Atan2(y, x)), Bits(DeterministicMath.Atan2(y, x)));
        Assert.True(float.IsNaN(DeterministicMath.Atan2(float.NaN, 1f)));
        Assert.True(float.IsNaN(DeterministicMath.Sin(inf)) && float.IsNaN(DeterministicMath.Cos(float.NaN)));
        Assert.Equal(Bits(-0f), Bits(DeterministicMath.Sin(-0f)));
        // e to the 100 is past the largest float, and e to the -200 is below the smallest one
        // above zero.
        Assert.Equal(inf, DeterministicMath.Exp(100f));
        Assert.Equal(0f, DeterministicMath.Exp(-200f));
        Assert.True(float.IsNaN(DeterministicMath.Exp2(float.NaN)));
    }

    /// <summary>
    /// Neighbouring floats of one sign have neighbouring integer patterns, so the difference counts
    /// the steps between them: 0x3F800000 and 0x3F800001 are 1 apart. The count has this meaning
    /// for two values of the same sign.
    /// </summary>
    static int UlpsApart(float a, float b) => Math.Abs(BitConverter.SingleToInt32Bits(a) - BitConverter.SingleToInt32Bits(b));

    [Fact]
    public void The_functions_are_within_an_ulp_of_the_true_value()
    {
        Gen.Float[-2000f, 2000f].Sample(a =>
            UlpsApart(DeterministicMath.Sin(a), (float)Math.Sin(a)) <= 1 && UlpsApart(DeterministicMath.Cos(a), (float)Math.Cos(a)) <= 1);
        Gen.Select(Gen.Float[-50f, 50f], Gen.Float[-50f, 50f]).Sample((y, x) =>
            UlpsApart(DeterministicMath.Atan2(y, x), (float)Math.Atan2(y, x)) <= 1);
        // Within this range e to the x neither overflows nor drops below the smallest normal
        // float, so one step is a fair measure throughout.
        Gen.Float[-87f, 88f].Sample(x =>
            UlpsApart(DeterministicMath.Exp(x), (float)Math.Exp(x)) <= 1 && UlpsApart(DeterministicMath.Exp2(x), (float)Math.Pow(2, x)) <= 1);
    }

    static Quaternion Turn(float x, float y, float z, float w) => Quaternion.Normalize(new Quaternion(x, y, z, w));

    /// <summary>
    /// The tolerance grows with b, the reference value: about 0.0001 near the origin and 0.0051 at
    /// length 50.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= 1e-4f * (1 + b.Length());

    /// <summary>
    /// Each element has its own tolerance, so a large translation does not hide an error in a small
    /// rotation term.
    /// </summary>
    static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
            if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f * (1 + MathF.Abs(b[r, c]))) return false;
        return true;
    }

    static readonly Gen<Vector3> Point = Gen.Select(Gen.Float[-50f, 50f], Gen.Float[-50f, 50f], Gen.Float[-5f, 5f], (x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// Scales stay away from zero so that the composed matrices can be inverted.
    /// </summary>
    static readonly Gen<Vector3> Scale = Gen.Select(Gen.Float[0.2f, 4f], Gen.Float[0.2f, 4f], Gen.Float[0.2f, 4f], (x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// w is at least 0.1, so the quaternion has a length to divide by when normalized.
    /// </summary>
    static readonly Gen<Quaternion> Rotation = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[0.1f, 1f], Turn);

    /// <summary>The placement arithmetic agrees with the vector library's (which it replaces) to rounding.</summary>
    [Fact]
    public void Transforms_agree_with_the_vector_library()
    {
        Gen.Select(Scale, Rotation, Point, Point).Sample((s, q, t, p) =>
        {
            var ours = Transforms.Compose(s, q, t);
            // Row-vector order: the leftmost matrix acts first, so a point is scaled, then turned,
            // then moved.
            var theirs = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t);
            if (!Near(ours, theirs) || !Near(Transforms.TransformPoint(p, ours), Vector3.Transform(p, theirs))) return false;
            if (!Near(Transforms.Rotate(p, q), Vector3.Transform(p, q))) return false;
            Transforms.Invert(ours, out var inverse);
            // A round trip through the matrix and its inverse has to bring the point back.
            return Near(Transforms.TransformPoint(Transforms.TransformPoint(p, ours), inverse), p);
        });
        Gen.Select(Scale, Rotation, Point, Rotation, Point).Sample((s, q, t, q2, t2) =>
        {
            var a = Transforms.Compose(s, q, t);
            var b = Transforms.Compose(Vector3.One, q2, t2);
            // In the matrix product a acts first; in the quaternion product q2 * q, the right-hand
            // q does. Quaternions are compared by what they do to an axis.
            return Near(Transforms.Multiply(a, b), a * b)
                && Near(Vector3.Transform(Vector3.UnitX, Transforms.Multiply(q2, q)), Vector3.Transform(Vector3.UnitX, q2 * q))
                && Near(Vector3.Transform(Vector3.UnitY, Transforms.Inverse(q)), Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(q)));
        });
        Gen.Select(Gen.Float[-10f, 10f], Point).Sample((angle, axis) =>
        {
            // A very short axis gives no dependable direction, so the sample counts as passed.
            if (axis.Length() < 0.1f) return true;
            var unit = Vector3.Normalize(axis);
            var q = Transforms.AboutAxis(unit, angle);
            var lib = Quaternion.CreateFromAxisAngle(unit, angle);
            // q and -q are the same turn, so a dot product near either 1 or -1 is agreement.
            return MathF.Abs(Quaternion.Dot(q, lib)) > 1 - 1e-5f;
        });
    }

    /// <summary>Under an unturned, unscaled parent a child's place is its parent's plus its own, exactly: the
    /// common case (a character riding a platform) loses nothing to the matrices.</summary>
    [Fact]
    public void An_unturned_unscaled_parent_places_its_child_exactly()
    {
        Gen.Select(Point, Point).Sample((parent, local) =>
        {
            var m = Transforms.Compose(Vector3.One, Quaternion.Identity, parent);
            Transforms.Invert(m, out var inverse);
            var world = Transforms.TransformPoint(local, m);
            // Equality is exact here. The way back is compared with world minus parent and not
            // with local, because the rounded sum may not give local back.
            return world == new Vector3(local.X + parent.X, local.Y + parent.Y, local.Z + parent.Z)
                && Transforms.TransformPoint(world, inverse) == new Vector3(world.X - parent.X, world.Y - parent.Y, world.Z - parent.Z);
        });
        // A zero X scale flattens space, so there is no inverse: Invert returns false and fills
        // the result with NaN, which would show up in anything computed from it.
        Assert.False(Transforms.Invert(Transforms.Compose(new Vector3(0, 1, 1), Quaternion.Identity, Vector3.One), out var none));
        Assert.True(float.IsNaN(none.M11) && float.IsNaN(none.M43));
    }
}
