using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;

namespace TankArena.Bench;

/// <summary>
/// Reading the world placement of a tank's muzzle, four levels deep (hull, turret, barrel, muzzle): its position,
/// rotation and forward, as aiming and shooting read them. "Walked" is the chain walk every read used to do,
/// written out from the local values (the same operations the transform does when it has to); "Kept" reads the
/// transform itself. Unchanged: nothing moved since the last read. Moved: the hull moves before each read, so the
/// kept placement is walked again. Goal: an unchanged read costs stamp comparisons (a few ns, not a walk); a moved
/// one about what the walk costs; no allocation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TransformBenchmarks
{
    private World _world = null!;
    private Transform _hull = null!;
    private Transform _muzzle = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _hull = Place("Hull", null, new Vec3(12f, 0.4f, -7f), Quat.Euler(0f, 37f, 0f));
        var turret = Place("Turret", _hull, new Vec3(0f, 0.6f, -0.1f), Quat.Euler(0f, -80f, 0f));
        var barrel = Place("Barrel", turret, new Vec3(0f, 0.15f, 0.5f), Quat.Euler(-6f, 0f, 0f));
        _muzzle = Place("Muzzle", barrel, new Vec3(0f, 0f, 1.3f), Quat.Identity);
    }

    private Transform Place(string name, Transform? parent, Vec3 position, Quat rotation)
    {
        var t = _world.CreateObject(name, parent).Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        return t;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Unchanged")]
    public float WalkedUnchanged() => Walked(_muzzle);

    [Benchmark]
    [BenchmarkCategory("Unchanged")]
    public float KeptUnchanged() => Kept(_muzzle);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Moved")]
    public float WalkedMoved()
    {
        MoveHull();
        return Walked(_muzzle);
    }

    [Benchmark]
    [BenchmarkCategory("Moved")]
    public float KeptMoved()
    {
        MoveHull();
        return Kept(_muzzle);
    }

    private void MoveHull() => _hull.LocalPosition = new Vec3(12f + (++_step & 7) * 0.01f, 0.4f, -7f);

    private static float Kept(Transform t)
    {
        var position = t.Position;
        var rotation = t.Rotation;
        var forward = t.Forward;
        return position.X + rotation.W + forward.Z;
    }

    private static float Walked(Transform t)
    {
        var position = t.Parent is null ? t.LocalPosition : WalkPoint(t.Parent, t.LocalPosition);
        var rotation = WalkRotation(t);
        var forward = WalkRotation(t) * Vec3.Forward;
        return position.X + rotation.W + forward.Z;
    }

    private static Vec3 WalkPoint(Transform t, Vec3 local)
    {
        var inParent = t.LocalPosition + t.LocalRotation * Vec3.Scale(t.LocalScale, local);
        return t.Parent is null ? inParent : WalkPoint(t.Parent, inParent);
    }

    private static Quat WalkRotation(Transform t) => t.Parent is null ? t.LocalRotation : WalkRotation(t.Parent) * t.LocalRotation;
}
