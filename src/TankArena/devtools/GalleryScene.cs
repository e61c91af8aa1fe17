/*
 * Builds a showroom world out of fixed positions, then keeps it moving with three small per-frame
 * components. GalleryScene.Build makes each object detached, adds its components, materials and
 * settings, and only then spawns it, so nothing enters the world half configured; the widgets go
 * in last. GalleryOrbit moves the trailing ball, GalleryReplay restarts the explosion and
 * GalleryStateCycler switches the hopping box between its animations. Those components share no
 * state: each keeps its own angle or timer, advanced by the frame's delta time, and takes its
 * settings from Build.
 */
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Scenes;
using TankArena.Tank;

namespace TankArena.DevTools;

/// <summary>
/// A showroom of what the renderer draws, for screenshots and window tests: every primitive in its own
/// colour on a floor, a see-through and a glowing shape, a tank model, an object circling with a trail,
/// a gradient line, looping explosion, smoke and sparkle effects, a bouncing animated piece, and (from
/// <see cref="GalleryWidgets"/>) labels and every widget.
/// </summary>
public static class GalleryScene
{
    public const int Index = 90;
    public const string Name = "gallery";
    /// <summary>
    /// These names must match the states added to the hopper's animator in Build, because the
    /// cycler asks for them by string.
    /// </summary>
    private static readonly string[] CycledStates = { "Bounce", "Spin" };

    public static void Build(World world)
    {
        var cameraObj = world.CreateDetached("GalleryCamera");
        // Pitched 40 degrees down from a height of 14.5, the view's centre meets the floor about
        // 14.5 / tan 40° = 17.3 units ahead, near z = -0.2, so the exhibits are laid out around
        // the world's origin.
        cameraObj.Transform.Position = new Vec3(0f, 14.5f, -17.5f);
        cameraObj.Transform.Rotation = Quat.Euler(40f, 0f, 0f);
        cameraObj.AddComponent(new Camera { FieldOfView = 42f, Background = Shapes.Hex(0x1C2A38), IsMain = true });
        world.Spawn(cameraObj);

        var sun = world.CreateDetached("Sun");
        sun.Transform.Rotation = Quat.Euler(52f, -35f, 0f);
        sun.AddComponent(new DirectionalLight { Color = Shapes.Hex(0xFFF3E0), Intensity = 0.95f, AmbientColor = Shapes.Hex(0x6D7A90) });
        world.Spawn(sun);

        // Half a unit thick and centred at y = -0.25, so its top lies at y = 0 and the heights of
        // the other exhibits can be read as distances above the floor.
        var floor = Shapes.Piece(world, "Floor", null, PrimitiveMesh.Box, new Vec3(0f, -0.25f, 10f), new Vec3(90f, 0.5f, 60f), Shapes.Hex(0x557A5F));
        world.Spawn(floor.Owner);
        for (int i = -5; i <= 5; i++)
        {
            // Faint stripes give the floor a sense of scale and depth.
            var stripe = Shapes.Piece(world, "Stripe", null, PrimitiveMesh.Plane, new Vec3(i * 4.5f, 0.01f, 10f), new Vec3(0.12f, 1f, 60f), Shapes.Hex(0x5F8468));
            world.Spawn(stripe.Owner);
        }

        // The six primitives, front row, left to right.
        var row = new (PrimitiveMesh Mesh, uint Color, Vec3 Scale, float Lift)[]
        {
            (PrimitiveMesh.Box, 0xE8574A, new Vec3(1.6f, 1.6f, 1.6f), 0.8f),
            (PrimitiveMesh.Cylinder, 0x2BB3A3, new Vec3(1.5f, 1.8f, 1.5f), 0.9f),
            (PrimitiveMesh.Sphere, 0xF2B33D, new Vec3(1.8f, 1.8f, 1.8f), 0.9f),
            (PrimitiveMesh.Cone, 0x8E6CE0, new Vec3(1.7f, 2f, 1.7f), 1f),
            (PrimitiveMesh.Plane, 0xE9E3D0, new Vec3(1.8f, 1f, 1.8f), 0.02f),
            (PrimitiveMesh.Capsule, 0x4A9BF0, new Vec3(1.1f, 1.1f, 1.1f), 1.1f),
        };
        // Spaced 4 apart from x = -10, so six pieces end at x = 10 and the row stays centred.
        // Adding an entry to the table shifts that balance unless the start or the spacing changes
        // too.
        for (int i = 0; i < row.Length; i++)
        {
            var (mesh, color, scale, lift) = row[i];
            // Lift is the height of the piece's centre: the 1.6-high box needs 0.8 to stand on the
            // floor. The plane lies almost flat on the floor at 0.02, so it casts no shadow.
            var piece = Shapes.Piece(world, mesh.ToString(), null, mesh, new Vec3(-10f + i * 4f, lift, -3f), scale, Shapes.Hex(color), shadow: mesh != PrimitiveMesh.Plane);
            if (mesh == PrimitiveMesh.Box) piece.Transform.Rotation = Quat.Euler(0f, 25f, 0f);
            world.Spawn(piece.Owner);
        }

        // The faceted kinds, a row nearer still, each in one colour so its facets' shades show.
        var facets = new (PrimitiveMesh Mesh, uint Color, Vec3 Scale, float Lift)[]
        {
            (PrimitiveMesh.BevelBox, 0xBE9866, new Vec3(1.6f, 1.6f, 1.6f), 0.8f),
            (PrimitiveMesh.Rock, 0x87827A, new Vec3(2f, 1.5f, 1.7f), 0.4f),
            (PrimitiveMesh.FacetSphere, 0x4F8A3E, new Vec3(1.8f, 1.6f, 1.8f), 0.8f),
            (PrimitiveMesh.FacetCone, 0x386F45, new Vec3(1.7f, 2f, 1.7f), 1f),
            (PrimitiveMesh.FacetCylinder, 0x76533A, new Vec3(1.2f, 1.8f, 1.2f), 0.9f),
            (PrimitiveMesh.TaperedPrism, 0x4A9BF0, new Vec3(1.6f, 1f, 1.6f), 0.5f),
            (PrimitiveMesh.Crown, 0xFFC83A, new Vec3(1.6f, 1.1f, 1.6f), 0.55f),
            (PrimitiveMesh.Gem, 0xE0204A, new Vec3(1.2f, 1.6f, 1.2f), 0.8f),
        };
        // Eight pieces, 3 apart, run from x = -10.5 to 10.5. At z = -5.8 they stand between the
        // camera and the primitives at z = -3.
        for (int i = 0; i < facets.Length; i++)
        {
            var (mesh, color, scale, lift) = facets[i];
            var piece = Shapes.Piece(world, mesh.ToString(), null, mesh, new Vec3(-10.5f + i * 3f, lift, -5.8f), scale, Shapes.Hex(color), shadow: true);
            piece.Transform.Rotation = Quat.Euler(0f, 20f, 0f);
            world.Spawn(piece.Owner);
        }

        // Back row: glass, glow, a tank, the animated piece.
        var glass = Shapes.Piece(world, "Glass", null, PrimitiveMesh.Sphere, new Vec3(-9f, 1.4f, 5f), new Vec3(2.6f, 2.6f, 2.6f), Shapes.Hex(0x7FE8FF, 0.3f));
        // The 0.3 alpha in its colour makes the sphere see-through; leaving it unlit keeps shading
        // from altering that even tint.
        glass.Material.Unlit = true;
        world.Spawn(glass.Owner);
        // Shares the glass sphere's x and z, giving the transparency something solid to show
        // through it.
        var core = Shapes.Piece(world, "GlassCore", null, PrimitiveMesh.Box, new Vec3(-9f, 0.6f, 5f), new Vec3(0.9f, 1.2f, 0.9f), Shapes.Hex(0xFF6FA8), shadow: true);
        world.Spawn(core.Owner);

        var glow = Shapes.Piece(world, "Glow", null, PrimitiveMesh.Sphere, new Vec3(-4.5f, 0.9f, 5.5f), new Vec3(1.2f, 1.2f, 1.2f), Shapes.Hex(0x9BFF6A), shadow: true);
        glow.Material.Emission = 0.6f;
        world.Spawn(glow.Owner);

        // Needs at least two tank models in the template list, as the second is taken by index.
        var tank = TankTemplates.Models[1].Build(world);
        tank.Transform.Position = new Vec3(1.5f, 0f, 5f);
        tank.Transform.LocalScale = new Vec3(1.4f, 1.4f, 1.4f);
        tank.Transform.Rotation = Quat.Euler(0f, -30f, 0f);
        var paint = tank.GetComponent<TankColor>();
        // A model without a TankColor component simply keeps the colours it was built with.
        if (paint is not null) paint.m_Color = Shapes.Hex(0xD9483B);
        world.Spawn(tank);

        var hopper = Shapes.Piece(world, "Hopper", null, PrimitiveMesh.Box, new Vec3(7f, 0.6f, 5.5f), new Vec3(1.2f, 1.2f, 1.2f), Shapes.Hex(0xFF9F43), shadow: true);
        var animator = hopper.Owner.AddComponent<Animator>();
        // Both states loop because the cycler holds each one for 2.5 seconds before fading to the
        // other.
        animator.AddState("Bounce", AnimationClips.Bounce(1.4f, 0.8f), 0.8f, loop: true);
        animator.AddState("Spin", AnimationClips.Spin(180f), 2f, loop: true);
        hopper.Owner.AddComponent(new GalleryStateCycler { States = CycledStates, Period = 2.5f });
        world.Spawn(hopper.Owner);

        // A glowing ball circling the middle with a trail.
        var orbiter = Shapes.Piece(world, "Orbiter", null, PrimitiveMesh.Sphere, new Vec3(0f, 1.2f, 0f), new Vec3(0.5f, 0.5f, 0.5f), Shapes.Hex(0xFFE27A));
        orbiter.Material.Emission = 0.8f;
        orbiter.Owner.AddComponent(new GalleryOrbit { Centre = new Vec3(-2f, 1.2f, 1.2f), Radius = 3.2f, DegreesPerSecond = 110f });
        // At 110 degrees a second, 1.2 seconds of trail covers 132 degrees, a little over a third
        // of the circle, so the head never catches its own tail.
        var trail = orbiter.Owner.AddComponent(new TrailRenderer { Time = 1.2f, StartWidth = 0.6f, EndWidth = 0f, MinVertexDistance = 0.08f });
        trail.Gradient = new ColorGradient(
            new[] { new GradientColorKey(Shapes.Hex(0xFFF2A8), 0f), new GradientColorKey(Shapes.Hex(0xFF8A3D), 0.45f), new GradientColorKey(Shapes.Hex(0xD6336C), 1f) },
            new[] { new GradientAlphaKey(0.95f, 0f), new GradientAlphaKey(0f, 1f) });
        world.Spawn(orbiter.Owner);

        var arc = world.CreateDetached("Arc");
        var line = arc.AddComponent(new LineRenderer { StartWidth = 0.18f, EndWidth = 0.06f });
        const int arcPoints = 24;
        // The count is set before the loop because SetPosition fills existing points by index.
        line.PositionCount = arcPoints;
        for (int i = 0; i < arcPoints; i++)
        {
            // Dividing by 23 rather than 24 makes the last point land on t = 1, so the arc spans x
            // = -12 to 12, starting and ending at y = 0.25 and rising to about 1.45 midway. This
            // needs at least two points.
            float t = i / (float)(arcPoints - 1);
            line.SetPosition(i, new Vec3(-12f + t * 24f, 0.25f + MathF.Sin(t * MathF.PI) * 1.2f, -6.5f));
        }
        line.Gradient = ColorGradient.Steps(Shapes.Hex(0x4A9BF0), Shapes.Hex(0x9BFF6A), Shapes.Hex(0xF2B33D), Shapes.Hex(0xE8574A));
        world.Spawn(arc);

        // Effects on the right: a repeating explosion, rising smoke and sparkles.
        var explosion = world.CreateDetached("Explosion");
        explosion.Transform.Position = new Vec3(11f, 1f, 4.5f);
        ParticlePresets.Explosion(explosion.AddComponent<ParticleSystem>());
        // Timed so that a one-second screenshot catches the blast at its brightest.
        explosion.AddComponent(new GalleryReplay { Every = 2f, FirstAfter = 0.8f });
        world.Spawn(explosion);

        var smoke = world.CreateDetached("Smoke");
        smoke.Transform.Position = new Vec3(13.5f, 0.4f, 0.5f);
        ParticlePresets.Smoke(smoke.AddComponent<ParticleSystem>());
        world.Spawn(smoke);

        var sparkle = world.CreateDetached("Sparkle");
        sparkle.Transform.Position = new Vec3(6f, 0.2f, -3f);
        ParticlePresets.Sparkle(sparkle.AddComponent<ParticleSystem>());
        world.Spawn(sparkle);

        GalleryWidgets.Build(world);
    }
}

/// <summary>Moves its object round a horizontal circle.</summary>
public sealed class GalleryOrbit : Component
{
    public Vec3 Centre;
    public float Radius = 3f;
    public float DegreesPerSecond = 90f;
    /// <summary>
    /// Total angle travelled, in degrees; converted to radians only when the position is worked
    /// out.
    /// </summary>
    private float _angle;

    protected override void OnUpdate()
    {
        _angle += DegreesPerSecond * Time.DeltaTime;
        float a = _angle * MathX.Deg2Rad;
        // Height uses twice the angle, so the object bobs 0.4 up and down two times per lap. The
        // position is rebuilt from Centre on every update, which overrides wherever the object was
        // placed before.
        Transform.Position = Centre + new Vec3(MathF.Cos(a) * Radius, MathF.Sin(a * 2f) * 0.4f, MathF.Sin(a) * Radius);
    }
}

/// <summary>Plays its object's particle system again every few seconds (for one-shot effects in the showroom).</summary>
public sealed class GalleryReplay : Component
{
    public float Every = 2f;
    /// <summary>
    /// Delay before the first replay only; later ones are spaced by Every.
    /// </summary>
    public float FirstAfter = 2f;
    private float _elapsed;

    /// <summary>
    /// Starts the timer partly run: with Every = 2 and FirstAfter = 0.8 it begins at 1.2, so the
    /// first replay comes 0.8 seconds later. A FirstAfter above Every gives a negative start, which
    /// just means a longer wait.
    /// </summary>
    protected override void OnStart() => _elapsed = Every - FirstAfter;

    protected override void OnUpdate()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed < Every) return;
        _elapsed = 0f;
        var system = GetComponent<ParticleSystem>();
        if (system is null) return;
        // Stopping first ends a burst that is still running before the next one begins.
        system.Stop();
        system.Play();
    }
}

/// <summary>Cross-fades its animator through a list of states, one each period.</summary>
public sealed class GalleryStateCycler : Component
{
    /// <summary>
    /// Played in array order and then from the top again; an empty array leaves the animator alone.
    /// </summary>
    public string[] States = Array.Empty<string>();
    public float Period = 2f;
    private float _elapsed;
    /// <summary>
    /// Index of the state to fade to next, not of the one now showing.
    /// </summary>
    private int _next;

    /// <summary>
    /// Fades to the first state at once instead of waiting a whole period for it.
    /// </summary>
    protected override void OnStart() => Advance();

    protected override void OnUpdate()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed < Period) return;
        _elapsed = 0f;
        Advance();
    }

    private void Advance()
    {
        // Guards both the array read and the remainder below, which would divide by zero on an
        // empty list.
        if (States.Length == 0) return;
        // The fade takes 0.4 seconds, so Period should stay longer than that for a state to be
        // seen on its own.
        GetComponent<Animator>()?.CrossFade(States[_next], 0.4f);
        // Wraps round: with two states the index goes 0, 1, 0. It is wrapped against the current
        // length, so States should not be swapped for a shorter array while running.
        _next = (_next + 1) % States.Length;
    }
}
