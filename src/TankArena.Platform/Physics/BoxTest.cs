using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    /// A bit for each of the four entries from <paramref name="first"/> on that passes both tests. The
    /// columns must hold four values from there on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Passes(in LayerView.BoxColumns boxes, int first, Vector3 centre, float radius, float radiusSquared)
    {
        var cx = Vector128.Create(centre.X);
        var cy = Vector128.Create(centre.Y);
        var cz = Vector128.Create(centre.Z);
        var ox = Outside(Load(boxes.MinX, first), Load(boxes.MaxX, first), cx);
        var oy = Outside(Load(boxes.MinY, first), Load(boxes.MaxY, first), cy);
        var oz = Outside(Load(boxes.MinZ, first), Load(boxes.MaxZ, first), cz);
        // Summed as a three-lane length squared sums: x and y first, then z.
        var boxGap = (ox * ox + oy * oy) + oz * oz;
        var beyondBox = Vector128.GreaterThan(boxGap, Vector128.Create(radiusSquared));
        var dx = cx - Load(boxes.BallX, first);
        var dy = cy - Load(boxes.BallY, first);
        var dz = cz - Load(boxes.BallZ, first);
        var ballGap = (dx * dx + dy * dy) + dz * dz;
        var sum = Load(boxes.BallRadius, first) + Vector128.Create(radius);
        var beyondBall = Vector128.GreaterThan(ballGap, sum * sum);
        return ~(beyondBox | beyondBall).ExtractMostSignificantBits() & 0xFu;
    }

    /// <summary>The same tests for the one entry numbered <paramref name="index"/>.</summary>
    public static bool PassesOne(in LayerView.BoxColumns boxes, int index, Vector3 centre, float radius, float radiusSquared)
    {
        var min = new Vector3(boxes.MinX[index], boxes.MinY[index], boxes.MinZ[index]);
        var max = new Vector3(boxes.MaxX[index], boxes.MaxY[index], boxes.MaxZ[index]);
        if (!Passes(min, max, centre, radiusSquared)) return false;
        // The ball's test, as the shape test would make it (an endless radius for any other shape).
        float sum = boxes.BallRadius[index] + radius;
        var ball = new Vector3(boxes.BallX[index], boxes.BallY[index], boxes.BallZ[index]);
        return !(Vector3.DistanceSquared(centre, ball) > sum * sum);
    }

    /// <summary>The box test as the grid's own walk makes it, for one box.</summary>
    public static bool Passes(Vector3 min, Vector3 max, Vector3 centre, float radiusSquared)
    {
        Vector3 outside = Vector3.Max(Vector3.Max(min - centre, centre - max), Vector3.Zero);
        return !(outside.LengthSquared() > radiusSquared);
    }

    private static Vector128<float> Outside(Vector128<float> min, Vector128<float> max, Vector128<float> centre) =>
        Vector128.Max(Vector128.Max(min - centre, centre - max), Vector128<float>.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Load(float[] column, int first)
    {
        // The columns keep slack past their last entry, so four values from any entry are there to read.
        if ((uint)(first + 4) > (uint)column.Length) throw new ArgumentOutOfRangeException(nameof(first));
        return Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(column), (nuint)first);
    }
}
