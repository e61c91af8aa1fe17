using System.Collections;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the requested end point.</summary>
    Complete,

    /// <summary>The end point cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,

    /// <summary>No path: the start could not be placed on the mesh (or nothing was computed yet).</summary>
    Invalid,
}

/// <summary>
/// A computed path: its status and its corners after smoothing, start first and end last. A path object is
/// meant to be kept and refilled; its buffers only grow, so refilling it allocates nothing in steady state.
/// </summary>
public sealed class NavPath
{
    private Vec3[] _corners = new Vec3[16];
    private float[] _lengthToEnd = new float[16];
    private int _count;
    private CornerList? _view;

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public int CornerCount => _count;

    /// <summary>A live read-only view of the corners (the same object every time; it follows refills).</summary>
    public IReadOnlyList<Vec3> Corners => _view ??= new CornerList(this);

    /// <summary>Sum of the distances between consecutive corners.</summary>
    public float Length => _count == 0 ? 0f : _lengthToEnd[0];

    public Vec3 GetCorner(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The path has {_count} corners.");
        return _corners[index];
    }

    /// <summary>Copies as many corners as fit into <paramref name="destination"/> and returns how many were copied.</summary>
    public int CopyCorners(Span<Vec3> destination)
    {
        int n = Math.Min(destination.Length, _count);
        _corners.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    public void Clear()
    {
        _count = 0;
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Distance along the path from corner <paramref name="index"/> to the end.</summary>
    internal float LengthFrom(int index) => _lengthToEnd[index];

    internal void AddCorner(Vec3 corner)
    {
        if (_count == _corners.Length)
        {
            Array.Resize(ref _corners, _count * 2);
            Array.Resize(ref _lengthToEnd, _count * 2);
        }
        _corners[_count++] = corner;
    }

    /// <summary>Fills the remaining lengths once, so agents can read their remaining distance cheaply.</summary>
    internal void FinishCorners()
    {
        if (_count == 0) return;
        _lengthToEnd[_count - 1] = 0f;
        for (int i = _count - 2; i >= 0; i--)
            _lengthToEnd[i] = _lengthToEnd[i + 1] + Vec3.Distance(_corners[i], _corners[i + 1]);
    }

    public override string ToString() => $"{Status}, {_count} corners, length {Length:0.##}";

    private sealed class CornerList(NavPath path) : IReadOnlyList<Vec3>
    {
        public Vec3 this[int index] => path.GetCorner(index);
        public int Count => path._count;

        public IEnumerator<Vec3> GetEnumerator()
        {
            for (int i = 0; i < path._count; i++) yield return path._corners[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
