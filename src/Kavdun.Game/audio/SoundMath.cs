namespace Kavdun.Game;

/// <summary>
/// The synthesiser's own sine, cosine, exponential, logarithm and power. The runtime's <c>Math.Sin</c> and the like
/// call the operating system's C library, and two libraries may round the last bit differently, so a clip built on
/// them would be one machine's clip. These are range reduction and a polynomial in plain double arithmetic (+, −, ×,
/// ÷, each rounded exactly by IEEE 754, and no fused multiply-add), and the bits of a double read and written as an
/// integer: the same samples on every processor and system. They come within a few last places of a double of the
/// true value, far finer than the float samples they feed.
/// </summary>
public static class SoundMath
{
    // π/2 in three parts whose first two hold 33 bits each: k times either is exact for every k below 2^20, so an
    // angle up to about 1.6 million radians reduces without losing its low bits (the synth's stay under a hundred)
    const double TwoOverPi = 6.36619772367581382433e-01;
    const double PiOver2A = 1.57079632673412561417e+00;
    const double PiOver2B = 6.07710050630396597660e-11;
    const double PiOver2C = 2.02226624879595063154e-21;

    // ln 2 in two parts, the first of 32 bits, for the same reason
    const double InvLn2 = 1.44269504088896338700e+00;
    const double Ln2A = 6.93147180369123816490e-01;
    const double Ln2B = 1.90821492927058770002e-10;

    const double Sqrt2 = 1.41421356237309504880;
    // past these the exponential is no longer a finite double, or no longer above zero
    const double ExpOverflow = 709.782712893383973096;
    const double ExpUnderflow = -745.1332191019411;

    public static double Sin(double x)
    {
        double r = Reduce(x, out int quadrant);
        return quadrant switch
        {
            0 => SinNear(r),
            1 => CosNear(r),
            2 => -SinNear(r),
            _ => -CosNear(r),
        };
    }

    public static double Cos(double x)
    {
        double r = Reduce(x, out int quadrant);
        return quadrant switch
        {
            0 => CosNear(r),
            1 => -SinNear(r),
            2 => -CosNear(r),
            _ => SinNear(r),
        };
    }

    public static double Exp(double x)
    {
        // NaN fails every comparison and comes back as it went in
        if (!(x <= ExpOverflow)) return x > ExpOverflow ? double.PositiveInfinity : x;
        if (x < ExpUnderflow) return 0.0;
        // x = k·ln 2 + r with |r| ≤ ln 2 / 2, where the series needs only fourteen terms
        long k = RoundToLong(x * InvLn2);
        double r = x - k * Ln2A - k * Ln2B;
        double p = 1.0 / 6227020800.0;
        p = p * r + 1.0 / 479001600.0;
        p = p * r + 1.0 / 39916800.0;
        p = p * r + 1.0 / 3628800.0;
        p = p * r + 1.0 / 362880.0;
        p = p * r + 1.0 / 40320.0;
        p = p * r + 1.0 / 5040.0;
        p = p * r + 1.0 / 720.0;
        p = p * r + 1.0 / 120.0;
        p = p * r + 1.0 / 24.0;
        p = p * r + 1.0 / 6.0;
        p = p * r + 0.5;
        p = p * r + 1.0;
        p = p * r + 1.0;
        return TimesPowerOfTwo(p, k);
    }

    /// <summary>The natural logarithm; NaN below zero, minus infinity at zero.</summary>
    public static double Log(double x)
    {
        if (!(x > 0.0)) return x == 0.0 ? double.NegativeInfinity : double.NaN;
        if (x > double.MaxValue) return x;
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)(bits >> 52);
        if (e == 0)
        {
            // a subnormal: lift it into the normal range first (2^54 is exact)
            x *= 18014398509481984.0;
            bits = BitConverter.DoubleToInt64Bits(x);
            e = (int)(bits >> 52) - 54;
        }
        e -= 1023;
        // x = m·2^e with m in [√½, √2), where log m = 2·atanh f for f = (m − 1)/(m + 1), |f| ≤ 0.172
        double m = BitConverter.Int64BitsToDouble((bits & 0x000F_FFFF_FFFF_FFFFL) | 0x3FF0_0000_0000_0000L);
        if (m > Sqrt2)
        {
            m *= 0.5;
            e++;
        }
        double f = (m - 1.0) / (m + 1.0);
        double f2 = f * f;
        double s = 1.0 / 23.0;
        s = s * f2 + 1.0 / 21.0;
        s = s * f2 + 1.0 / 19.0;
        s = s * f2 + 1.0 / 17.0;
        s = s * f2 + 1.0 / 15.0;
        s = s * f2 + 1.0 / 13.0;
        s = s * f2 + 1.0 / 11.0;
        s = s * f2 + 1.0 / 9.0;
        s = s * f2 + 1.0 / 7.0;
        s = s * f2 + 1.0 / 5.0;
        s = s * f2 + 1.0 / 3.0;
        double logM = 2.0 * f + 2.0 * f * (s * f2);
        return e * Ln2A + (e * Ln2B + logM);
    }

    /// <summary><paramref name="x"/> to the power <paramref name="y"/>, for the positive bases the synth raises (and
    /// zero); a negative base gives NaN.</summary>
    public static double Pow(double x, double y)
    {
        if (y == 0.0 || x == 1.0) return 1.0;
        if (x == 0.0) return y > 0.0 ? 0.0 : double.PositiveInfinity;
        return Exp(y * Log(x));
    }

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Exp(float x) => (float)Exp((double)x);
    public static float Pow(float x, float y) => (float)Pow((double)x, (double)y);

    /// <summary>x − k·π/2 for the nearest whole k, and k's quadrant (0 to 3).</summary>
    static double Reduce(double x, out int quadrant)
    {
        long k = RoundToLong(x * TwoOverPi);
        quadrant = (int)(k & 3);
        return x - k * PiOver2A - k * PiOver2B - k * PiOver2C;
    }

    /// <summary>sin r for |r| ≤ π/4 (a little over, after rounding): the series to r^17, whose next term is below 1e-19.</summary>
    static double SinNear(double r)
    {
        double u = r * r;
        double p = 1.0 / 355687428096000.0;
        p = -p * u + 1.0 / 1307674368000.0;
        p = -p * u + 1.0 / 6227020800.0;
        p = -p * u + 1.0 / 39916800.0;
        p = -p * u + 1.0 / 362880.0;
        p = -p * u + 1.0 / 5040.0;
        p = -p * u + 1.0 / 120.0;
        p = -p * u + 1.0 / 6.0;
        return r - r * u * p;
    }

    /// <summary>cos r for |r| ≤ π/4: the series to r^18.</summary>
    static double CosNear(double r)
    {
        double u = r * r;
        double p = 1.0 / 6402373705728000.0;
        p = -p * u + 1.0 / 20922789888000.0;
        p = -p * u + 1.0 / 87178291200.0;
        p = -p * u + 1.0 / 479001600.0;
        p = -p * u + 1.0 / 3628800.0;
        p = -p * u + 1.0 / 40320.0;
        p = -p * u + 1.0 / 720.0;
        p = -p * u + 1.0 / 24.0;
        return 1.0 - 0.5 * u + u * u * p;
    }

    /// <summary>The nearest whole number, halves away from zero; the callers keep it well inside a long.</summary>
    static long RoundToLong(double t) => (long)(t < 0.0 ? t - 0.5 : t + 0.5);

    /// <summary>p·2^k, written into the exponent's bits; in two steps where 2^k alone is not a normal double.</summary>
    static double TimesPowerOfTwo(double p, long k)
    {
        if (k > 1023) return p * 2.0 * PowerOfTwo(k - 1);
        if (k < -1022) return p * PowerOfTwo(k + 600) * PowerOfTwo(-600);
        return p * PowerOfTwo(k);
    }

    static double PowerOfTwo(long k) => BitConverter.Int64BitsToDouble((k + 1023) << 52);
}
