using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Physics;

/// <summary>
/// Makes its object move under physics. A dynamic body (not kinematic) integrates its velocity every
/// physics step and is pushed out of everything solid it overlaps; a kinematic body is moved only by code
/// and counts as an immovable obstacle for dynamic ones. The body moves its scene object's transform, and
/// colliders on this object or its children (without a body of their own) move with it. Rotation is left
/// to the game's code.
///
/// Forces on a kinematic body are ignored. Switching to kinematic, deactivating or disabling the body
/// clears its velocity and pending forces.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private bool _isKinematic;
    private string? _warningBeforeCreation;
    private BodyWarnings _warned;
    private Transform? _transform;

    internal Vec3 VelocityValue;
    internal Vec3 AccumulatedForce;
    internal Vec3 AccumulatedAcceleration;
    internal bool HasPendingMove;
    internal Vec3 PendingMove;
    internal readonly List<Collider> Colliders = new();
    internal int Id;
    internal int Slot = -1;

    /// <summary>Solver bookkeeping: only bodies that moved in a pass are looked at again in the next.</summary>
    internal bool Awake, MovedThisPass;

    /// <summary>True when the body's position was usable in the last step (a NaN position is left alone).</summary>
    internal bool Simulated = true;

    internal bool IsRegistered => Slot >= 0;

    /// <summary>The object's transform, kept after the first look (a component never changes object).</summary>
    internal Transform PlacedTransform => _transform ??= Transform;
    internal bool IsDynamic => !_isKinematic && Simulated && IsRegistered;
    internal float InverseMass => 1f / _mass;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) ClearMotion();
        }
    }

    /// <summary>Mass in arbitrary units (default 1); a positive finite number.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (value > 0f && float.IsFinite(value)) _mass = value;
            else Warn(BodyWarnings.Mass, $"mass {value} is not a positive finite number; it stays {_mass}.");
        }
    }

    /// <summary>Linear drag (default 0): each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (value >= 0f && float.IsFinite(value)) _drag = value;
            else Warn(BodyWarnings.Drag, $"drag {value} is not a finite number of zero or more; it stays {_drag}.");
        }
    }

    public bool UseGravity { get; set; }

    /// <summary>
    /// Keeps the body at its height: velocity, forces and contact pushes act across the floor only.
    /// Tanks use it, since nothing holds them on the floor (no gravity) and a blast or a slanted
    /// contact would otherwise lift or sink them for good.
    /// </summary>
    public bool FreezePositionY { get; set; }

    public Vec3 Velocity
    {
        get => VelocityValue;
        set
        {
            if (IsFinite(value)) VelocityValue = value;
            else Warn(BodyWarnings.Velocity, $"velocity {value} is not finite; it stays {VelocityValue}.");
        }
    }

    /// <summary>The object's world position (read and written at once, like the transform's).</summary>
    public Vec3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>
    /// Force and Acceleration act over the next physics step; Impulse and VelocityChange change the
    /// velocity at once. Ignored on a kinematic body.
    /// </summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            Warn(BodyWarnings.Force, $"force {force} is not finite; it is ignored.");
            return;
        }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedAcceleration += force; break;
            case ForceMode.Impulse: VelocityValue += force * InverseMass; break;
            default: VelocityValue += force; break;
        }
    }

    /// <summary>
    /// Pushes the body away from a blast. The push points from <paramref name="centre"/> to the nearest
    /// point of the body's colliders (to the body's position when the centre lies inside them) and has
    /// strength × (1 − distance / radius), distance measured to that nearest point; a body whose nearest
    /// point lies beyond the radius is not pushed. <paramref name="upwardsModifier"/> moves the centre that
    /// far down for the direction only, which tilts the push upwards; with 0 the vertical part comes from
    /// the geometry alone, so a blast level with the body adds no lift. As with the common engines the
    /// default mode is a force over the next step; pass Impulse for a momentary kick.
    /// </summary>
    public void AddExplosionForce(float strength, Vec3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(strength) || !IsFinite(centre) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        {
            Warn(BodyWarnings.Explosion, $"explosion (strength {strength}, centre {centre}, radius {radius}, upwards {upwardsModifier}) has a number that is not finite; it is ignored.");
            return;
        }
        if (_isKinematic || !(radius > 0f)) return;

        Vec3 bodyPosition = Transform.Position;
        Vec3 nearest = NearestPointTo(centre, bodyPosition);
        float distance = Vec3.Distance(nearest, centre);
        if (distance > radius) return;

        Vec3 directionFrom = centre - Vec3.Up * upwardsModifier;
        Vec3 direction = nearest - directionFrom;
        if (distance <= 1e-6f) direction = bodyPosition - directionFrom;
        if (direction.SqrLength <= 1e-12f) return; // exactly at the centre: no way to tell where to push

        float falloff = 1f - distance / radius;
        AddForce(direction.Normalized * (strength * falloff), mode);
    }

    /// <summary>Moves the body to <paramref name="position"/> at the start of the next physics step (kinematic or not).</summary>
    public void MovePosition(Vec3 position)
    {
        if (!IsFinite(position))
        {
            Warn(BodyWarnings.Move, $"move target {position} is not finite; it is ignored.");
            return;
        }
        PendingMove = position;
        HasPendingMove = true;
    }

    protected internal override void OnCreated()
    {
        if (_warningBeforeCreation is null) return;
        World.Log.Warning(_warningBeforeCreation);
        _warningBeforeCreation = null;
    }

    protected internal override void OnEnabled() => World.Physics.Register(this);

    // A reused body takes a new id when it joins, as a new one would: the solver orders pairs by id.
    internal override void ResetForReuse()
    {
        Id = 0;
        _warned = default;
    }

    protected internal override void OnDisabled()
    {
        ClearMotion();
        HasPendingMove = false;
        World.Physics.Unregister(this);
    }

    internal void ClearForces()
    {
        AccumulatedForce = Vec3.Zero;
        AccumulatedAcceleration = Vec3.Zero;
    }

    /// <summary>Logs a problem with this body once per kind, so a bad value set every frame does not flood the log.</summary>
    internal void Warn(BodyWarnings kind, string message)
    {
        if ((_warned & kind) != 0) return;
        _warned |= kind;
        if (IsCreated) World.Log.Warning($"Rigidbody of {this}: {message}");
        else _warningBeforeCreation = $"Rigidbody: {message}";
    }

    private void ClearMotion()
    {
        VelocityValue = Vec3.Zero;
        ClearForces();
    }

    private Vec3 NearestPointTo(Vec3 point, Vec3 fallback)
    {
        bool found = false;
        Vec3 best = fallback;
        float bestDistance = float.PositiveInfinity;
        // Solid colliders describe the hull; triggers count only when the body has nothing else.
        for (int pass = 0; pass < 2 && !found; pass++)
        {
            for (int i = 0; i < Colliders.Count; i++)
            {
                var c = Colliders[i];
                if (c.IsTrigger != (pass == 1)) continue;
                Vec3 p = c.ClosestPoint(point);
                float d = (p - point).SqrLength;
                if (d < bestDistance) { bestDistance = d; best = p; found = true; }
            }
        }
        return best;
    }

    internal static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

[Flags]
internal enum BodyWarnings
{
    None = 0,
    Mass = 1,
    Drag = 2,
    Velocity = 4,
    Force = 8,
    Explosion = 16,
    Move = 32,
    Position = 64,
}
