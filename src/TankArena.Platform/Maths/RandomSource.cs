using System.Numerics;

namespace TankArena.Platform.Maths;

/// <summary>The four words of a <see cref="RandomSource"/>'s generator.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// Seedable random numbers that replay identically on every run and platform: xoshiro128** seeded through
/// splitmix64, integer arithmetic only (no System.Random, whose algorithm is not guaranteed, and no sin/cos,
/// whose last bits vary between runtimes). Draws allocate nothing.
/// <para>
/// Use <see cref="Fork"/> to give each concern its own stream, so e.g. cosmetic effects drawing more or fewer
/// numbers never shifts gameplay results. Not thread-safe; one instance per consumer.
/// </para>
/// </summary>
public sealed class RandomSource
{
    private const ulong GoldenGamma = 0x9E3779B97F4A7C15UL;

    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed)
    {
        Seed = seed;
        ulong sm = unchecked((uint)seed);
        ulong a = SplitMix64(ref sm), b = SplitMix64(ref sm);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // xoshiro must not start from all zero; splitmix practically never yields it, but be certain.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>Starts from a raw generator state; lets tests check the generator against published reference values.</summary>
    internal static RandomSource FromState(uint s0, uint s1, uint s2, uint s3) => new(0, s0, s1, s2, s3);

    private RandomSource(int seed, uint s0, uint s1, uint s2, uint s3)
    {
        Seed = seed;
        (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);
    }

    /// <summary>The seed this source was created with.</summary>
    public int Seed { get; }

    /// <summary>Where the stream stands now; <see cref="Restore"/> puts it back there (a replay resumes a run's stream mid-way).</summary>
    public RandomState State => new(_s0, _s1, _s2, _s3);

    /// <summary>Continues the stream from a state read with <see cref="State"/>; the all-zero state, which xoshiro never leaves, is refused.</summary>
    public void Restore(RandomState state)
    {
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0) throw new ArgumentException("The all-zero state is not a state this generator can be in.", nameof(state));
        (_s0, _s1, _s2, _s3) = (state.S0, state.S1, state.S2, state.S3);
    }

    /// <summary>
    /// A new, independent stream derived from this source's <see cref="Seed"/> and the stream name only, so the
    /// same name always gives the same stream no matter how many numbers this source has already drawn.
    /// </summary>
    public RandomSource Fork(string streamName)
    {
        ArgumentNullException.ThrowIfNull(streamName);
        // FNV-1a over the UTF-16 code units: stable, unlike string.GetHashCode which is randomised per process.
        ulong hash = 0xCBF29CE484222325UL;
        foreach (char c in streamName)
        {
            hash ^= c;
            hash *= 0x100000001B3UL;
        }
        ulong mix = ((ulong)unchecked((uint)Seed) << 32) ^ hash;
        ulong derived = SplitMix64(ref mix);
        return new RandomSource(unchecked((int)(uint)(derived ^ (derived >> 32))));
    }

    /// <summary>Next raw 32 bits.</summary>
    public uint NextUInt32()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform float in [0, 1], both ends included (24 bits of resolution).</summary>
    public float Value => (NextUInt32() >> 8) / 16777215f;

    /// <summary>Uniform double in [0, 1), 53 bits of resolution.</summary>
    public double NextDouble()
    {
        ulong bits = (((ulong)NextUInt32() << 32) | NextUInt32()) >> 11;
        return bits * (1.0 / (1UL << 53));
    }

    /// <summary>Uniform integer in [minInclusive, maxExclusive), without modulo bias. Returns min if max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: the high word of x·span is uniform once the biased low words are redrawn.
        ulong product = (ulong)NextUInt32() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt32() * span;
                low = (uint)product;
            }
        }
        return (int)(minInclusive + (long)(product >> 32));
    }

    /// <summary>
    /// Uniform float between min and max, both ends included: min + (max − min)·<see cref="Value"/>, kept inside
    /// the bounds against rounding. Swapped bounds are fine.
    /// </summary>
    public float Range(float min, float max)
    {
        float result = min + (max - min) * Value;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return result < lo ? lo : result > hi ? hi : result;
    }

    /// <summary>Uniform point in the unit ball (length &lt;= 1).</summary>
    public Vec3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vec3(Signed(), Signed(), Signed());
                if (p.SqrLength <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform direction (length 1): a ball sample pushed out to the surface.</summary>
    public Vec3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vec3(Signed(), Signed(), Signed());
                float sqr = p.SqrLength;
                // Too close to the centre the direction is dominated by the 24-bit grid; draw again.
                if (sqr <= 1f && sqr > 1e-6f) return p / MathF.Sqrt(sqr);
            }
        }
    }

    /// <summary>Uniform point in the unit disc (length &lt;= 1), as (x, y).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                float x = Signed(), y = Signed();
                if (x * x + y * y <= 1f) return new Vector2(x, y);
            }
        }
    }

    /// <summary>Uniform in [-1, 1].</summary>
    private float Signed() => 2f * Value - 1f;

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += GoldenGamma;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
