using TankArena.Ai;
using TankArena.Match;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Tank;

namespace TankArena.Scenes;

/// <summary>
/// The tank chassis and the tank models. The models are one list, shared by the menu previews, the
/// shop and the battle, so an index means the same tank everywhere.
/// </summary>
public static class TankTemplates
{
    public sealed record ModelInfo(string Name, int FirePoints, Func<World, SceneObject> Build);

    /// <summary>The tank models in shop and menu order.</summary>
    public static readonly IReadOnlyList<ModelInfo> Models = new[]
    {
        new ModelInfo("Scout", 1, w => BuildModel(w, "Scout", hull: new Vec3(1.6f, 0.55f, 2.2f), turret: 0.9f, barrels: new[] { 0f }, barrelLength: 1.5f, dome: true)),
        new ModelInfo("Twin", 2, w => BuildModel(w, "Twin", hull: new Vec3(1.9f, 0.6f, 2.4f), turret: 1.1f, barrels: new[] { -0.22f, 0.22f }, barrelLength: 1.4f, dome: false)),
        new ModelInfo("Trident", 3, w => BuildModel(w, "Trident", hull: new Vec3(2.0f, 0.5f, 2.6f), turret: 1.2f, barrels: new[] { 0f, -0.35f, 0.35f }, barrelLength: 1.3f, dome: true)),
        new ModelInfo("Hydra", 5, w => BuildModel(w, "Hydra", hull: new Vec3(2.2f, 0.65f, 2.7f), turret: 1.35f, barrels: new[] { 0f, -0.28f, 0.28f, -0.56f, 0.56f }, barrelLength: 1.2f, dome: false)),
    };

    public static Template[] ModelTemplates() =>
        Models.Select(m => new Template("Tank" + m.Name, m.Build)).ToArray();

    /// <summary>
    /// A model: the turret base first (its first child holds the fire points in order), then the hull.
    /// Pieces painted in the player's colour are listed on the model's <see cref="TankColor"/>; the gunmetal
    /// detail (wheels, fenders, deck, exhausts; the turret's hatch, mantlet and aerial) is one merged shape on the
    /// hull and one on the turret, made once per model and world, so a tank costs a few draws however detailed.
    /// </summary>
    private static SceneObject BuildModel(World world, string name, Vec3 hull, float turret, float[] barrels, float barrelLength, bool dome)
    {
        var root = world.CreateDetached("Tank" + name);
        var colored = new List<MeshRenderer>();
        var details = ModelDetails.For(world, name, hull, turret, barrels, dome);

        // The aiming code turns the turret base a quarter turn past the aim direction, so the gun is
        // modelled along the base's local -X: both the fire points and the gun sit under a -90° turn.
        var turretBase = Shapes.Empty(world, "TurretBase", root.Transform, new Vec3(0f, hull.Y + 0.25f, -0.1f));
        turretBase.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        var firePoints = Shapes.Empty(world, "FirePoints", turretBase.Transform, Vec3.Zero);
        firePoints.Transform.LocalRotation = Quat.Euler(0f, -90f, 0f);
        foreach (var x in barrels)
            Shapes.Empty(world, "FirePoint", firePoints.Transform, new Vec3(x, 0.15f, turret * 0.5f + barrelLength));
        var gun = Shapes.Empty(world, "Gun", turretBase.Transform, Vec3.Zero);
        gun.Transform.LocalRotation = Quat.Euler(0f, -90f, 0f);

        // Every turret is the same tapered prism (one draw for all of them); the light models' are a little lower.
        colored.Add(Shapes.Piece(world, "Turret", gun.Transform, PrimitiveMesh.TaperedPrism,
            new Vec3(0f, dome ? 0.1f : 0.12f, 0f), new Vec3(turret, dome ? 0.42f : 0.45f, turret), Color.White, shadow: true));
        Shapes.Empty(world, "TurretDetail", gun.Transform, Vec3.Zero).AddComponent<ShapeRenderer>().Shape = details.Turret;
        foreach (var x in barrels)
        {
            var barrel = Shapes.Piece(world, "Barrel", gun.Transform, PrimitiveMesh.Cylinder,
                new Vec3(x, 0.15f, turret * 0.5f + barrelLength * 0.5f), new Vec3(0.16f, barrelLength, 0.16f), Palette.Steel);
            barrel.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
            var muzzle = Shapes.Piece(world, "Muzzle", gun.Transform, PrimitiveMesh.Cylinder,
                new Vec3(x, 0.15f, turret * 0.5f + barrelLength - 0.05f), new Vec3(0.22f, 0.14f, 0.22f), Palette.Gunmetal);
            muzzle.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        }

        colored.Add(Shapes.Piece(world, "Hull", root.Transform, PrimitiveMesh.BevelBox, new Vec3(0f, hull.Y * 0.5f + 0.2f, 0f), hull, Color.White, shadow: true));
        Shapes.Piece(world, "TrackLeft", root.Transform, PrimitiveMesh.BevelBox, new Vec3(-hull.X * 0.5f - 0.12f, 0.3f, 0f), new Vec3(0.35f, 0.6f, hull.Z * 1.05f), Palette.Rubber);
        Shapes.Piece(world, "TrackRight", root.Transform, PrimitiveMesh.BevelBox, new Vec3(hull.X * 0.5f + 0.12f, 0.3f, 0f), new Vec3(0.35f, 0.6f, hull.Z * 1.05f), Palette.Rubber);
        colored.Add(Shapes.Piece(world, "Nose", root.Transform, PrimitiveMesh.BevelBox, new Vec3(0f, hull.Y * 0.5f + 0.1f, hull.Z * 0.5f + 0.08f), new Vec3(hull.X * 0.8f, hull.Y * 0.6f, 0.2f), Color.White));
        Shapes.Empty(world, "HullDetail", root.Transform, Vec3.Zero).AddComponent<ShapeRenderer>().Shape = details.Hull;

        root.AddComponent(new TankColor { m_Pieces = colored.ToArray() });
        if (!world.SkipsCosmetics) TankMotion.Attach(root, hull);
        return root;
    }

    /// <summary>A model's merged gunmetal detail, in the hull's space and in the gun's.</summary>
    private sealed record ModelDetails(MeshShape Hull, MeshShape Turret)
    {
        public static ModelDetails For(World world, string name, Vec3 hull, float turret, float[] barrels, bool dome)
        {
            var kept = world.Services.Get<KeptDetails>();
            if (kept is null) world.Services.Set(kept = new KeptDetails());
            if (!kept.ByModel.TryGetValue(name, out var details))
            {
                details = new ModelDetails(HullShape(name, hull), TurretShape(name, turret, barrels, dome));
                kept.ByModel.Add(name, details);
            }
            return details;
        }

        private static MeshShape HullShape(string name, Vec3 hull)
        {
            var shape = new MeshShapeBuilder(name + " running gear");
            float trackX = hull.X * 0.5f + 0.12f;
            float length = hull.Z * 1.05f;
            int wheels = hull.Z > 2.5f ? 5 : 4;
            var axle = Quat.Euler(0f, 0f, 90f);
            foreach (float side in new[] { -1f, 1f })
            {
                float outer = side * (trackX + 0.175f);
                for (int i = 0; i < wheels; i++)
                {
                    float z = -length / 2f + 0.38f + (length - 0.76f) * i / (wheels - 1);
                    // The end wheels (sprocket and idler) sit a little higher, so the track reads as a belt.
                    bool end = i == 0 || i == wheels - 1;
                    float y = end ? 0.32f : 0.25f;
                    float size = end ? 0.36f : 0.42f;
                    shape.Add(PrimitiveMesh.FacetCylinder, new Vec3(outer + side * 0.03f, y, z), new Vec3(size, 0.07f, size), Palette.Wheel, axle);
                    shape.Add(PrimitiveMesh.Box, new Vec3(outer + side * 0.07f, y, z), new Vec3(0.05f, 0.13f, 0.13f), Palette.Hub);
                }
                // A fender over the track, in the hull's steel.
                shape.Add(PrimitiveMesh.Box, new Vec3(side * trackX, 0.62f, 0f), new Vec3(0.37f, 0.05f, length * 1.01f), Palette.Steel);
                // Exhausts at the back and a lamp at each front corner.
                shape.Add(PrimitiveMesh.FacetCylinder, new Vec3(side * hull.X * 0.26f, hull.Y * 0.75f + 0.2f, -hull.Z * 0.5f - 0.06f), new Vec3(0.14f, 0.22f, 0.14f), Palette.Gunmetal, Quat.Euler(90f, 0f, 0f));
                shape.Add(PrimitiveMesh.Box, new Vec3(side * hull.X * 0.36f, hull.Y * 0.8f + 0.2f, hull.Z * 0.5f + 0.01f), new Vec3(0.16f, 0.1f, 0.06f), Shapes.Hex(0xE8C77A));
            }
            // The engine deck: a dark plate with three grille slats at the back.
            shape.Add(PrimitiveMesh.BevelBox, new Vec3(0f, hull.Y + 0.22f, -0.1f), new Vec3(hull.X * 0.7f, 0.06f, hull.Z * 0.75f), Palette.Gunmetal);
            for (int k = 0; k < 3; k++)
                shape.Add(PrimitiveMesh.Box, new Vec3(0f, hull.Y + 0.26f, -hull.Z * 0.3f + k * 0.16f), new Vec3(hull.X * 0.45f, 0.03f, 0.06f), Palette.Steel);
            return shape.Build();
        }

        private static MeshShape TurretShape(string name, float turret, float[] barrels, bool dome)
        {
            var shape = new MeshShapeBuilder(name + " turret detail");
            float top = dome ? 0.32f : 0.345f;
            float span = barrels.Max(MathF.Abs) * 2f;
            shape.Add(PrimitiveMesh.FacetCylinder, new Vec3(0f, top + 0.03f, -0.1f), new Vec3(0.35f, 0.08f, 0.35f), Palette.Gunmetal);
            shape.Add(PrimitiveMesh.Box, new Vec3(0f, top + 0.09f, 0.08f), new Vec3(0.16f, 0.08f, 0.1f), Palette.Steel);
            // The mantlet the barrels come out of.
            shape.Add(PrimitiveMesh.BevelBox, new Vec3(0f, 0.15f, turret * 0.44f), new Vec3(span + 0.36f, 0.3f, 0.26f), Palette.Gunmetal);
            // An aerial at the back, with a small tip.
            var aerial = new Vec3(turret * 0.28f, top + 0.35f, -turret * 0.3f);
            shape.Add(PrimitiveMesh.FacetCylinder, aerial, new Vec3(0.03f, 0.7f, 0.03f), Palette.Gunmetal);
            shape.Add(PrimitiveMesh.Gem, aerial + new Vec3(0f, 0.35f, 0f), new Vec3(0.07f, 0.07f, 0.07f), Palette.Gunmetal);
            return shape.Build();
        }
    }

    private sealed class KeptDetails
    {
        public Dictionary<string, ModelDetails> ByModel { get; } = new();
    }

    /// <summary>
    /// The chassis: the five tank components, body, collider and agent on the tank layer, the model slot
    /// (first child), the "Aura", the canvas with health bar, flag, "Name" and "Level", smoke and level-up effects.
    /// </summary>
    public static Template Chassis(Template explosion) => new("TankBase", world =>
    {
        var root = world.CreateDetached("Tank");
        root.Layer = Layers.Tanks;
        Shapes.Empty(world, "Model", root.Transform, Vec3.Zero);

        var aura = Shapes.Piece(world, "Aura", root.Transform, PrimitiveMesh.Sphere, new Vec3(0f, 0.8f, 0f), new Vec3(3.4f, 3.4f, 3.4f), Shapes.Hex(0x7FE8FF, 0.28f));
        aura.Material.Unlit = true;
        aura.Enabled = false;

        var smoke = Shapes.Empty(world, "Smoke", root.Transform, new Vec3(0f, 1.2f, 0f));
        ParticlePresets.Smoke(smoke.AddComponent<ParticleSystem>());

        var levelUp = Shapes.Empty(world, "LevelUp", root.Transform, Vec3.Zero);
        ParticlePresets.Sparkle(levelUp.AddComponent<ParticleSystem>());
        levelUp.SetActive(false);

        var canvasObj = Shapes.Empty(world, "Canvas", root.Transform, new Vec3(0f, 3.2f, 0f));
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.05f; // readable name plates at the battle camera's zoom
        var (slider, fill) = TankHud.HealthBar(world, canvasObj.Transform);
        var flag = TankHud.Flag(world, canvasObj.Transform);
        // The plate: name on top, then flag, health bar and level in one row, all above the tank. The name sits on a
        // dark backing (sized to it by the plate layout), so a coloured name reads on any floor.
        UiBuild.Panel(world, PlateLayout.NameBackingName, canvasObj.Transform, Vec2.Half, Vec2.Half, new Vec2(0f, 22f), new Vec2(120f, 26f), Shapes.Hex(0x0B1220, 0.6f));
        var name = TankHud.Label(world, canvasObj.Transform, "Name", new Vec2(0f, 22f), 20f);
        name.ShadowColor = Shapes.Hex(0x000000, 0.7f);
        name.ShadowOffset = new Vec2(1.5f, -1.5f);
        var level = TankHud.Label(world, canvasObj.Transform, "Level", new Vec2(0f, 0f), 15f);
        level.Text = "";
        level.FontStyle = FontStyle.Bold;
        level.Alignment = TextAlign.Left;
        level.ShadowColor = Shapes.Hex(0x000000, 0.7f);
        level.ShadowOffset = new Vec2(1.5f, -1.5f);
        var levelRect = level.RectTransform!;
        levelRect.SizeDelta = new Vec2(44f, 20f);
        levelRect.AnchoredPosition = new Vec2(66f, 0f);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = 5f;
        body.Drag = 4f;
        body.FreezePositionY = true;
        root.AddComponent(new SphereCollider { Center = new Vec3(0f, 0.8f, 0f), Radius = 1.3f });
        var agent = root.AddComponent(new NavMeshAgent { Speed = 12f, Acceleration = 40f, AngularSpeed = 360f, Radius = 1f, StoppingDistance = 0.5f });

        // Health first: a brain that wakes on a respawn reads the refilled health, not the dead tank's.
        root.AddComponent(new TankHealth
        {
            m_Slider = slider,
            m_FillImage = fill,
            m_TankFlag = flag,
            m_ExplosionTemplate = explosion,
            m_SmokeEffect = smoke,
            levelup_fx = levelUp,
        });
        root.AddComponent(new TankAI
        {
            m_NavAgent = agent,
            m_TankMask = Layers.TankMask,
            m_ObstaclesMask = Layers.ObstacleMask,
            m_CollectMask = Layers.CollectMask,
            m_HitMask = Layers.HitMask,
        });
        root.AddComponent<TankMovement>();
        root.AddComponent<TankShooting>();
        root.AddComponent<TankWeapon>();
        root.AddComponent<TankOdometer>();
        // The order a player's tank obeys; a bot's is never written.
        root.AddComponent<TankDrive>();
        return root;
    });

    public static Template Explosion() => new("TankExplosion", world =>
    {
        var root = world.CreateDetached("TankExplosion");
        ParticlePresets.Explosion(root.AddComponent<ParticleSystem>());
        var audio = root.AddComponent(ArenaSound.Placed(new AudioSource()));
        audio.Clip = world.Audio.Clip("Explosion");
        audio.PlayOnAwake = false;
        return root;
    });
}
