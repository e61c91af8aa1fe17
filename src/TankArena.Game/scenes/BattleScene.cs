using TankArena.Effects;
using TankArena.Match;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Navigation;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Scenes.Content;
using TankArena.Tank;

namespace TankArena.Scenes;

/// <summary>
/// The battle: a 70 × 70 arena with walls and obstacles that leave open lanes, twelve spawn points,
/// the camera rig, the HUD, and the match controller with every tuning value that differs from its defaults.
/// </summary>
public static class BattleScene
{
    public const float HalfSize = 35f;
    public const float WallHeight = 2.4f;

    private const float WallThickness = 1.2f;
    private const float WallSegmentLength = 8f;

    /// <summary>The standard ten tank colours, by slot; a battle takes the set the settings choose (<see cref="TankPalette"/>).</summary>
    public static IReadOnlyList<Color> TankColors => TankPalette.Standard;

    /// <summary>Obstacles: centre (x, z), size (x, z), yaw. Walls and blocks of different sizes with lanes between.</summary>
    private static readonly (float x, float z, float sx, float sz, float yaw)[] Obstacles =
    {
        (0f, 0f, 6f, 6f, 45f),
        (-16f, -14f, 10f, 2f, 0f),
        (16f, 14f, 10f, 2f, 0f),
        (-14f, 16f, 2f, 9f, 0f),
        (14f, -16f, 2f, 9f, 0f),
        (-24f, 2f, 4f, 4f, 0f),
        (24f, -2f, 4f, 4f, 0f),
        (2f, -25f, 7f, 3f, 0f),
        (-2f, 25f, 7f, 3f, 0f),
        (-6f, -6f, 2.5f, 2.5f, 20f),
        (7f, 7f, 2.5f, 2.5f, -20f),
    };

    private static readonly (float x, float z)[] SpawnPoints =
    {
        (-28f, -28f), (28f, 28f), (-28f, 28f), (28f, -28f),
        (0f, -30f), (0f, 30f), (-30f, -6f), (30f, 6f),
        (-10f, 9f), (10f, -9f), (-20f, -26f), (20f, 26f),
    };

    /// <summary>The burning square: in the open ground west of the centre block, clear of spawn points and lanes' crossings.</summary>
    public static readonly Vec3 DeathZonePosition = new(-14f, 0f, -3f);
    public const float DeathZoneSize = 8f;

    public static void Build(World world)
    {
        // Made first, so the scorch marks on the floor draw under every other see-through effect.
        if (!world.SkipsCosmetics) EffectsTemplate.Build(world);
        BuildArena(world);
        world.Navigation.Mesh = NavMeshBaker.BakeFromColliders(world, Layers.ObstacleMask, new NavBakeSettings
        {
            FloorMin = new Vec3(-HalfSize, 0f, -HalfSize),
            FloorMax = new Vec3(HalfSize, 0f, HalfSize),
            CellSize = 0.5f,
            AgentRadius = 1.3f,
        });

        var spawnPoints = new SceneObject[SpawnPoints.Length];
        for (int i = 0; i < SpawnPoints.Length; i++)
        {
            var point = world.CreateObject("SpawnPoint" + (i + 1));
            point.Transform.Position = new Vec3(SpawnPoints[i].x, 0f, SpawnPoints[i].z);
            spawnPoints[i] = point;
        }

        var rig = BuildCameraRig(world);
        // The names lists are read once per world; every later battle reuses the texts.
        var names = world.Services.Get<NamesTexts>() ?? NamesTexts.Load(world);
        var controllerObject = world.CreateDetached("GameManager");
        var explosion = TankTemplates.Explosion();
        var pickups = PickupTemplates.Shared(world);
        var assets = new MatchAssets
        {
            TankBase = TankTemplates.Chassis(explosion),
            TankModels = TankTemplates.ModelTemplates(),
            KillBonusText = KillBonusText(),
            PowerUp = pickups.PowerUp,
            BulletAbility = PickupTemplates.Ability(),
            ScorePickup = PickupTemplates.Score(),
            Airbox = pickups.Airbox,
            Projectiles = ProjectileTemplates.Shared(world),
        };
        var game = new GameManager
        {
            m_CameraControl = rig,
            m_NamesText_en = names.English,
            m_NamesText_ar = names.Arabic,
            Assets = assets,
            m_Tanks = Enumerable.Range(0, 10).Select(_ => new TankManager()).ToArray(),
            m_SpawnPoints = spawnPoints,
            m_Colors = TankPalette.Current(world).ToArray(),
            m_Crown = CrownTemplate.Build(world),
            all_flags = FlagSprites.All,
            m_flags_ar = FlagSprites.ArabicWorld(),
            m_Flags_other = FlagSprites.Other(),
        };
        BattleHud.Build(world, game);
        // Plates, markers, the death band and hit feedback only show; a run nobody watches skips them.
        if (!world.SkipsCosmetics) BattleOverlays.Build(world, game);
        ResultsPanel.Build(world, game);
        PausePanel.Build(world, game);
        DeathZoneTemplate.Build(world, DeathZonePosition, DeathZoneSize);
        controllerObject.AddComponent(game);
        controllerObject.AddComponent(new LocalControls { m_Game = game });
        world.Spawn(controllerObject);
    }

    private static void BuildArena(World world)
    {
        var arena = world.CreateDetached("Arena");
        var floor = Shapes.Piece(world, "Floor", arena.Transform, PrimitiveMesh.Box, new Vec3(0f, -0.25f, 0f), new Vec3(HalfSize * 2f, 0.5f, HalfSize * 2f), Palette.Floor);
        floor.Owner.Layer = Layers.Floor;

        float t = WallThickness;
        var occluders = new List<SceneObject>();
        occluders.AddRange(AddWall(world, arena, "WallNorth", new Vec3(HalfSize + t / 2f, WallHeight / 2f, 0f), new Vec3(t, WallHeight, HalfSize * 2f + 2f * t)));
        occluders.AddRange(AddWall(world, arena, "WallSouth", new Vec3(-HalfSize - t / 2f, WallHeight / 2f, 0f), new Vec3(t, WallHeight, HalfSize * 2f + 2f * t)));
        occluders.AddRange(AddWall(world, arena, "WallEast", new Vec3(0f, WallHeight / 2f, HalfSize + t / 2f), new Vec3(HalfSize * 2f, WallHeight, t)));
        occluders.AddRange(AddWall(world, arena, "WallWest", new Vec3(0f, WallHeight / 2f, -HalfSize - t / 2f), new Vec3(HalfSize * 2f, WallHeight, t)));

        for (int i = 0; i < Obstacles.Length; i++)
        {
            var (x, z, sx, sz, yaw) = Obstacles[i];
            float height = 1.6f + (i % 3) * 0.6f;
            var block = AddBlock(world, arena, "Obstacle" + (i + 1), new Vec3(x, height / 2f, z), new Vec3(sx, height, sz), yaw, Palette.Block);
            // A paler slab set inside the bevelled rim, so the block's top reads from above.
            Shapes.Piece(world, "Top", block.Transform, PrimitiveMesh.Box, new Vec3(0f, 0.5f, 0f), new Vec3(0.84f, 0.03f, 0.84f), Palette.BlockTop);
            occluders.Add(block);
        }

        if (!world.SkipsCosmetics)
        {
            // The surroundings' tinted ground with its painted lanes stands in for the plain floor's top.
            floor.Enabled = false;
            ArenaSurroundings.Build(world, arena.Transform, HalfSize, HalfSize + t);
            arena.AddComponent(new OccluderFade { m_Occluders = occluders.ToArray() });
        }

        var light = world.CreateDetached("Sun");
        light.Transform.Rotation = Quat.Euler(55f, -30f, 0f);
        light.AddComponent(new DirectionalLight { Color = Shapes.Hex(0xFFEFD9), Intensity = 1.05f, AmbientColor = Shapes.Hex(0x6A7C96) });
        light.Transform.SetParent(arena.Transform);
        world.Spawn(arena);
    }

    /// <summary>
    /// A wall: one collider over its whole length, drawn as segments of about <see cref="WallSegmentLength"/>
    /// so that only the part in front of a tank fades, not the whole side. Returns the segments.
    /// </summary>
    private static SceneObject[] AddWall(World world, SceneObject arena, string name, Vec3 position, Vec3 size)
    {
        var wall = world.CreateDetached(name);
        wall.Transform.SetParent(arena.Transform, keepWorldPlacement: false);
        wall.Transform.LocalPosition = position;
        wall.Transform.LocalScale = size;
        wall.Layer = Layers.Obstacles;
        wall.AddComponent(new BoxCollider { Size = Vec3.One });

        bool alongZ = size.Z > size.X;
        float length = alongZ ? size.Z : size.X;
        int count = Math.Max(1, (int)MathF.Round(length / WallSegmentLength));
        var segments = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            float centre = (i + 0.5f) / count - 0.5f;
            var local = alongZ ? new Vec3(0f, 0f, centre) : new Vec3(centre, 0f, 0f);
            var scale = alongZ ? new Vec3(1f, 1f, 1f / count) : new Vec3(1f / count, 1f, 1f);
            // No blob shadow: a round blob under a long wall smudges the ground on both sides instead of reading as shade.
            // Bevelled, so the ends of neighbouring segments meet in a groove and the wall reads as panels.
            var segment = Shapes.Piece(world, "Segment", wall.Transform, PrimitiveMesh.BevelBox, local, scale, i % 2 == 0 ? Palette.Wall : Palette.WallAlternate);
            // A lighter coping along the top, so the wall's edge reads from above.
            Shapes.Piece(world, "Coping", segment.Transform, PrimitiveMesh.BevelBox, new Vec3(0f, 0.5f, 0f), new Vec3(1.08f, 0.07f, 1f), Palette.WallCap);
            segments[i] = segment.Owner;
        }
        return segments;
    }

    private static SceneObject AddBlock(World world, SceneObject arena, string name, Vec3 position, Vec3 size, float yaw, Color color)
    {
        var piece = Shapes.Piece(world, name, arena.Transform, PrimitiveMesh.BevelBox, position, size, color, shadow: true);
        piece.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        piece.Owner.Layer = Layers.Obstacles;
        piece.Owner.AddComponent(new BoxCollider { Size = Vec3.One });
        return piece.Owner;
    }

    /// <summary>
    /// The rig faces world +X, so screen up is +X and screen right is −Z, matching the stick mapping;
    /// its child camera looks down at the rig from above and behind.
    /// </summary>
    private static CameraControl BuildCameraRig(World world)
    {
        var rig = world.CreateDetached("CameraRig");
        rig.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var cameraObject = world.CreateDetached("MainCamera");
        cameraObject.Transform.SetParent(rig.Transform, keepWorldPlacement: false);
        cameraObject.Transform.LocalPosition = new Vec3(0f, 40f, -28f);
        cameraObject.Transform.LocalRotation = Quat.Euler(55f, 0f, 0f);
        cameraObject.AddComponent(new Camera { Orthographic = true, OrthographicSize = 13f, Near = 0.3f, Far = 200f, Background = Shapes.Hex(0x26303A), IsMain = true });
        var control = rig.AddComponent<CameraControl>();
        // The battle is heard from the camera's focus, the tank it follows.
        rig.AddComponent<AudioListener>();
        world.Spawn(rig);
        return control;
    }

    private static Template KillBonusText() => new("KillBonusText", w =>
    {
        var root = w.CreateDetached("KillBonusText");
        root.AddComponent(new WorldText { FontSize = 1.2f, Color = Color.White });
        root.AddComponent<Animate>();
        return root;
    });
}
