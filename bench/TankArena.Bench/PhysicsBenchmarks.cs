using BenchmarkDotNet.Attributes;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Bench;

/// <summary>
/// Physics in a 100 × 100 arena with 300 static colliders (walls, blocks, posts) and 100 tanks.
/// Goals: a radius-30 sphere overlap at most 5 µs with no allocation; one physics step with the 100
/// tanks driving and bumping into things well under 0.5 ms (agents come on top) with no allocation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    private const int StaticColliders = 300;
    private const int Tanks = 100;
    private const float Half = 50f;
    private const int Headings = 720;

    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private readonly Collider[] _buffer = new Collider[512];
    private readonly List<Rigidbody> _tanks = new();
    private readonly Vec3[] _headings = new Vec3[Headings];
    private int[] _phase = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _physics = _world.Physics;
        var random = new Random(7);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);

        // The arena's four outer walls, then blocks, posts and pillars inside.
        Static(new Vec3(0f, 1f, Half), new BoxCollider { Size = new Vec3(2 * Half, 2f, 1f) });
        Static(new Vec3(0f, 1f, -Half), new BoxCollider { Size = new Vec3(2 * Half, 2f, 1f) });
        Static(new Vec3(Half, 1f, 0f), new BoxCollider { Size = new Vec3(1f, 2f, 2 * Half) });
        Static(new Vec3(-Half, 1f, 0f), new BoxCollider { Size = new Vec3(1f, 2f, 2 * Half) });
        for (int i = 4; i < StaticColliders; i++)
        {
            var position = new Vec3(R(-Half + 2f, Half - 2f), 1f, R(-Half + 2f, Half - 2f));
            Collider shape = (i % 3) switch
            {
                0 => new BoxCollider { Size = new Vec3(R(1f, 5f), 2f, R(1f, 5f)) },
                1 => new SphereCollider { Radius = R(0.3f, 1.2f) },
                _ => new CapsuleCollider { Radius = R(0.3f, 0.8f), Height = 2f },
            };
            Static(position, shape, yaw: R(0f, 360f));
        }

        for (int i = 0; i < Headings; i++)
        {
            float a = i * (2f * MathF.PI / Headings);
            _headings[i] = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * 8f;
        }
        _phase = new int[Tanks];
        for (int i = 0; i < Tanks; i++)
        {
            var tank = _world.CreateDetached("tank" + i);
            tank.Transform.Position = new Vec3(R(-Half + 3f, Half - 3f), 0.8f, R(-Half + 3f, Half - 3f));
            var body = tank.AddComponent<Rigidbody>();
            tank.AddComponent(new BoxCollider { Size = new Vec3(1.6f, 1.2f, 2f) });
            _world.Spawn(tank);
            _tanks.Add(body);
            _phase[i] = random.Next(Headings);
        }

        // Settle the start overlaps and let every list and bucket grow to size.
        for (int i = 0; i < 500; i++) Step();
    }

    private void Static(Vec3 position, Collider shape, float yaw = 0f)
    {
        var obj = _world.CreateDetached("static");
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        obj.AddComponent(shape);
        _world.Spawn(obj);
    }

    [Benchmark]
    public int OverlapSphereRadius30() => _physics.OverlapSphere(Vec3.Zero, 30f, LayerMask.Everything, _buffer);

    [Benchmark]
    public bool RaycastAcrossArena() =>
        _physics.Raycast(new Vec3(-45f, 1f, -45f), new Vec3(1f, 0f, 0.93f), out _, float.PositiveInfinity, LayerMask.Everything);

    [Benchmark]
    public void StepWith100DrivingTanks() => Step();

    private void Step()
    {
        // Every tank drives in a wide circle, so they keep running into walls, blocks and each other.
        for (int i = 0; i < _tanks.Count; i++)
        {
            int phase = _phase[i] = (_phase[i] + 1) % Headings;
            _tanks[i].Velocity = _headings[phase];
        }
        _physics.Step(_world, 0.02f);
    }
}
