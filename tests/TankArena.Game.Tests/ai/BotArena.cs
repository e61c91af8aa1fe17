using System.Text.RegularExpressions;
using TankArena.Ai;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Scenes;
using TankArena.Tank;
using TankArena.Testing;

namespace TankArena.Game.Tests.Ai;

/// <summary>Counts the shots a tank's weapon is asked for, instead of launching projectiles.</summary>
public sealed class ShotCounter : IWeaponType
{
    public int Shots;
    public float m_Cooldown { get; set; } = 1f;
    public float m_Range { get; set; } = 30f;
    public void Fire(int tracking, int number, float dmgMod, float inaccuracy) => Shots++;
}

/// <summary>
/// A small hand-built world for the brains: a flat floor with a navigation mesh, obstacles on the
/// obstacle layer, and tanks made of just what the brains read (record, health, movement, gunner with a
/// fire point, weapon with a shot counter, agent, collider on the tank layer). No match controller runs:
/// the gunner is disabled, so its firing target is whatever a test sets.
/// </summary>
public sealed partial class BotArena
{
    public const float Frame = 1f / 60f;

    private readonly List<TankManager> _tanks = new();

    public BotArena(int seed = 1, float halfX = 50f, float halfZ = 50f, params (Vec3 Centre, Vec3 Size)[] obstacles)
    {
        World = new World(new WorldOptions { Seed = seed });
        foreach (var (centre, size) in obstacles)
        {
            var block = World.CreateObject("Obstacle");
            block.Layer = Layers.Obstacles;
            block.Transform.Position = centre;
            block.Transform.LocalScale = size;
            block.AddComponent(new BoxCollider { Size = Vec3.One });
        }
        World.Navigation.Mesh = NavMeshBaker.BakeFromColliders(World, Layers.ObstacleMask, new NavBakeSettings
        {
            FloorMin = new Vec3(-halfX, 0f, -halfZ),
            FloorMax = new Vec3(halfX, 0f, halfZ),
            CellSize = 0.5f,
            AgentRadius = 1.3f,
        });
    }

    public World World { get; }
    public IReadOnlyList<TankManager> Tanks => _tanks;

    /// <summary>A tank whose brain is on (<paramref name="bot"/>) or switches itself off; spawned at once unless told otherwise.</summary>
    public TankManager Tank(Vec3 position, bool bot = false, float health = 100f, Action<TankManager>? before = null, bool spawn = true)
    {
        int number = _tanks.Count + 1;
        var record = BrainOnlyTank.Build(World, "Tank" + number, number, position, isAI: bot, new ShotCounter());
        _tanks.Add(record);
        foreach (var t in _tanks) t.m_AI.m_Targets = _tanks.ToArray();
        before?.Invoke(record);
        if (spawn)
        {
            World.Spawn(record.m_Instance);
            record.m_Health.m_CurrentHealth = health;
        }
        return record;
    }

    /// <summary>A bot that keeps its place: its agent plans paths but holds still, so distances stay exact.</summary>
    public TankManager StillBot(Vec3 position, float health = 100f, Action<TankManager>? before = null) =>
        Tank(position, bot: true, health: health, before: t =>
        {
            t.m_AI.m_NavAgent.IsStopped = true;
            before?.Invoke(t);
        });

    /// <summary>A pickup stand-in: a trigger sphere on the collectables layer.</summary>
    public SceneObject Pickup(Vec3 position)
    {
        var obj = World.CreateDetached("Pickup");
        obj.Layer = Layers.Collectables;
        obj.Transform.Position = position;
        obj.AddComponent(new SphereCollider { Radius = 0.8f, IsTrigger = true });
        return World.Spawn(obj);
    }

    /// <summary>What a death does to the brains' view of a tank: the record is dead and the tank inactive.</summary>
    public static void Kill(TankManager tank)
    {
        tank.m_IsDead = true;
        tank.m_Instance.SetActive(false);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    private static readonly string[] ChainStates =
        { "StateIdle", "StateWandering", "StateFollowing", "StateJuking", "StateRunning", "StateCautious", "StateCollecting" };

    /// <summary>
    /// The innermost state the brain runs: the latest started of its live state-chain (or collecting) routines.
    /// The brain's own slot may still hold a nested state that has ended, until the next nested run.
    /// </summary>
    public static string StateOf(TankAI ai) => LiveRoutines(ai).LastOrDefault(ChainStates.Contains) ?? "none";

    // An iterator method's steps are named "<StateX>d__N"; steps written out as a class ("XSteps") so their
    // routine can be started over stand for the state "StateX".
    public static string RoutineName(Routine? routine)
    {
        if (routine is null) return "none";
        string text = routine.ToString();
        if (StateName().Match(text) is { Success: true } m) return m.Groups[1].Value;
        if (StepsName().Match(text) is { Success: true } s) return "State" + s.Groups[1].Value;
        return text;
    }

    /// <summary>Names of the brain's routines that have not ended, in start order.</summary>
    public static IReadOnlyList<string> LiveRoutines(Component brain) =>
        brain.World.Routines.RunningOf(brain).Select(RoutineName).ToList();

    [GeneratedRegex(@"<(\w+)>")]
    private static partial Regex StateName();

    [GeneratedRegex(@"^routine (\w+)Steps ")]
    private static partial Regex StepsName();
}
