using TankArena.Platform.Navigation;

namespace TankArena.Platform.Tests.Navigation;

/// <summary>
/// The time to the first contact, worked out four neighbours at a time, against the rule written out one
/// neighbour at a time: the same bits for ordinary, touching, passing, head-on and odd (NaN, infinite,
/// signed-zero) values, for every count of neighbours a lane group can be filled to.
/// </summary>
public class NeighbourLanesTests
{
    private readonly record struct Neighbour(float X, float Z, float Gap, float Share, float BaseX, float BaseZ);

    // The rule: velocity relative to each neighbour, the first root of the contact quadratic, the earliest kept.
    private static float Reference(IReadOnlyList<Neighbour> near, float vx, float vz, float horizon)
    {
        float earliest = horizon;
        foreach (var n in near)
        {
            float rvx = n.Share * vx - n.BaseX, rvz = n.Share * vz - n.BaseZ;
            float b = n.X * rvx + n.Z * rvz;
            if (b <= 0f) continue;
            if (n.Gap < 0f) return 0f;
            float a = rvx * rvx + rvz * rvz;
            float disc = b * b - a * n.Gap;
            if (disc < 0f) continue;
            float t = (b - MathF.Sqrt(disc)) / a;
            if (t < earliest) earliest = t;
        }
        return earliest;
    }

    private static readonly float[] Odd = [0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e-30f, -1e-30f, 1e30f];

    [Fact]
    public void Four_at_a_time_gives_the_bits_of_one_at_a_time()
    {
        var random = new Random(27);
        var lanes = new NeighbourLanes(6);
        var near = new List<Neighbour>();
        float Value(float scale) => random.Next(20) == 0 ? Odd[random.Next(Odd.Length)] : (float)(random.NextDouble() * 2 - 1) * scale;
        int contacts = 0, touching = 0;
        for (int trial = 0; trial < 20000; trial++)
        {
            lanes.Clear();
            near.Clear();
            int count = trial % 7;
            for (int k = 0; k < count; k++)
            {
                // Mostly plausible neighbours a few units off, some touching (negative gap), a few odd values.
                var n = new Neighbour(Value(6f), Value(6f), random.Next(4) == 0 ? -random.NextSingle() : Value(20f),
                    random.Next(2) == 0 ? 1f : 2f, Value(4f), Value(4f));
                near.Add(n);
                lanes.Add(n.X, n.Z, n.Gap, n.Share, n.BaseX, n.BaseZ);
            }
            float vx = Value(5f), vz = Value(5f), horizon = 1.5f + random.NextSingle() * 1.5f;
            float expected = Reference(near, vx, vz, horizon);
            float got = lanes.EarliestImpact(vx, vz, horizon);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(got),
                $"trial {trial}: {got}, one at a time {expected} ({count} neighbours, v = ({vx}, {vz}))");
            // Asked again with the same neighbours (the padding is kept), still the same.
            Assert.Equal(BitConverter.SingleToInt32Bits(got), BitConverter.SingleToInt32Bits(lanes.EarliestImpact(vx, vz, horizon)));
            if (expected == 0f) touching++;
            else if (expected < horizon) contacts++;
        }
        // The cases that matter must all have come up.
        Assert.True(contacts > 1000 && touching > 1000, $"{contacts} contacts ahead, {touching} touching");
    }
}
