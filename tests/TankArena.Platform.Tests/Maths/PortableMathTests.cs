/*
 * Checks PortableMath's trigonometric functions in two ways: for accuracy, and for exact bits that
 * must not move. The random sweep takes the system Math library as its reference and allows a
 * small error through Close, which measures distance with UlpsApart. The corner tables and the
 * pinned values allow no error: expected and actual are compared as raw bits. Each table feeds the
 * theory below it, and where a row carries a function name, a switch in that theory turns it into
 * the call.
 */
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Maths;

public class PortableMathTests
{
    /// <summary>
    /// Counts the representable doubles between two values. Negative values have their bits flipped
    /// onto negative integers: -0.0 is long.MinValue, which maps to 0 just like +0.0, and the
    /// smallest negative double maps to -1, so it lies two steps from the smallest positive one.
    /// </summary>
    private static long UlpsApart(double a, double b)
    {
        long ia = BitConverter.DoubleToInt64Bits(a), ib = BitConverter.DoubleToInt64Bits(b);
        // Map the sign-magnitude bits onto a line so neighbours across zero are one apart.
        if (ia < 0) ia = long.MinValue - ia;
        if (ib < 0) ib = long.MinValue - ib;
        return Math.Abs(ia - ib);
    }

    /// <summary>
    /// Passes when either limit holds. The absolute limit matters for results near zero, where
    /// units in the last place shrink: 1e-17 against 0 is a huge number of steps apart but differs
    /// by less than 1e-16. Near 1 a single step is already about 2.2e-16, so there the ulps limit
    /// decides.
    /// </summary>
    private static void Close(double expected, double actual, double input, string name, long ulps = 4, double absolute = 1e-16)
    {
        bool ok = UlpsApart(expected, actual) <= ulps || Math.Abs(expected - actual) <= absolute;
        Assert.True(ok, $"{name}({input:R}) = {actual:R}, the system says {expected:R}");
    }

    [Fact]
    public void Each_function_agrees_with_the_system_library_to_a_few_units_in_the_last_place()
    {
        // The fixed seed repeats the same inputs each run, so a failure can be reproduced. Adding
        // or reordering a draw in the loop shifts all later inputs.
        var random = new Random(12345);
        for (int i = 0; i < 20000; i++)
        {
            // Angles a game meets (a few turns either way), plus some far out and some tiny.
            double angle = i % 10 == 0 ? (random.NextDouble() - 0.5) * 2e5
                : i % 10 == 1 ? (random.NextDouble() - 0.5) * 1e-6
                : (random.NextDouble() - 0.5) * 8 * Math.PI;
            Close(Math.Sin(angle), PortableMath.Sin(angle), angle, "Sin");
            Close(Math.Cos(angle), PortableMath.Cos(angle), angle, "Cos");
            // Near a pole a minute error in the reduced angle grows enormously in the tangent, so
            // angles whose cosine is within 1e-3 of zero are left out.
            if (Math.Abs(Math.Cos(angle)) > 1e-3) Close(Math.Tan(angle), PortableMath.Tan(angle), angle, "Tan", ulps: 8);

            double ratio = i % 3 == 0 ? (random.NextDouble() - 0.5) * 4 : Math.Tan(angle);
            Close(Math.Atan(ratio), PortableMath.Atan(ratio), ratio, "Atan");

            double y = random.NextDouble() - 0.5, x = random.NextDouble() - 0.5;
            // The quotient y / x only labels a failure; both functions get the two arguments
            // separately.
            Close(Math.Atan2(y, x), PortableMath.Atan2(y, x), y / x, "Atan2");

            double c = random.NextDouble() * 2 - 1;
            // The arc cosine falls to zero as c nears 1, so its absolute limit is wider than the
            // default.
            Close(Math.Acos(c), PortableMath.Acos(c), c, "Acos", absolute: 1e-15);
            Close(Math.Asin(c), PortableMath.Asin(c), c, "Asin", absolute: 1e-15);
        }
    }

    public static TheoryData<string, double, double> Corners => new()
    {
        { "Sin", 0.0, 0.0 },
        { "Sin", -0.0, -0.0 },
        { "Cos", 0.0, 1.0 },
        { "Sin", double.PositiveInfinity, double.NaN },
        { "Cos", double.NaN, double.NaN },
        { "Atan", double.PositiveInfinity, Math.PI / 2 },
        { "Atan", double.NegativeInfinity, -Math.PI / 2 },
        { "Atan", -0.0, -0.0 },
        { "Acos", 1.0, 0.0 },
        { "Acos", -1.0, Math.PI },
        { "Acos", 1.0000001, double.NaN },
        { "Asin", -1.0, -Math.PI / 2 },
        { "Asin", -1.5, double.NaN },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Edges_of_the_domain_give_the_usual_answers(string name, double input, double expected)
    {
        double actual = name switch
        {
            "Sin" => PortableMath.Sin(input),
            "Cos" => PortableMath.Cos(input),
            "Atan" => PortableMath.Atan(input),
            "Acos" => PortableMath.Acos(input),
            _ => PortableMath.Asin(input),
        };
        // Comparing bits tells -0.0 from 0.0, and makes a NaN result match double.NaN's own bit
        // pattern, sign included.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(actual));
    }

    /// <summary>
    /// Rows hold y, x, then the expected angle. In the last two, y / x would overflow to infinity
    /// or underflow to zero, yet the angle must still land in the right quadrant.
    /// </summary>
    public static TheoryData<double, double, double> Atan2Corners => new()
    {
        { 0.0, 1.0, 0.0 },
        { -0.0, 1.0, -0.0 },
        { 0.0, 0.0, 0.0 },
        { -0.0, 0.0, -0.0 },
        { 0.0, -0.0, Math.PI },
        { -0.0, -0.0, -Math.PI },
        { 0.0, -3.0, Math.PI },
        { 2.0, 0.0, Math.PI / 2 },
        { -2.0, -0.0, -Math.PI / 2 },
        { double.PositiveInfinity, double.PositiveInfinity, Math.PI / 4 },
        { double.NegativeInfinity, double.NegativeInfinity, -3 * Math.PI / 4 },
        { 1.0, double.NegativeInfinity, Math.PI },
        { -1.0, double.PositiveInfinity, -0.0 },
        { double.PositiveInfinity, -5.0, Math.PI / 2 },
        { double.NaN, 1.0, double.NaN },
        { 1e300, 1e-300, Math.PI / 2 },
        { -1e-300, -1e300, -Math.PI },
    };

    [Theory]
    [MemberData(nameof(Atan2Corners))]
    public void Atan2_keeps_the_signed_zero_and_infinity_cases(double y, double x, double expected) =>
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(PortableMath.Atan2(y, x)));

    /// <summary>
    /// The exact bits a match depends on. A machine, a build or a change to the functions that moves one of these
    /// makes matches play differently from their replays, so any difference here is a fault, not noise.
    /// </summary>
    public static TheoryData<string, double, ulong> Pinned => new()
    {
        { "Sin", 0.5, 0x3FDEAEE8744B05F0UL },
        { "Sin", 1.0, 0x3FEAED548F090CEEUL },
        { "Sin", -2.356194490192345, 0xBFE6A09E667F3BCDUL },
        { "Sin", 100.0, 0xBFE03425B78C4DB8UL },
        { "Sin", 12345.678, 0xBFE687D5890974A5UL },
        { "Cos", 0.7853981633974483, 0x3FE6A09E667F3BCDUL },
        { "Cos", 3.0, 0xBFEFAE04BE85E5D2UL },
        { "Cos", -7.5, 0x3FD62F45E66F5C2FUL },
        { "Cos", 1e-5, 0x3FEFFFFFFFF920C8UL },
        { "Tan", 1.2, 0x400493C43ACB164DUL },
        { "Atan", 0.3, 0x3FD2A73A661EAF06UL },
        { "Atan", 0.99, 0x3FE8F8D0F7321468UL },
        { "Atan", -17.25, 0xBFF834CC45A7C241UL },
        { "Acos", 0.999, 0x3FA6E634E566A29EUL },
        { "Acos", -0.25, 0x3FFD2CF5C7C70F0BUL },
        { "Asin", 0.6, 0x3FE4978FA3269EE1UL },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void The_functions_give_the_same_bits_everywhere(string name, double input, ulong expectedBits)
    {
        // Asin is the default arm, so a misspelt name in the table would be tested as Asin.
        double actual = name switch
        {
            "Sin" => PortableMath.Sin(input),
            "Cos" => PortableMath.Cos(input),
            "Tan" => PortableMath.Tan(input),
            "Atan" => PortableMath.Atan(input),
            "Acos" => PortableMath.Acos(input),
            _ => PortableMath.Asin(input),
        };
        // Compared as padded hex text so that a failure shows the bits in the form the table uses.
        Assert.Equal($"0x{expectedBits:X16}", $"0x{BitConverter.DoubleToUInt64Bits(actual):X16}");
    }

    /// <summary>
    /// The float arguments select the single-precision overloads, which the table of doubles does
    /// not reach. For (0.001, -40) the angle is π less about 0.001 / 40 = 2.5e-5, which is 105
    /// float steps below π's 0x40490FDB, hence 0x40490F72.
    /// </summary>
    [Fact]
    public void Atan2_and_the_single_precision_forms_give_the_same_bits_everywhere()
    {
        (float Y, float X, uint Bits)[] atan2 = [(1f, 2f, 0x3EED6338u), (-3.5f, -0.25f, 0xBFD23075u), (0.001f, -40f, 0x40490F72u)];
        foreach (var (y, x, bits) in atan2)
            Assert.Equal($"0x{bits:X8}", $"0x{BitConverter.SingleToUInt32Bits(PortableMath.Atan2(y, x)):X8}");
        (float Angle, uint Sin, uint Cos)[] turns = [(0.35f, 0x3EAF904Du, 0x3F707ABBu), (-2.2f, 0xBF4EF99Eu, 0xBF16A803u), (17f, 0xBF761E25u, 0xBE8CE236u)];
        foreach (var (angle, sin, cos) in turns)
        {
            Assert.Equal($"0x{sin:X8}", $"0x{BitConverter.SingleToUInt32Bits(PortableMath.Sin(angle)):X8}");
            Assert.Equal($"0x{cos:X8}", $"0x{BitConverter.SingleToUInt32Bits(PortableMath.Cos(angle)):X8}");
        }
    }
}
