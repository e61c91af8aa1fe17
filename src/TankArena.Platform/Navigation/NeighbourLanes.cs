using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace TankArena.Platform.Navigation;

/// <summary>
/// The neighbours an agent scores its candidates against, seen from the agent: offset, squared gap (negative
/// when touching), and how to turn a candidate velocity v into the relative one: Share × v − Base. Kept field
/// by field, four to a lane group, so the time to the first contact is worked out for four neighbours at once
/// with exactly the operations of one at a time.
/// </summary>
internal sealed class NeighbourLanes
{
    private const int Width = 4;

    private readonly float[] _x, _z, _gap, _share, _baseX, _baseZ;
    private int _count;
    private bool _padded;

    public NeighbourLanes(int capacity)
    {
        int lanes = (capacity + Width - 1) / Width * Width;
        _x = new float[lanes];
        _z = new float[lanes];
        _gap = new float[lanes];
        _share = new float[lanes];
        _baseX = new float[lanes];
        _baseZ = new float[lanes];
    }

    public int Count => _count;

    public int Capacity => _x.Length;

    public void Clear()
    {
        _count = 0;
        _padded = false;
    }

    public void Add(float x, float z, float gap, float share, float baseX, float baseZ)
    {
        int k = _count++;
        _padded = false;
        _x[k] = x;
        _z[k] = z;
        _gap[k] = gap;
        _share[k] = share;
        _baseX[k] = baseX;
        _baseZ[k] = baseZ;
    }

    /// <summary>
    /// Seconds until the first contact at velocity (vx, vz), capped at <paramref name="horizon"/>: 0 when already
    /// touching one that it closes in on.
    /// </summary>
    public float EarliestImpact(float vx, float vz, float horizon)
    {
        float earliest = horizon;
        if (_count == 0) return earliest;
        if (!_padded) PadLastGroup();
        var velocityX = Vector128.Create(vx);
        var velocityZ = Vector128.Create(vz);
        var noContact = Vector128.Create(float.NaN);
        for (int k = 0; k < _count; k += Width)
        {
            // Velocity relative to the neighbour; two path followers each take half of the dodge.
            var share = Load(_share, k);
            var rvx = share * velocityX - Load(_baseX, k);
            var rvz = share * velocityZ - Load(_baseZ, k);
            var b = Load(_x, k) * rvx + Load(_z, k) * rvz;
            // Not closing in when b <= 0 (a NaN counts as closing in, as a plain comparison has it).
            var closing = ~Vector128.LessThanOrEqual(b, Vector128<float>.Zero);
            var gap = Load(_gap, k);
            if ((closing & Vector128.LessThan(gap, Vector128<float>.Zero)).ExtractMostSignificantBits() != 0)
                return 0f; // already touching and closing in
            var a = rvx * rvx + rvz * rvz;
            var disc = b * b - a * gap;
            // A negative disc (passing by) gives a NaN root, and a NaN is never earlier.
            var t = Vector128.ConditionalSelect(closing, (b - Vector128.Sqrt(disc)) / a, noContact);
            for (int lane = 0; lane < Width; lane++)
            {
                float tl = t.GetElement(lane);
                if (tl < earliest) earliest = tl;
            }
        }
        return earliest;
    }

    /// <summary>Unused lanes of the last group stand still at the agent's own place with room to spare: never closing in.</summary>
    private void PadLastGroup()
    {
        for (int k = _count, end = (_count + Width - 1) / Width * Width; k < end; k++)
        {
            _x[k] = 0f;
            _z[k] = 0f;
            _gap[k] = 1f;
            _share[k] = 0f;
            _baseX[k] = 0f;
            _baseZ[k] = 0f;
        }
        _padded = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Load(float[] lanes, int start) =>
        Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(lanes), (nuint)start);
}
