using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// Sine, cosine, arc tangent and the exponential as the engine computes them for everything that reaches the
/// game's state, so that a run plays to the same bits on every build and every system: the same inputs give the same
/// outputs whatever C library, processor or compiler is underneath. Drawing, sound and art may use the library's.
/// </summary>
/// <remarks>
/// Each function reduces its argument exactly (or by a fixed sequence of roundings) and evaluates a fixed
/// polynomial in double precision by Horner's rule, then rounds once to single precision. Every product is rounded
/// before it is added: neither the just-in-time compiler nor the native one fuses a multiply and an add unless the
/// code asks for it, and this code never asks (the library's MultiplyAddEstimate fuses on some processors and not
/// on others, which is why the lerps are here too). The results are within a unit in the last place of the true
/// value over the ranges the game uses; what matters more is that they never change: a test pins them bit for bit,
/// and changing any of them changes <see cref="Determinism.Version"/>.
/// </remarks>
public static class DeterministicMath
{
    // π/2 in two parts: the first has 33 significant bits, so k × it is exact for every |k| below 2^20.
    const double HalfPiHigh = 1.57079632673412561417e+00;
    const double HalfPiLow = 6.07710050650619224932e-11;
    const double TwoOverPi = 0.63661977236758134308;
    const double Pi = Math.PI, HalfPi = Math.PI / 2, QuarterPi = Math.PI / 4;
    const double TanEighthPi = 0.41421356237309504880;
    const double Ln2 = 0.69314718055994530942, Log2E = 1.44269504088896340736;

    // Taylor coefficients, each the double nearest its fraction; on |r| ≤ π/4 the first term left out is below
    // 4e-13 of the result, far below a single-precision step.
    const double S3 = -1.0 / 6, S5 = 1.0 / 120, S7 = -1.0 / 5040, S9 = 1.0 / 362880, S11 = -1.0 / 39916800,
        S13 = 1.0 / 6227020800;
    const double C2 = -1.0 / 2, C4 = 1.0 / 24, C6 = -1.0 / 720, C8 = 1.0 / 40320, C10 = -1.0 / 3628800,
        C12 = 1.0 / 479001600;

    /// <summary>The sine of an angle in radians.</summary>
    public static float Sin(float radians)
    {
        SinCos(radians, out double s, out _);
        return (float)s;
    }

    /// <summary>The cosine of an angle in radians.</summary>
    public static float Cos(float radians)
    {
        SinCos(radians, out _, out double c);
        return (float)c;
    }

    /// <summary>Both at once, for the price of one.</summary>
    public static (float Sin, float Cos) SinCos(float radians)
    {
        SinCos(radians, out double s, out double c);
        return ((float)s, (float)c);
    }

    static void SinCos(double x, out double sin, out double cos)
    {
        if (!double.IsFinite(x)) { sin = cos = double.NaN; return; }
        // The reduction would turn a negative zero positive.
        if (x == 0) { sin = x; cos = 1; return; }
        // The nearest quarter turn (rounding halves to even), and what is left of the angle past it (|r| ≤ π/4). The
        // quadrant is taken with floating-point operations that are all exact, so even angles too large for an
        // integer fall in one. Past a million radians the reduction loses digits, the same way everywhere.
        double k = Math.Round(x * TwoOverPi);
        double r = x - k * HalfPiHigh - k * HalfPiLow;
        int quadrant = (int)(k - 4 * Math.Floor(k * 0.25));
        // The polynomials in pairs of terms (Estrin's order), which shortens the chain of dependent operations;
        // the order is fixed, so the roundings are too.
        double r2 = r * r, r4 = r2 * r2, r8 = r4 * r4;
        double s = r + r * r2 * ((S3 + r2 * S5) + r4 * (S7 + r2 * S9) + r8 * (S11 + r2 * S13));
        double c = 1 + r2 * ((C2 + r2 * C4) + r4 * (C6 + r2 * C8) + r8 * (C10 + r2 * C12));
        switch (quadrant)
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

    /// <summary>The angle in radians, from −π to π, of the point (x, y); the library's conventions for zeros and
    /// infinities.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        double ax = Math.Abs((double)x), ay = Math.Abs((double)y);
        double a;
        if (double.IsInfinity(ax) || double.IsInfinity(ay))
        {
            if (double.IsInfinity(ax) && double.IsInfinity(ay)) a = QuarterPi;
            else a = double.IsInfinity(ay) ? HalfPi : 0;
        }
        else if (ay == 0) a = 0;
        else if (ax == 0) a = HalfPi;
        else a = ay <= ax ? AtanUnit(ay / ax) : HalfPi - AtanUnit(ax / ay);
        // Left of the y axis (a negative zero counts as left, as the library has it), then below the x axis.
        if (x < 0 || (x == 0 && float.IsNegative(x))) a = Pi - a;
        return (float)(float.IsNegative(y) ? -a : a);
    }

    /// <summary>The arc tangent of t in [0, 1].</summary>
    static double AtanUnit(double t)
    {
        double offset = 0;
        if (t > TanEighthPi)
        {
            // atan t = π/4 + atan((t − 1)/(t + 1)), which leaves |u| ≤ tan π/8.
            t = (t - 1) / (t + 1);
            offset = QuarterPi;
        }
        // Halving the angle once more leaves |u| ≤ tan π/16, where eleven terms of the series reach double precision.
        double u = t / (1 + Math.Sqrt(1 + t * t));
        double u2 = u * u;
        double p = 1.0 / 21;
        p = -1.0 / 19 + u2 * p;
        p = 1.0 / 17 + u2 * p;
        p = -1.0 / 15 + u2 * p;
        p = 1.0 / 13 + u2 * p;
        p = -1.0 / 11 + u2 * p;
        p = 1.0 / 9 + u2 * p;
        p = -1.0 / 7 + u2 * p;
        p = 1.0 / 5 + u2 * p;
        p = -1.0 / 3 + u2 * p;
        return offset + 2 * (u + u * u2 * p);
    }

    /// <summary>e to the power x.</summary>
    public static float Exp(float x) => Exp2Core(x * Log2E);

    /// <summary>2 to the power x.</summary>
    public static float Exp2(float x) => Exp2Core(x);

    static float Exp2Core(double y)
    {
        if (double.IsNaN(y)) return float.NaN;
        // Past these the single-precision result is infinite or zero anyway.
        if (y > 129) return float.PositiveInfinity;
        if (y < -160) return 0f;
        double k = Math.Round(y);
        double g = (y - k) * Ln2;
        // e^g for |g| ≤ ln2 / 2, to the term in g^13.
        double p = 1.0 / 6227020800;
        p = 1.0 / 479001600 + g * p;
        p = 1.0 / 39916800 + g * p;
        p = 1.0 / 3628800 + g * p;
        p = 1.0 / 362880 + g * p;
        p = 1.0 / 40320 + g * p;
        p = 1.0 / 5040 + g * p;
        p = 1.0 / 720 + g * p;
        p = 1.0 / 120 + g * p;
        p = 1.0 / 24 + g * p;
        p = 1.0 / 6 + g * p;
        p = 0.5 + g * p;
        p = 1 + g * p;
        p = 1 + g * p;
        // Scaling by a power of two is exact.
        return (float)Math.ScaleB(p, (int)k);
    }

    /// <summary>The point a fraction t of the way from a to b: exactly a at 0 and b at 1.</summary>
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    /// <inheritdoc cref="Lerp(float, float, float)"/>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;

    /// <inheritdoc cref="Lerp(float, float, float)"/>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    /// <summary>Each coordinate its own fraction of the way: exactly a where t is 0 and b where it is 1.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => a * (Vector2.One - t) + b * t;
}
