using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TankArena.Platform.Physics;

/// <summary>
/// The packed first tests of a sphere query over a layer view: whether the sphere reaches an entry's
/// axis-aligned box (from the squared distance between the centre and the box) and, for a ball, the ball
/// itself. Four entries at once give the very same answers as one at a time: each lane makes the same float
/// operations in the same order as the one-at-a-time tests.
/// </summary>
internal static class BoxTest
{
    /// <summary>
    /// A bit for each of the four entries of group <paramref name="group"/> (laid out as
    /// <see cref="LayerView.Groups"/>) that passes both tests.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Passes(ReadOnlySpan<float> groups, int group, Vector3 centre, float radius, float radiusSquared) =>
        Passes(groups, group, new Query(centre, radius, radiusSquared));

    /// <summary><see cref="Passes(ReadOnlySpan{float}, int, Vector3, float, float)"/> with the query's values spread over the lanes once, for a walk's many groups.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Passes(ReadOnlySpan<float> groups, int group, in Query query)
    {
        var lanes = groups.Slice(group * LayerView.GroupFields * 4, LayerView.GroupFields * 4);
        var cx = query.X;
        var cy = query.Y;
        var cz = query.Z;
        var ox = Outside(Field(lanes, 0), Field(lanes, 3), cx);
        var oy = Outside(Field(lanes, 1), Field(lanes, 4), cy);
        var oz = Outside(Field(lanes, 2), Field(lanes, 5), cz);
        // Summed as a three-lane length squared sums: x and y first, then z.
        var boxGap = (ox * ox + oy * oy) + oz * oz;
        var beyondBox = Vector128.GreaterThan(boxGap, query.RadiusSquared);
        var dx = cx - Field(lanes, 6);
        var dy = cy - Field(lanes, 7);
        var dz = cz - Field(lanes, 8);
        var ballGap = (dx * dx + dy * dy) + dz * dz;
        var sum = Field(lanes, 9) + query.Radius;
        var beyondBall = Vector128.GreaterThan(ballGap, sum * sum);
        return ~(beyondBox | beyondBall).ExtractMostSignificantBits() & 0xFu;
    }

    /// <summary>The same tests, one entry at a time, for the entry in lane <paramref name="lane"/> of a group.</summary>
    public static bool PassesOne(ReadOnlySpan<float> groups, int group, int lane, Vector3 centre, float radius, float radiusSquared)
    {
        var lanes = groups.Slice(group * LayerView.GroupFields * 4 + lane);
        var min = new Vector3(lanes[0], lanes[4], lanes[8]);
        var max = new Vector3(lanes[12], lanes[16], lanes[20]);
        if (!Passes(min, max, centre, radiusSquared)) return false;
        // The ball's test, as the shape test would make it (an endless radius for any other shape).
        float sum = lanes[36] + radius;
        var ball = new Vector3(lanes[24], lanes[28], lanes[32]);
        return !(Vector3.DistanceSquared(centre, ball) > sum * sum);
    }

    /// <summary>The box test as the grid's own walk makes it, for one box.</summary>
    public static bool Passes(Vector3 min, Vector3 max, Vector3 centre, float radiusSquared)
    {
        Vector3 outside = Vector3.Max(Vector3.Max(min - centre, centre - max), Vector3.Zero);
        return !(outside.LengthSquared() > radiusSquared);
    }

    /// <summary>A sphere query's centre, radius and squared radius, each in all four lanes.</summary>
    public readonly struct Query(Vector3 centre, float radius, float radiusSquared)
    {
        public readonly Vector128<float> X = Vector128.Create(centre.X);
        public readonly Vector128<float> Y = Vector128.Create(centre.Y);
        public readonly Vector128<float> Z = Vector128.Create(centre.Z);
        public readonly Vector128<float> Radius = Vector128.Create(radius);
        public readonly Vector128<float> RadiusSquared = Vector128.Create(radiusSquared);
    }

    private static Vector128<float> Outside(Vector128<float> min, Vector128<float> max, Vector128<float> centre) =>
        Vector128.Max(Vector128.Max(min - centre, centre - max), Vector128<float>.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Field(ReadOnlySpan<float> lanes, int field) => Vector128.Create(lanes.Slice(field * 4, 4));
}
