using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Presentation;

/// <summary>
/// Swings a falling crate's pieces like a pendulum under its canopy, settling as it nears the floor and put
/// back exactly upright at landing. The crate's own object, which the fall moves, is left alone.
/// </summary>
public sealed class ParachuteSway : Component
{
    /// <summary>Height of the canopy the crate hangs from, in the crate's units.</summary>
    public float m_PivotHeight = 4.8f;
    public float m_Degrees = 7f;

    /// <summary>Seconds of one swing.</summary>
    public float m_Period = 2.2f;

    /// <summary>Height over the floor below which the swing dies away.</summary>
    public float m_SettleHeight = 8f;

    private Airbox? _box;
    private Transform[] _parts = Array.Empty<Transform>();
    private Vec3[] _positions = Array.Empty<Vec3>();
    private Quat[] _rotations = Array.Empty<Quat>();
    private float _phase;
    private bool _swinging;

    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnStart()
    {
        if (World.SkipsCosmetics) return;
        _box = GetComponent<Airbox>();
        int count = Transform.ChildCount;
        if (_parts.Length != count)
        {
            _parts = new Transform[count];
            _positions = new Vec3[count];
            _rotations = new Quat[count];
        }
        // A pooled crate comes back as built, so these are its upright placements.
        for (int i = 0; i < count; i++)
        {
            var part = Transform.GetChild(i);
            _parts[i] = part;
            _positions[i] = part.LocalPosition;
            _rotations[i] = part.LocalRotation;
        }
        _phase = World.CosmeticRandom.Value * MathF.PI * 2f;
        _swinging = true;
    }

    protected override void OnLateUpdate()
    {
        if (!_swinging || _box is null) return;
        if (_box.Landed)
        {
            _swinging = false;
            Upright();
            return;
        }
        _phase += Time.DeltaTime * MathF.PI * 2f / MathF.Max(0.1f, m_Period);
        float settle = Math.Clamp(Transform.Position.Y / MathF.Max(0.1f, m_SettleHeight), 0f, 1f);
        float degrees = m_Degrees * settle;
        Tilt(Quat.Euler(degrees * MathF.Sin(_phase), 0f, degrees * 0.6f * MathF.Sin(_phase * 0.73f + 1f)));
    }

    // Put back exactly: the panels open from these placements.
    private void Upright()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].LocalPosition = _positions[i];
            _parts[i].LocalRotation = _rotations[i];
        }
    }

    private void Tilt(Quat tilt)
    {
        var pivot = new Vec3(0f, m_PivotHeight, 0f);
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].LocalPosition = pivot + tilt * (_positions[i] - pivot);
            _parts[i].LocalRotation = tilt * _rotations[i];
        }
    }
}
