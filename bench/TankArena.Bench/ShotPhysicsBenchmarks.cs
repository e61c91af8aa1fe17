using BenchmarkDotNet.Attributes;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;

namespace TankArena.Bench;

/// <summary>
/// The cost of testing shots along their paths: one physics step of a 70 × 70 arena with 40 blocks, 10 tanks and
/// 60 trigger balls flying at a bullet's 40 units a second, tested where they stand (Continuous false) or along
/// the path since the step before (true). Goal: the continuous step at most twice the other, with no allocation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ShotPhysicsBenchmarks
{
    private const float Half = 35f;
    private const int Shots = 60;
    private const float Speed = 40f;

    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private readonly List<Transform> _shots = new();
    private readonly List<Vec3> _velocities = new();

    [Params(false, true)]
    public bool Continuous { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _physics = _world.Physics;
        var random = new Random(7);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
        for (int i = 0; i < 40; i++)
            Place(new Vec3(R(-Half, Half), 1f, R(-Half, Half)), new BoxCollider { Size = new Vec3(R(1f, 6f), 2f, R(1f, 6f)) }, R(0f, 90f));
        for (int i = 0; i < 10; i++)
            Place(new Vec3(R(-Half, Half), 0.8f, R(-Half, Half)), new BoxCollider { Size = new Vec3(1.6f, 1.2f, 2f) }, R(0f, 360f));
        for (int i = 0; i < Shots; i++)
        {
            var shot = _world.CreateDetached("shot" + i);
            shot.Transform.Position = new Vec3(R(-Half, Half), 0.8f, R(-Half, Half));
            shot.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true, Continuous = Continuous });
            _world.Spawn(shot);
            _shots.Add(shot.Transform);
            float a = R(0f, 2f * MathF.PI);
            _velocities.Add(new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * Speed);
        }
        for (int i = 0; i < 200; i++) Step();
    }

    private void Place(Vec3 position, Collider shape, float yaw)
    {
        var obj = _world.CreateDetached("static");
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        obj.AddComponent(shape);
        _world.Spawn(obj);
    }

    [Benchmark]
    public void StepWith60FlyingShots() => Step();

    private void Step()
    {
        // Each shot flies straight and is fired again from the far side, as a steady stream of fire would: taken
        // out of physics and put back, as a pooled shot is, so its path starts afresh there.
        for (int i = 0; i < _shots.Count; i++)
        {
            var t = _shots[i];
            var p = t.Position + _velocities[i] * 0.02f;
            bool refired = MathF.Abs(p.X) > Half || MathF.Abs(p.Z) > Half;
            if (refired) t.Owner.SetActive(false);
            t.Position = refired ? new Vec3(-p.X * 0.98f, p.Y, -p.Z * 0.98f) : p;
            if (refired) t.Owner.SetActive(true);
        }
        _physics.Step(_world, 0.02f);
    }
}
