namespace TankArena.Platform.Maths;

/// <summary>
/// Trigonometry that gives the same bits on every machine and in every build. The system's Math.Sin and
/// friends call the platform's maths library, whose last bits differ between libraries (and between a
/// compile-time fold and a run-time call), so a match played with them could go apart between two
/// machines. These use only + − × ÷ and square roots, which IEEE 754 rounds exactly, written out so no
/// step can be fused or reordered. The simulation uses these; drawing and sound may use the system ones.
/// <para>
/// Accuracy is within a couple of units in the last place for arguments up to about a million radians;
/// beyond that the reduction loses bits, but stays the same on every machine.
/// </para>
/// </summary>
public static class PortableMath
{
    public const double Pi = 3.141592653589793;
    private const double HalfPi = 1.5707963267948966;
    private const double QuarterPi = 0.7853981633974483;
    private const double ThreeQuarterPi = 2.356194490192345;
    private const double SixthPi = 0.5235987755982989;
    private const double TwoOverPi = 0.6366197723675814;

    // π/2 in three parts: the first two carry 33 significant bits, so k times either is exact for the
    // quadrant counts a game meets, and x − k·HalfPi1 loses nothing.
    private const double HalfPi1 = 1.5707963267341256;
    private const double HalfPi2 = 6.077100506303966e-11;
    private const double HalfPi3 = 2.0222662487959506e-21;

    private const double Sqrt3 = 1.7320508075688772;
    private const double Tan15Degrees = 0.2679491924311227;

    // Taylor coefficients; the compiler folds each quotient once, exactly as IEEE rounds it.
    private const double S3 = -1.0 / 6.0;
    private const double S5 = 1.0 / 120.0;
    private const double S7 = -1.0 / 5040.0;
    private const double S9 = 1.0 / 362880.0;
    private const double S11 = -1.0 / 39916800.0;
    private const double S13 = 1.0 / 6227020800.0;
    private const double S15 = -1.0 / 1307674368000.0;
    private const double S17 = 1.0 / 355687428096000.0;
    private const double S19 = -1.0 / 121645100408832000.0;

    private const double C4 = 1.0 / 24.0;
    private const double C6 = -1.0 / 720.0;
    private const double C8 = 1.0 / 40320.0;
    private const double C10 = -1.0 / 3628800.0;
    private const double C12 = 1.0 / 479001600.0;
    private const double C14 = -1.0 / 87178291200.0;
    private const double C16 = 1.0 / 20922789888000.0;
    private const double C18 = -1.0 / 6402373705728000.0;
    private const double C20 = 1.0 / 2432902008176640000.0;

    public static double Sin(double radians)
    {
        double r = Reduce(radians, out int quadrant);
        return quadrant switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    public static double Cos(double radians)
    {
        double r = Reduce(radians, out int quadrant);
        return quadrant switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    public static double Tan(double radians)
    {
        double r = Reduce(radians, out int quadrant);
        double s = SinKernel(r), c = CosKernel(r);
        return (quadrant & 1) == 0 ? s / c : -c / s;
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        bool negative = double.IsNegative(x);
        double a = Math.Abs(x);
        bool inverted = a > 1.0;
        if (inverted) a = 1.0 / a; // infinity becomes 0, so atan(±∞) = ±π/2
        double offset = 0.0;
        if (a > Tan15Degrees)
        {
            // atan(a) = 30° + atan((a√3 − 1) / (a + √3)), which brings a under tan 15°.
            a = (a * Sqrt3 - 1.0) / (a + Sqrt3);
            offset = SixthPi;
        }
        double result = offset + AtanKernel(a);
        if (inverted) result = HalfPi - result;
        return negative ? -result : result;
    }

    /// <summary>The angle of (x, y) in (−π, π], with the usual signed-zero and infinity cases.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (y == 0.0)
        {
            bool positiveX = x > 0.0 || (x == 0.0 && !double.IsNegative(x));
            return positiveX ? y : Math.CopySign(Pi, y);
        }
        if (x == 0.0) return Math.CopySign(HalfPi, y);
        if (double.IsInfinity(x))
        {
            if (double.IsInfinity(y)) return Math.CopySign(x > 0.0 ? QuarterPi : ThreeQuarterPi, y);
            return x > 0.0 ? Math.CopySign(0.0, y) : Math.CopySign(Pi, y);
        }
        if (double.IsInfinity(y)) return Math.CopySign(HalfPi, y);
        double a = Atan(Math.Abs(y) / Math.Abs(x));
        if (x < 0.0) a = Pi - a;
        return Math.CopySign(a, y);
    }

    /// <summary>Arc cosine in [0, π]; NaN outside [−1, 1].</summary>
    public static double Acos(double x)
    {
        if (!(x >= -1.0 && x <= 1.0)) return double.NaN;
        return Atan2(Math.Sqrt((1.0 - x) * (1.0 + x)), x);
    }

    /// <summary>Arc sine in [−π/2, π/2]; NaN outside [−1, 1].</summary>
    public static double Asin(double x)
    {
        if (!(x >= -1.0 && x <= 1.0)) return double.NaN;
        return Atan2(x, Math.Sqrt((1.0 - x) * (1.0 + x)));
    }

    public static float Sin(float radians) => (float)Sin((double)radians);
    public static float Cos(float radians) => (float)Cos((double)radians);
    public static float Tan(float radians) => (float)Tan((double)radians);
    public static float Atan(float x) => (float)Atan((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);
    public static float Acos(float x) => (float)Acos((double)x);
    public static float Asin(float x) => (float)Asin((double)x);

    /// <summary>x − k·π/2 with k the nearest whole number of quarter turns; the quadrant is k mod 4.</summary>
    private static double Reduce(double x, out int quadrant)
    {
        if (!double.IsFinite(x))
        {
            quadrant = 0;
            return double.NaN;
        }
        if (Math.Abs(x) <= QuarterPi)
        {
            // Already in range; reducing by zero turns would also lose the sign of −0.
            quadrant = 0;
            return x;
        }
        double k = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
        double r = x - k * HalfPi1;
        r -= k * HalfPi2;
        r -= k * HalfPi3;
        // k can exceed a long for absurd inputs; its low bits are still whole numbers, so take them by remainder.
        quadrant = (int)(k - 4.0 * Math.Floor(k * 0.25));
        return r;
    }

    private static double SinKernel(double r)
    {
        if (r == 0.0) return r; // keeps −0
        double z = r * r;
        double p = S17 + z * S19;
        p = S15 + z * p;
        p = S13 + z * p;
        p = S11 + z * p;
        p = S9 + z * p;
        p = S7 + z * p;
        p = S5 + z * p;
        p = S3 + z * p;
        return r + r * (z * p);
    }

    private static double CosKernel(double r)
    {
        double z = r * r;
        double p = C18 + z * C20;
        p = C16 + z * p;
        p = C14 + z * p;
        p = C12 + z * p;
        p = C10 + z * p;
        p = C8 + z * p;
        p = C6 + z * p;
        p = C4 + z * p;
        return 1.0 - 0.5 * z + (z * z) * p;
    }

    /// <summary>The alternating series x − x³/3 + x⁵/5 − …, for |x| at most tan 15°.</summary>
    private static double AtanKernel(double x)
    {
        double z = x * x;
        double p = 1.0 / 29.0;
        p = 1.0 / 27.0 - z * p;
        p = 1.0 / 25.0 - z * p;
        p = 1.0 / 23.0 - z * p;
        p = 1.0 / 21.0 - z * p;
        p = 1.0 / 19.0 - z * p;
        p = 1.0 / 17.0 - z * p;
        p = 1.0 / 15.0 - z * p;
        p = 1.0 / 13.0 - z * p;
        p = 1.0 / 11.0 - z * p;
        p = 1.0 / 9.0 - z * p;
        p = 1.0 / 7.0 - z * p;
        p = 1.0 / 5.0 - z * p;
        p = 1.0 / 3.0 - z * p;
        return x - x * (z * p);
    }
}
