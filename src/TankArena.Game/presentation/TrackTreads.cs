using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;

namespace TankArena.Presentation;

/// <summary>
/// Cleats along the top of both tracks that run with the ground under them: forward as the tank drives on,
/// back as it reverses, one side against the other as it turns on the spot. Each track also kicks up dust
/// behind it as it rolls. The cleats are built on the model's first start, in a watched world only, under a
/// "Treads" child placed after everything the template made.
/// </summary>
public sealed class TrackTreads : Component
{
    private static readonly Color CleatColor = new(0.2f, 0.21f, 0.23f);

    /// <summary>The hull's size the tracks run beside, in the model's units.</summary>
    public Vec3 m_Hull = new(1.8f, 0.6f, 2.4f);
    public int m_CleatsPerTrack = 6;
    public float m_TrackWidth = 0.35f;
    public float m_TrackHeight = 0.6f;

    /// <summary>Units a track rolls between two puffs of dust.</summary>
    public float m_DustSpacing = 1.6f;

    private Transform[] _cleats = Array.Empty<Transform>();
    private readonly float[] _offset = new float[2];
    private readonly float[] _rolled = new float[2];
    private GroundTravel _travel;
    private float _length;
    private float _gap;

    protected override void OnCreated()
    {
        if (World.SkipsCosmetics) Enabled = false;
    }

    protected override void OnEnabled() => _travel.Reset();

    protected override void OnStart()
    {
        if (_cleats.Length > 0 || World.SkipsCosmetics) return;
        _length = m_Hull.Z * 1.05f;
        _gap = m_Hull.X * 0.5f + 0.12f;
        var treads = World.CreateObject("Treads", Transform);
        int perTrack = Math.Max(1, m_CleatsPerTrack);
        _cleats = new Transform[perTrack * 2];
        for (int side = 0; side < 2; side++)
        {
            for (int i = 0; i < perTrack; i++)
            {
                var cleat = World.CreateObject("Cleat", treads.Transform);
                cleat.Transform.LocalScale = new Vec3(m_TrackWidth * 1.06f, 0.05f, 0.11f);
                var renderer = cleat.AddComponent<MeshRenderer>();
                renderer.Mesh = PrimitiveMesh.Box;
                renderer.Material.Color = CleatColor;
                _cleats[side * perTrack + i] = cleat.Transform;
            }
        }
        Place();
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f) || _cleats.Length == 0) return;
        var (speed, turn) = _travel.Step(Transform, dt);
        float scale = Transform.LossyScale.X;
        // Ground speeds in the model's units: a clockwise turn drives the left track on and the right one back.
        float ground = speed / MathF.Max(0.01f, scale);
        float swing = turn * _gap;
        bool moved = false;
        for (int side = 0; side < 2; side++)
        {
            float trackSpeed = side == 0 ? ground + swing : ground - swing;
            float step = trackSpeed * dt;
            if (MathF.Abs(step) < 1e-5f) continue;
            moved = true;
            _offset[side] = Wrap(_offset[side] + step);
            _rolled[side] += MathF.Abs(step);
            if (_rolled[side] >= m_DustSpacing)
            {
                _rolled[side] = 0f;
                KickDust(side, trackSpeed, scale);
            }
        }
        if (moved) Place();
    }

    private void KickDust(int side, float trackSpeed, float scale)
    {
        if (BattleEffects.Of(World) is not { } effects) return;
        float x = side == 0 ? -_gap : _gap;
        float z = trackSpeed >= 0f ? -_length * 0.5f : _length * 0.5f;
        var at = Transform.TransformPoint(new Vec3(x, 0.15f, z));
        effects.Dust(at, scale);
    }

    /// <summary>Lays the cleats out along the top of each track; near an end a cleat flattens as it rolls over it.</summary>
    private void Place()
    {
        int perTrack = _cleats.Length / 2;
        float spacing = _length / perTrack;
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -_gap : _gap;
            for (int i = 0; i < perTrack; i++)
            {
                float along = Wrap(i * spacing + _offset[side]);
                float z = along - _length * 0.5f;
                float fromEnd = MathF.Min(along, _length - along);
                float height = Math.Clamp(fromEnd / 0.18f, 0.05f, 1f);
                var cleat = _cleats[side * perTrack + i];
                cleat.LocalPosition = new Vec3(x, m_TrackHeight + 0.02f * height, z);
                cleat.LocalScale = new Vec3(m_TrackWidth * 1.06f, 0.05f * height, 0.11f);
            }
        }
    }

    private float Wrap(float value)
    {
        float r = value % _length;
        return r < 0f ? r + _length : r;
    }
}
