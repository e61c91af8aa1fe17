using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

/// <summary>
/// Drives its scene object along paths on the world's navigation mesh: steers for the next corner, speeds up
/// and slows down within <see cref="Acceleration"/>, brakes for the end, keeps clear of other agents and
/// never leaves the walkable area.
/// <para>
/// Where the agent is: while <see cref="UpdatePosition"/> is on, the transform is the truth. Each step the
/// agent takes over wherever others (the physics, a script) put the transform, held to the walkable area;
/// a jump of more than a few units counts as a teleport and the agent is placed afresh. The agent keeps the
/// transform's height and only moves it across the floor. With <see cref="UpdatePosition"/> off the agent
/// moves an inner position of its own and leaves the transform alone; switching it on again, or enabling
/// the agent, places the agent where the transform is.
/// </para>
/// <para>
/// Destinations: <see cref="Destination"/> reads back the end of the planned path: the requested point when
/// it can be reached, else the reachable point nearest to it (a point inside an obstacle, beyond the floor or
/// in a closed-off area gives a Partial path to the nearest point the agent can get to). Before any
/// destination is set, after <see cref="ResetPath"/> and while disabled it reads back the agent's own
/// position. A destination set while the agent cannot plan (disabled, no mesh, off the mesh) is kept for
/// reading but not driven to. Arriving (within <see cref="StoppingDistance"/>) ends the path; the
/// destination stays readable.
/// </para>
/// </summary>
public sealed partial class NavMeshAgent : Component
{
    /// <summary>How far (in 3D) the agent looks for the mesh when it is placed.</summary>
    public const float PlacementSearchDistance = 3f;

    private const float TeleportDistance = 3f;
    private const float ArriveDistance = 1e-3f;
    private const float VisibilityCheckSeconds = 0.25f;
    private const float RepathCooldownSeconds = 0.2f;
    private const float BlockedSecondsBeforeRepath = 0.25f;
    private const float MinTurnSpeed = 0.1f;
    private const float BrakingShare = 0.6f;
    // After this long held up by other agents, the agent stops giving way and pushes on (the physics keeps bodies apart).
    private const float PatienceSeconds = 2f;

    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _radius = 0.5f;
    private float _stoppingDistance;
    private bool _updatePosition = true;
    private string? _pendingWarning;

    private INavMesh? _placedOn;
    private bool _placed;
    private Vec3 _meshPosition;   // on the mesh, at mesh height
    private float _height;        // the transform's height, kept as is
    private Vec3 _lastSeen;       // where the transform was after this agent last looked or wrote
    private Vec3 _velocity;
    private Vec3 _aim;            // the velocity the agent steered for in its last step

    private readonly NavPath _path = new();
    private int _nextCorner;
    private bool _hasPath;
    private Vec3 _requested;
    private Vec3 _destination;
    private bool _hasDestination;
    private bool _stale;
    private float _checkTimer;
    private float _repathCooldown;
    private float _blockedTime;
    private float _heldUpTime;
    private bool _dodging;
    private LevelYaw _headingYaw;

    internal int RegistryIndex = -1;
    private int _bodyIndex = -1;

    public float Speed
    {
        get => _speed;
        set => _speed = Checked(value, _speed, nameof(Speed), allowZero: true);
    }

    /// <summary>Most the velocity may change per second, in units per second per second.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = Checked(value, _acceleration, nameof(Acceleration), allowZero: true);
    }

    /// <summary>How fast the transform turns towards the direction of motion, in degrees per second.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = Checked(value, _angularSpeed, nameof(AngularSpeed), allowZero: true);
    }

    /// <summary>Size used to keep clear of other agents. The mesh keeps its own baking radius.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = Checked(value, _radius, nameof(Radius), allowZero: false);
    }

    /// <summary>The agent stops this far (along the path) from the end.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = Checked(value, _stoppingDistance, nameof(StoppingDistance), allowZero: true);
    }

    /// <summary>Slow down in time to stop at the end of the path (else arrive at full speed and halt).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Plan again when the way ahead turns out blocked or the mesh was replaced.</summary>
    public bool AutoRepath { get; set; } = true;

    /// <summary>Turn the transform towards the direction of motion at <see cref="AngularSpeed"/>.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Hold still (slowing down within the acceleration) while keeping the path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Write the transform's position (see the class notes for what "off" means).</summary>
    public bool UpdatePosition
    {
        get => _updatePosition;
        set
        {
            if (_updatePosition == value) return;
            _updatePosition = value;
            if (value && _placed)
            {
                // Back on: the transform may have been moved meanwhile; take it over at the next look.
                _placed = false;
                if (_hasPath) _stale = true;
            }
        }
    }

    public bool IsOnNavMesh => _placed && _placedOn is not null && _placedOn == World.Navigation.Mesh;

    /// <summary>Where the agent is: on the floor of the mesh, at the transform's height.</summary>
    public Vec3 Position => _placed ? new Vec3(_meshPosition.X, _height, _meshPosition.Z) : Transform.Position;

    /// <summary>
    /// The agent's own velocity while it drives; when it has no path, the velocity at which others moved it
    /// (so the agents around it can make way).
    /// </summary>
    public Vec3 Velocity => _velocity;

    public float CurrentSpeed => _velocity.Length;

    /// <summary>Distance along the path to its end; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    public bool HasPath => _hasPath;

    /// <summary>Always false: paths are computed at once.</summary>
    public bool PathPending => false;

    /// <summary>The path being followed (its corners and status); empty and Invalid without one.</summary>
    public NavPath Path => _path;

    /// <summary>The corner the agent is heading for; its own position without a path.</summary>
    public Vec3 SteeringTarget => _hasPath ? _path.GetCorner(_nextCorner) : Position;

    /// <summary>See the class notes for what is read back before a destination is set and for points off the mesh.</summary>
    public Vec3 Destination
    {
        get => _hasDestination ? _destination : Position;
        set => SetDestination(value);
    }

    /// <summary>Plans a path to <paramref name="target"/> and starts driving; false when no path could be planned now.</summary>
    public bool SetDestination(Vec3 target)
    {
        var navigation = World.Navigation;
        if (!NavigationWorld.IsFinite(target))
        {
            if (navigation.MayWarn(NavWarning.BadInput)) navigation.Warn(NavWarning.BadInput, $"{Owner.Path}: destination {target} ignored, it must be finite.");
            return false;
        }
        _requested = target;
        _destination = target;
        _hasDestination = true;
        if (!IsActiveAndEnabled)
        {
            DropPath();
            return false;
        }
        var mesh = navigation.Mesh;
        if (mesh is null)
        {
            if (navigation.MayWarn(NavWarning.NoMesh)) navigation.Warn(NavWarning.NoMesh, $"{Owner.Path}: destination set before a navigation mesh was set.");
            DropPath();
            return false;
        }
        if (_updatePosition) LookAtTransform(mesh);
        else if (!_placed || _placedOn != mesh) Place(mesh, Position);
        if (!_placed)
        {
            DropPath();
            return false;
        }
        return Plan(mesh);
    }

    /// <summary>Computes a path from the agent's position into <paramref name="path"/> without following it.</summary>
    public bool CalculatePath(Vec3 target, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        var navigation = World.Navigation;
        if (!NavigationWorld.IsFinite(target))
        {
            if (navigation.MayWarn(NavWarning.BadInput)) navigation.Warn(NavWarning.BadInput, $"{Owner.Path}: path to {target} ignored, it must be finite.");
            return false;
        }
        var mesh = navigation.Mesh;
        if (mesh is null)
        {
            if (navigation.MayWarn(NavWarning.NoMesh)) navigation.Warn(NavWarning.NoMesh, $"{Owner.Path}: path asked for before a navigation mesh was set.");
            return false;
        }
        var from = _placed && _placedOn == mesh ? _meshPosition : Transform.Position;
        return mesh.CalculatePath(from, target, path);
    }

    /// <summary>Moves the agent (and, if it writes it, the transform) to the nearest mesh point; any path is planned again from there.</summary>
    public bool Warp(Vec3 position)
    {
        var navigation = World.Navigation;
        if (!NavigationWorld.IsFinite(position))
        {
            if (navigation.MayWarn(NavWarning.BadInput)) navigation.Warn(NavWarning.BadInput, $"{Owner.Path}: warp to {position} ignored, it must be finite.");
            return false;
        }
        var mesh = navigation.Mesh;
        if (mesh is null || !mesh.SamplePosition(position, PlacementSearchDistance, out var hit))
        {
            if (navigation.MayWarn(NavWarning.OffMesh)) navigation.Warn(NavWarning.OffMesh, $"{Owner.Path}: cannot warp to {position}, no navigation mesh near it.");
            return false;
        }
        _placedOn = mesh;
        _placed = true;
        _meshPosition = hit.Position;
        _height = position.Y;
        _velocity = Vec3.Zero;
        if (_updatePosition) WriteTransform();
        if (_hasPath && IsActiveAndEnabled) Plan(mesh);
        return true;
    }

    /// <summary>Forgets the path and the destination; the agent stops where it is.</summary>
    public void ResetPath()
    {
        DropPath();
        _hasDestination = false;
    }

    protected internal override void OnCreated()
    {
        if (_pendingWarning is null) return;
        if (World.Navigation.MayWarn(NavWarning.BadSetting)) World.Navigation.Warn(NavWarning.BadSetting, _pendingWarning);
        _pendingWarning = null;
    }

    protected internal override void OnEnabled()
    {
        var navigation = World.Navigation;
        navigation.Register(this);
        _placed = false;
        _velocity = Vec3.Zero;
        // Respawns teleport the transform while the agent is off: start from wherever it is now.
        var mesh = navigation.Mesh;
        if (mesh is not null)
        {
            Place(mesh, Transform.Position);
            if (_placed && _updatePosition) WriteTransform();
        }
    }

    protected internal override void OnDisabled()
    {
        World.Navigation.Unregister(this);
        DropPath();
        _hasDestination = false;
        _placed = false;
        _velocity = Vec3.Zero;
    }

    private float Checked(float value, float current, string name, bool allowZero)
    {
        if (float.IsFinite(value) && (value > 0f || (allowZero && value == 0f))) return value;
        string message = $"{name} {value} of a navigation agent ignored: it must be {(allowZero ? "zero or positive" : "positive")}; kept {current}.";
        if (!IsCreated) _pendingWarning = message; // no world to log to yet: logged once the agent is created
        else if (World.Navigation.MayWarn(NavWarning.BadSetting)) World.Navigation.Warn(NavWarning.BadSetting, message);
        return current;
    }
}
