using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Platform.Navigation;

/// <summary>
/// The world's navigation: the baked mesh and the agents that move on it. Each physics step (before the
/// bodies move) every active-and-enabled agent first reads where its transform is, then all of them steer
/// and move against the same snapshot of positions. The convenience queries log bad input (at most one
/// line per kind every few seconds) and answer "nothing found"; the mesh's own queries stay silent.
/// </summary>
public sealed class NavigationWorld : IPhysicsStepSystem
{
    private const double WarningInterval = 5.0;

    private readonly World _world;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly AgentAvoidance _avoidance = new();
    private int _listVersion;
    private readonly double[] _lastWarning = new double[Enum.GetValues<NavWarning>().Length];
    private readonly int[] _suppressed = new int[Enum.GetValues<NavWarning>().Length];

    internal NavigationWorld(World world)
    {
        _world = world;
        Array.Fill(_lastWarning, double.NegativeInfinity);
    }

    /// <summary>The mesh agents walk on; the scene sets it after baking. Agents place themselves on a new mesh at their next step.</summary>
    public INavMesh? Mesh { get; set; }

    /// <summary>The last mesh baked from this world's colliders (see <see cref="NavMeshBaker.BakeFromColliders"/>).</summary>
    internal BakedMesh? LastBake { get; set; }

    /// <summary>
    /// Physics steps navigation has run since the world began. Agents refresh their neighbours on steps staggered
    /// by it, so it carries from one scene into the next; a replay puts it back where its match began.
    /// </summary>
    public int StepCount
    {
        get => _avoidance.StepNumber;
        set => _avoidance.StepNumber = value;
    }

    /// <summary>How agents keep clear of each other (tests reach its switches through this).</summary>
    internal AgentAvoidance Avoidance => _avoidance;

    /// <summary>The agents that are active and enabled, in no particular order.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    public void Step(World world, float stepSeconds)
    {
        if (!(stepSeconds > 0f)) return;
        var mesh = Mesh;
        int count = _agents.Count;
        _avoidance.Begin(count, _listVersion, stepSeconds);
        for (int i = 0; i < count; i++) _agents[i].BeginStep(mesh, stepSeconds, _avoidance);
        if (mesh is null) return;
        for (int i = 0; i < count; i++) _agents[i].Move(mesh, stepSeconds, _avoidance);
    }

    /// <summary>Nearest mesh point within <paramref name="maxDistance"/> (3D); false without a mesh.</summary>
    public bool SamplePosition(Vec3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        if (!IsFinite(point) || !(maxDistance >= 0f) || !float.IsFinite(maxDistance))
        {
            if (MayWarn(NavWarning.BadInput)) Warn(NavWarning.BadInput, $"Navigation sample ignored: point {point}, distance {maxDistance} must be finite (and the distance not negative).");
            return false;
        }
        var mesh = Mesh;
        if (mesh is null)
        {
            if (MayWarn(NavWarning.NoMesh)) Warn(NavWarning.NoMesh, "Navigation sample asked for before a navigation mesh was set.");
            return false;
        }
        return mesh.SamplePosition(point, maxDistance, out hit);
    }

    /// <summary>Path between two points; false (and an Invalid path) without a mesh or when the start is off it.</summary>
    public bool CalculatePath(Vec3 from, Vec3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!IsFinite(from) || !IsFinite(to))
        {
            if (MayWarn(NavWarning.BadInput)) Warn(NavWarning.BadInput, $"Navigation path ignored: points {from} and {to} must be finite.");
            return false;
        }
        var mesh = Mesh;
        if (mesh is null)
        {
            if (MayWarn(NavWarning.NoMesh)) Warn(NavWarning.NoMesh, "Navigation path asked for before a navigation mesh was set.");
            return false;
        }
        return mesh.CalculatePath(from, to, path);
    }

    /// <summary>True when the floor between the points is blocked (or there is no mesh to walk on).</summary>
    public bool Raycast(Vec3 from, Vec3 to, out NavMeshHit hit)
    {
        if (!IsFinite(from) || !IsFinite(to))
        {
            if (MayWarn(NavWarning.BadInput)) Warn(NavWarning.BadInput, $"Navigation ray cast ignored: points {from} and {to} must be finite.");
            hit = new NavMeshHit { Position = from, Hit = true };
            return true;
        }
        var mesh = Mesh;
        if (mesh is null)
        {
            if (MayWarn(NavWarning.NoMesh)) Warn(NavWarning.NoMesh, "Navigation ray cast asked for before a navigation mesh was set.");
            hit = new NavMeshHit { Position = from, Hit = true };
            return true;
        }
        return mesh.Raycast(from, to, out hit);
    }

    internal void Register(NavMeshAgent agent)
    {
        if (agent.RegistryIndex >= 0) return;
        agent.RegistryIndex = _agents.Count;
        _agents.Add(agent);
        _listVersion++;
    }

    internal void Unregister(NavMeshAgent agent)
    {
        int index = agent.RegistryIndex;
        if (index < 0 || index >= _agents.Count || _agents[index] != agent) return;
        int last = _agents.Count - 1;
        _agents[index] = _agents[last];
        _agents[index].RegistryIndex = index;
        _agents.RemoveAt(last);
        agent.RegistryIndex = -1;
        _listVersion++;
    }

    /// <summary>
    /// True when a warning of this kind may be logged now (none in the last few seconds of real time);
    /// otherwise the warning is counted as suppressed. Callers build the message only when this says yes.
    /// </summary>
    internal bool MayWarn(NavWarning kind)
    {
        int k = (int)kind;
        if (_world.Time.UnscaledTime - _lastWarning[k] >= WarningInterval) return true;
        _suppressed[k]++;
        return false;
    }

    internal void Warn(NavWarning kind, string message)
    {
        int k = (int)kind;
        if (_suppressed[k] > 0) message += $" ({_suppressed[k]} more like this since the last report)";
        _lastWarning[k] = _world.Time.UnscaledTime;
        _suppressed[k] = 0;
        _world.Log.Warning(message);
    }

    internal static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

internal enum NavWarning
{
    BadInput,
    NoMesh,
    BadSetting,
    OffMesh,
}
