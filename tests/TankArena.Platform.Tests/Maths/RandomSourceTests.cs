/*
 * Checks RandomSource in two ways: exact outputs for given seeds, and statistics over many draws.
 * The pinned numbers guard the sequence itself, so a change to the generator, to the seeding or to
 * how fork names become seeds breaks them even if the new output is just as random. The
 * statistical tests use fixed seeds too, so their bounds do not fail by chance from run to run.
 * Whole streams are compared through Sequence, which advances the source it is given.
 */
using TankArena.Platform.Maths;

namespace TankArena.Platform.Tests.Maths;

public class RandomSourceTests
{
    /// <summary>
    /// For a share near one half, 20,000 draws give a standard deviation of about 0.0035, which is
    /// what makes the narrow bounds below workable.
    /// </summary>
    private const int Draws = 20_000;

    [Fact]
    public void Generator_matches_the_published_xoshiro128_starstar_reference_values()
    {
        // The four words are the generator's whole 128-bit state, set directly so that seeding
        // plays no part in this check.
        var random = RandomSource.FromState(0x964D4A0C, 0xD40AB895, 0xAD7FDECB, 0x3006F0F0);
        // Array elements are evaluated from left to right, so these are four consecutive outputs.
        Assert.Equal(new uint[] { 0xF1391922, 0x6FE53806, 0xA5BE2840, 0xF510EE70 },
            new[] { random.NextUInt32(), random.NextUInt32(), random.NextUInt32(), random.NextUInt32() });
    }

    [Theory]
    [InlineData(12345, new uint[] { 0x89F4BEFD, 0x94E95A78, 0x7A8293BC, 0xF0F3CCF8, 0x4B9122D4 })]
    [InlineData(-1, new uint[] { 0x13BDBE29, 0x894D4F2D, 0xA2D85227, 0x68A9DBC8, 0x013843E3 })]
    public void Seeding_is_pinned_so_saved_replays_stay_valid(int seed, uint[] expected)
    {
        var random = new RandomSource(seed);
        // The elements of expected serve only as a counter: ToArray runs the lambda once for each,
        // in order, and so draws as many numbers as are expected.
        Assert.Equal(expected, expected.Select(_ => random.NextUInt32()).ToArray());
    }

    /// <summary>
    /// In .NET string.GetHashCode varies between processes, so a fork seed that relied on it would
    /// miss these constants on another run.
    /// </summary>
    [Theory]
    [InlineData(12345, "cosmetic", 1028710671)]
    [InlineData(12345, "gameplay", 1201577249)]
    [InlineData(-7, "ai", 306344124)]
    public void Fork_seeds_are_pinned_so_they_match_across_processes(int seed, string name, int expected) =>
        Assert.Equal(expected, new RandomSource(seed).Fork(name).Seed);

    /// <summary>
    /// Interleaves seven kinds of draw in a fixed order, 1,400 values in all, so a difference in
    /// how one kind consumes the stream also shows in the values after it.
    /// </summary>
    private static List<double> Sequence(RandomSource random)
    {
        var values = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            values.Add(random.Range(0, 100));
            values.Add(random.Range(-1f, 1f));
            values.Add(random.Value);
            values.Add(random.NextDouble());
            values.Add(random.InsideUnitSphere.X);
            values.Add(random.OnUnitSphere.Y);
            values.Add(random.InsideUnitCircle.X);
        }
        return values;
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_other_seeds_differ()
    {
        Assert.Equal(Sequence(new RandomSource(42)), Sequence(new RandomSource(42)));
        Assert.NotEqual(Sequence(new RandomSource(42)), Sequence(new RandomSource(43)));
        Assert.Equal(42, new RandomSource(42).Seed);
    }

    /// <summary>
    /// No range holds more than seven values, so 20,000 draws should meet them all. The rows at
    /// int.MinValue and int.MaxValue probe the limits of int arithmetic.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MinValue + 5)]
    [InlineData(int.MaxValue - 4, int.MaxValue)]
    public void Int_range_covers_every_value_and_never_yields_max(int min, int max)
    {
        var random = new RandomSource(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Together with the range check in the loop, this count proves that each value of the
        // range was drawn.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Int_range_is_unbiased_enough_and_handles_the_full_span()
    {
        var random = new RandomSource(5);
        var counts = new int[6];
        for (int i = 0; i < 60_000; i++) counts[random.Range(0, 6)]++;
        // 60,000 draws over six values average 10,000 each, so the bounds allow 5 percent either
        // way.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));

        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range is 2^32 - 1, which does not fit in an int; seeing both signs
            // shows that the draws have not collapsed onto one side.
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    /// <summary>
    /// Neither range contains a value, so min comes back instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void Empty_int_range_returns_min(int min, int max) =>
        Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Theory]
    [InlineData(-2f, 3f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(3f, -2f)]
    [InlineData(5f, 5f)]
    [InlineData(-1e6f, 1e6f)]
    public void Float_range_stays_within_both_ends_and_spreads_over_them(float min, float max)
    {
        var random = new RandomSource(9);
        // The ends may be given in descending order, so they are sorted before the draws are
        // checked against them.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float smallest = float.MaxValue, largest = float.MinValue;
        for (int i = 0; i < Draws; i++)
        {
            float v = random.Range(min, max);
            Assert.InRange(v, lo, hi);
            smallest = MathF.Min(smallest, v);
            largest = MathF.Max(largest, v);
        }
        // Each end must be approached to within 1 percent of the width. Equal ends have width 0,
        // which only passes because the comparison includes equality.
        Assert.True(smallest - lo <= (hi - lo) * 0.01f && hi - largest <= (hi - lo) * 0.01f, $"spread {smallest}..{largest}");
    }

    [Fact]
    public void Value_is_within_zero_to_one_inclusive_and_NextDouble_excludes_one()
    {
        var random = new RandomSource(11);
        double sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            Assert.InRange(random.Value, 0f, 1f);
            double d = random.NextDouble();
            Assert.True(d >= 0.0 && d < 1.0);
            sum += d;
        }
        // The uniform mean is 0.5 with a standard error of about 0.002 here, so the bounds lie
        // roughly five of those away.
        Assert.InRange(sum / Draws, 0.49, 0.51);
    }

    [Fact]
    public void InsideUnitSphere_is_uniform_in_the_ball()
    {
        var random = new RandomSource(13);
        int inner = 0;
        var sum = Vec3.Zero;
        for (int i = 0; i < Draws; i++)
        {
            Vec3 p = random.InsideUnitSphere;
            Assert.True(p.SqrLength <= 1f, $"outside: {p}");
            if (p.Length < 0.5f) inner++;
            sum += p;
        }
        // Uniform volume: an eighth of the points lie within half the radius.
        Assert.InRange(inner / (double)Draws, 0.115, 0.135);
        // Points spread evenly around the centre cancel out; a lopsided sampler would pull the
        // mean away from zero.
        Assert.True((sum / Draws).Length < 0.02f, $"mean {sum / Draws}");
    }

    [Fact]
    public void OnUnitSphere_is_uniform_on_the_surface()
    {
        var random = new RandomSource(17);
        int band = 0;
        for (int i = 0; i < Draws; i++)
        {
            Vec3 p = random.OnUnitSphere;
            Assert.Equal(1f, p.Length, 1e-5f);
            if (MathF.Abs(p.Z) < 0.5f) band++;
        }
        // On a uniform sphere each coordinate is uniform in [-1, 1], so |z| < 0.5 holds half the time.
        Assert.InRange(band / (double)Draws, 0.485, 0.515);
    }

    [Fact]
    public void InsideUnitCircle_is_uniform_in_the_disc()
    {
        var random = new RandomSource(19);
        int inner = 0;
        for (int i = 0; i < Draws; i++)
        {
            var p = random.InsideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f, $"outside: {p}");
            if (p.Length() < 0.5f) inner++;
        }
        // Area grows with the square of the radius, so 0.5 * 0.5 = a quarter of the points should
        // lie within half the radius.
        Assert.InRange(inner / (double)Draws, 0.235, 0.265);
    }

    [Fact]
    public void Forks_are_deterministic_and_independent()
    {
        var parent = new RandomSource(99);
        List<double> cosmetic = Sequence(parent.Fork("cosmetic"));

        Sequence(parent); // drawing from the parent must not change what a fork yields
        Assert.Equal(cosmetic, Sequence(parent.Fork("cosmetic")));
        // A fresh source with the same seed must fork to the same stream, so the fork depends on
        // seed and name, not on the parent's position.
        Assert.Equal(cosmetic, Sequence(new RandomSource(99).Fork("cosmetic")));

        // Another name, another parent seed and the parent's own stream must each differ from the
        // fork.
        Assert.NotEqual(cosmetic, Sequence(parent.Fork("gameplay")));
        Assert.NotEqual(cosmetic, Sequence(new RandomSource(100).Fork("cosmetic")));
        Assert.NotEqual(Sequence(new RandomSource(99)), Sequence(new RandomSource(99).Fork("cosmetic")));
    }

    [Fact]
    public void Drawing_from_a_fork_leaves_the_parent_stream_alone()
    {
        var untouched = new RandomSource(7);
        var forked = new RandomSource(7);
        RandomSource child = forked.Fork("fx");
        // If the child shared its state with the parent, these draws would shift the parent's
        // sequence in the comparison below.
        for (int i = 0; i < 100; i++) child.NextUInt32();
        Assert.Equal(Sequence(untouched), Sequence(forked));
    }
}
