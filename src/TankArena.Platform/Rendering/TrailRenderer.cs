using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>
/// A ribbon left behind by a moving object. Each frame, once the object has moved at least
/// <see cref="MinVertexDistance"/> from the last point, its position is recorded; points older than
/// <see cref="Time"/> seconds fall off. Along the ribbon, 0 is the object's end (newest) and 1 the
/// oldest point: width goes from <see cref="StartWidth"/> to <see cref="EndWidth"/> and the colour
/// follows <see cref="Gradient"/>, both by a point's age over <see cref="Time"/>.
/// The points live in a ring buffer that only grows while warming up, so a steady trail allocates nothing.
/// </summary>
public sealed class TrailRenderer : Component, ISlotted
{
    private Vec3[] _positions = new Vec3[32];
    private double[] _times = new double[32];
    private int _start;
    private int _count;
    private float _time = 0.5f;
    private int _slot = -1;

    /// <summary>Seconds a point lasts.</summary>
    public new float Time
    {
        get => _time;
        set => _time = float.IsFinite(value) && value > 0f ? value : _time;
    }

    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public ColorGradient Gradient { get; set; } = new();
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>While false no point is added and the ribbon no longer reaches the object.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Recorded points, oldest first (the object's own position is not among them).</summary>
    public int PointCount => _count;

    /// <summary>How many points fit before the buffer grows.</summary>
    public int Capacity => _positions.Length;

    public Vec3 GetPoint(int index) => _positions[Index(index)];

    /// <summary>Seconds since the point was recorded.</summary>
    public float GetPointAge(int index) => (float)(World.Time.Time - _times[Index(index)]);

    /// <summary>Drops every point, e.g. after a teleport.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    int ISlotted.Slot { get => _slot; set => _slot = value; }

    // A pooled instance keeps its buffer between lives: a new life must not draw the last one's ribbon.
    // A world that skips cosmetics draws nothing, so its trails record no points.
    protected internal override void OnCreated()
    {
        Clear();
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected internal override void OnEnabled()
    {
        RenderScene.For(World).Trails.Add(this);
        if (Emitting) Record(Transform.Position, World.Time.Time);
    }

    protected internal override void OnDisabled() => RenderScene.For(World).Trails.Remove(this);

    /// <summary>Starts over where the object stands once whoever made it has placed it.</summary>
    protected internal override void OnStart()
    {
        Clear();
        if (Emitting) Record(Transform.Position, World.Time.Time);
    }

    protected internal override void OnLateUpdate()
    {
        double now = World.Time.Time;
        Expire(now);
        if (!Emitting) return;
        var position = Transform.Position;
        if (_count == 0 || (position - _positions[Index(_count - 1)]).SqrLength >= MinVertexDistance * MinVertexDistance)
            Record(position, now);
    }

    private void Expire(double now)
    {
        while (_count > 0 && now - _times[_start] > _time)
        {
            _start = (_start + 1) % _positions.Length;
            _count--;
        }
    }

    private void Record(Vec3 position, double now)
    {
        if (_count == _positions.Length) Grow();
        int at = (_start + _count) % _positions.Length;
        _positions[at] = position;
        _times[at] = now;
        _count++;
    }

    private void Grow()
    {
        var positions = new Vec3[_positions.Length * 2];
        var times = new double[positions.Length];
        for (int i = 0; i < _count; i++)
        {
            positions[i] = _positions[Index(i)];
            times[i] = _times[Index(i)];
        }
        _positions = positions;
        _times = times;
        _start = 0;
    }

    private int Index(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i), i, $"The trail holds {_count} points.");
        return (_start + i) % _positions.Length;
    }
}
