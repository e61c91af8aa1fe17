using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>
/// Rocks a tank model's hull back when it speeds up and forward when it brakes, on a spring, so it settles
/// after a change of speed. Only the hull's pieces move: the turret base (the model's first child), which
/// aiming turns and whose fire points launch the shots, stays where the match put it.
/// </summary>
public sealed class HullPitch : Component
{
    /// <summary>Degrees of tilt per unit per second squared of change of speed.</summary>
    public float m_DegreesPerAcceleration = 0.09f;
    public float m_MaxDegrees = 4.5f;
    public float m_Stiffness = 70f;
    public float m_Damping = 9f;

    /// <summary>Height of the axis the hull rocks about, in the model's units (about the track's middle).</summary>
    public float m_PivotHeight = 0.3f;

    private Transform[] _parts = Array.Empty<Transform>();
    private Vec3[] _positions = Array.Empty<Vec3>();
    private Quat[] _rotations = Array.Empty<Quat>();
    private GroundTravel _travel;
    private bool _collected;
    private float _speed;
    private float _angle;
    private float _spin;
    private bool _tilted;

    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnEnabled()
    {
        _travel.Reset();
        _speed = 0f;
        _angle = 0f;
        _spin = 0f;
        if (_collected) Apply(0f);
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        if (!_collected) Collect();
        var (speed, _) = _travel.Step(Transform, dt);
        // Steered speeds change in steps; a smoothed speed gives a steady acceleration to lean by.
        float smoothed = _speed + (speed - _speed) * MathF.Min(1f, 8f * dt);
        float acceleration = (smoothed - _speed) / dt;
        _speed = smoothed;
        float target = Math.Clamp(-acceleration * m_DegreesPerAcceleration, -m_MaxDegrees, m_MaxDegrees);
        _spin += ((target - _angle) * m_Stiffness - _spin * m_Damping) * dt;
        _angle = Math.Clamp(_angle + _spin * dt, -m_MaxDegrees * 1.5f, m_MaxDegrees * 1.5f);
        // At rest the pieces are left alone, so a parked tank costs no new placements.
        if (MathF.Abs(_angle) < 0.01f && MathF.Abs(_spin) < 0.01f)
        {
            if (_tilted) Apply(0f);
            return;
        }
        Apply(_angle);
    }

    /// <summary>The hull's pieces: every child of the model but the turret base, as they stand at rest.</summary>
    private void Collect()
    {
        _collected = true;
        int count = Math.Max(0, Transform.ChildCount - 1);
        _parts = new Transform[count];
        _positions = new Vec3[count];
        _rotations = new Quat[count];
        for (int i = 0; i < count; i++)
        {
            var part = Transform.GetChild(i + 1);
            _parts[i] = part;
            _positions[i] = part.LocalPosition;
            _rotations[i] = part.LocalRotation;
        }
    }

    private void Apply(float degrees)
    {
        _tilted = degrees != 0f;
        if (!_tilted)
        {
            // Level again is exactly as built, not the round trip through the pivot.
            for (int i = 0; i < _parts.Length; i++)
            {
                _parts[i].LocalPosition = _positions[i];
                _parts[i].LocalRotation = _rotations[i];
            }
            return;
        }
        var tilt = Quat.Euler(degrees, 0f, 0f);
        var pivot = new Vec3(0f, m_PivotHeight, 0f);
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].LocalPosition = pivot + tilt * (_positions[i] - pivot);
            _parts[i].LocalRotation = tilt * _rotations[i];
        }
    }
}
