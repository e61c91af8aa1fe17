using System.Numerics;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Services;

namespace TankArena.Platform.Physics;

/// <summary>
/// The world's physics: colliders, bodies, trigger reports and queries.
///
/// Each physics step (after the components' step hooks and after navigation): pending body moves apply,
/// dynamic bodies integrate, every collider's placement is refreshed from its transform, overlapping solid
/// shapes are separated (<see cref="ContactSolver"/>), then trigger pairs are found and reported: Enter on
/// the first step of an overlap, Stay on each later one, Exit on the first step without it; a trigger
/// meets any collider, with or without a body, and a continuous trigger ball whatever its path since the last
/// step met (<see cref="TriggerTracker"/>, <see cref="SphereCollider.Continuous"/>).
///
/// Queries read the placements cached at the last refresh. A refresh happens every step, once per frame
/// before the first query of that frame, and for colliders just switched on or changed. Code that moves
/// an object and queries it again in the same frame can call <see cref="SyncTransforms"/> first.
/// Queries are safe from any callback, trigger reports included. Bad numbers (NaN or infinite) give no
/// hit and one warning per kind of query per world.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepSystem
{
    public const float DefaultCellSize = 8f;

    private readonly World _world;
    private readonly ColliderRegistry _registry;
    private readonly CollisionLayers _layers = new();
    private readonly ContactSolver _solver = new();
    private readonly TriggerTracker _triggers;
    private readonly List<Collider> _gathered = new();
    private bool _inStep;
    private QueryWarnings _warned;
    private int _solverIterations = 4;
    private Vec3 _gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(World world)
    {
        _world = world;
        _triggers = new TriggerTracker(world.Log);
        _registry = new ColliderRegistry(world, DefaultCellSize, _triggers.Forget);
    }

    private EngineLog Log => _world.Log;

    /// <summary>Edge of a broad-phase cell in world units (default 8). About the size of the larger movers works best.</summary>
    public float CellSize
    {
        get => _registry.Grid.CellSize;
        set
        {
            if (value >= 0.01f && float.IsFinite(value)) _registry.SetCellSize(value);
            else Log.Warning($"Physics cell size {value} is not a finite number of at least 0.01; it stays {CellSize}.");
        }
    }

    /// <summary>Separation passes per step (default 4); more settle crowds faster.</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = Math.Clamp(value, 1, 64);
    }

    /// <summary>Acceleration for bodies with <see cref="Rigidbody.UseGravity"/> (default 9.81 down).</summary>
    public Vec3 Gravity
    {
        get => _gravity;
        set
        {
            if (Rigidbody.IsFinite(value)) _gravity = value;
            else Log.Warning($"Gravity {value} is not finite; it stays {_gravity}.");
        }
    }

    /// <summary>Colliders taking part now (active and enabled).</summary>
    public int ColliderCount => _registry.Colliders.Count;

    /// <summary>Rigid bodies taking part now (active and enabled).</summary>
    public int BodyCount => _registry.Bodies.Count;

    /// <summary>Overlapping pairs that involve a trigger, as of the last step.</summary>
    public int TriggerPairCount => _triggers.PairCount;

    /// <summary>Makes colliders on these two layers pass through each other and not report triggers. Queries are not affected.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is >= 0 and < 32 && layerB is >= 0 and < 32) _layers.SetIgnored(layerA, layerB, ignore);
        else Log.Warning($"IgnoreLayerCollision: layers {layerA} and {layerB} must both be 0 to 31; nothing changed.");
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and < 32 && layerB is >= 0 and < 32 && _layers.IsIgnored(layerA, layerB);

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// Colliders on <paramref name="mask"/> that touch or lie inside the sphere, written into
    /// <paramref name="results"/>; returns how many were written (at most its length). The order is the
    /// broad phase's: stable for the same scene, but not by distance.
    /// </summary>
    public int OverlapSphere(Vec3 centre, float radius, LayerMask mask, Collider[] results, bool includeTriggers = true)
    {
        if (results is null)
        {
            WarnOnce(QueryWarnings.OverlapBuffer, "OverlapSphere was given no results buffer; it found nothing.");
            return 0;
        }
        if (!CheckSphere(centre, radius) || mask.Value == 0) return 0;
        _registry.EnsureFresh();
        var sink = new GridQueries.BufferSink(results);
        GridQueries.Overlap(_registry, centre.ToNumerics(), radius, mask.Value, includeTriggers, ref sink);
        return sink.Count;
    }

    /// <summary>
    /// The same colliders in the same order as <see cref="OverlapSphere(Vec3, float, LayerMask, Collider[], bool)"/>,
    /// each with its <see cref="Collider.Attachment"/>: for callers that want what a collider belongs to.
    /// </summary>
    public int OverlapSphere(Vec3 centre, float radius, LayerMask mask, OverlapHit[] results, bool includeTriggers = true)
    {
        if (results is null)
        {
            WarnOnce(QueryWarnings.OverlapBuffer, "OverlapSphere was given no results buffer; it found nothing.");
            return 0;
        }
        if (!CheckSphere(centre, radius) || mask.Value == 0) return 0;
        _registry.EnsureFresh();
        var sink = new GridQueries.HitSink(results);
        GridQueries.Overlap(_registry, centre.ToNumerics(), radius, mask.Value, includeTriggers, ref sink);
        return sink.Count;
    }

    /// <summary>The allocating form of <see cref="OverlapSphere(Vec3, float, LayerMask, Collider[], bool)"/>.</summary>
    public Collider[] OverlapSphere(Vec3 centre, float radius, LayerMask mask, bool includeTriggers = true)
    {
        if (!CheckSphere(centre, radius) || mask.Value == 0) return Array.Empty<Collider>();
        _registry.EnsureFresh();
        var sink = new GridQueries.ListSink(_gathered);
        GridQueries.Overlap(_registry, centre.ToNumerics(), radius, mask.Value, includeTriggers, ref sink);
        var result = _gathered.Count == 0 ? Array.Empty<Collider>() : _gathered.ToArray();
        _gathered.Clear();
        return result;
    }

    /// <summary>
    /// The nearest collider on <paramref name="mask"/> that the ray enters within <paramref name="maxDistance"/>
    /// (infinity for no limit). A ray that starts inside a collider does not hit that collider. The direction
    /// need not be unit length; a zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool includeTriggers = false)
    {
        hit = default;
        if (!Rigidbody.IsFinite(origin) || !Rigidbody.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            WarnOnce(QueryWarnings.Raycast, $"Raycast from {origin} along {direction} up to {maxDistance} has a number that is not finite; it hits nothing.");
            return false;
        }
        float length = direction.Length;
        if (!(length > 0f) || !float.IsFinite(length) || !(maxDistance >= 0f) || mask.Value == 0) return false;
        _registry.EnsureFresh();
        return GridQueries.Raycast(_registry, origin.ToNumerics(), direction.ToNumerics() / length, maxDistance, mask.Value, includeTriggers, out hit);
    }

    /// <summary>Whether anything solid on <paramref name="mask"/> lies on the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, LayerMask mask) =>
        Raycast(origin, direction, out _, maxDistance, mask);

    /// <summary>A ray cast against every layer, by default without a length limit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, LayerMask.Everything);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask, bool includeTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, mask, includeTriggers);

    /// <summary>Refreshes every collider's cached placement from its transform now.</summary>
    public void SyncTransforms() => _registry.RefreshAll();

    // ------------------------------------------------------------------ step

    public void Step(World world, float stepSeconds)
    {
        if (_inStep)
        {
            Log.Error("PhysicsWorld.Step was called from inside a physics step; the nested call is ignored.");
            return;
        }
        float dt = float.IsFinite(stepSeconds) && stepSeconds > 0f ? stepSeconds : 0f;
        _inStep = true;
        try
        {
            _solver.Integrate(_registry.Bodies, dt, _gravity);
            _registry.RefreshAll();
            _solver.Resolve(_registry, _layers, _solverIterations);
            _triggers.Detect(_registry, _layers);
            _triggers.Dispatch();
        }
        finally
        {
            _inStep = false;
        }
    }

    // ------------------------------------------------------------------ membership (called by the components)

    internal void Register(Collider c) => _registry.Add(c);
    internal void Unregister(Collider c) => _registry.Remove(c);
    internal void Register(Rigidbody body) => _registry.Add(body);
    internal void Unregister(Rigidbody body) => _registry.Remove(body);
    internal void MarkDirty(Collider c) => _registry.MarkChanged(c);
    internal void NoteAttachment(Collider c) => _registry.Grid.Touch(c);
    internal ColliderRegistry Registry => _registry;
    internal void NoteReparented(Transform moved) => _registry.NoteReparented(moved);
    internal void NoteLayerSet(SceneObject obj) => _registry.NoteLayerSet(obj);

    // ------------------------------------------------------------------ private

    private bool CheckSphere(Vec3 centre, float radius)
    {
        if (Rigidbody.IsFinite(centre) && float.IsFinite(radius) && radius >= 0f) return true;
        WarnOnce(QueryWarnings.OverlapSphere, $"OverlapSphere at {centre} with radius {radius} needs a finite centre and a finite radius of zero or more; it found nothing.");
        return false;
    }

    private void WarnOnce(QueryWarnings kind, string message)
    {
        if ((_warned & kind) != 0) return;
        _warned |= kind;
        Log.Warning(message + " (Further cases of this kind are not logged.)");
    }

    [Flags]
    private enum QueryWarnings
    {
        None = 0,
        OverlapSphere = 1,
        OverlapBuffer = 2,
        Raycast = 4,
    }
}
