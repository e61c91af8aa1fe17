using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>
/// A ribbon through a list of points, facing the camera. Along the line, 0 is the first point and 1 the
/// last: the width goes from <see cref="StartWidth"/> to <see cref="EndWidth"/> and the colour follows
/// <see cref="Gradient"/>. Points are in world space, or in the object's space when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Component, ISlotted
{
    private Vec3[] _positions = Array.Empty<Vec3>();
    private int _count;
    private int _slot = -1;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public ColorGradient Gradient { get; set; } = new();
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            int count = Math.Max(0, value);
            if (count > _positions.Length) Array.Resize(ref _positions, Math.Max(count, _positions.Length * 2));
            for (int i = _count; i < count; i++) _positions[i] = Vec3.Zero;
            _count = count;
        }
    }

    public Vec3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");

    public void SetPosition(int index, Vec3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
        _positions[index] = position;
    }

    public void SetPositions(ReadOnlySpan<Vec3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>A point in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vec3 GetWorldPosition(int index) =>
        UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnabled() => RenderScene.For(World).Lines.Add(this);

    protected internal override void OnDisabled() => RenderScene.For(World).Lines.Remove(this);
}
