using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>
/// The pickups and the supply crate. Pickups lie on the collectables layer
/// with a trigger on their own object; their models spin and bob on a child so the trigger stays put.
/// A world's battles share the pooled ones (<see cref="Shared"/>), whose idle instances outlive the scene.
/// </summary>
public static class PickupTemplates
{
    /// <summary>The pooled power-up and crate templates every battle of one world uses.</summary>
    public sealed record SharedPickups(Template PowerUp, Template Airbox);

    /// <summary>The world's pooled pickup templates, made at its first battle and kept for the next.</summary>
    public static SharedPickups Shared(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<SharedPickups>() is { } kept) return kept;
        var shared = new SharedPickups(PowerUp(keptAcrossScenes: true), Airbox(keptAcrossScenes: true));
        world.Services.Set(shared);
        return shared;
    }

    /// <summary>Power-up colours by kind, from the kinds' table (the power bar's icons use the same).</summary>
    public static readonly Color[] PowerColors = PowerUpKinds.Colors();

    /// <summary>
    /// Shared by the casings of the bullets model and by other classes, so a change here shows in
    /// both places.
    /// </summary>
    public static readonly Color BulletsColor = Shapes.Hex(0xF2C443);
    public static readonly Color MissilesColor = Shapes.Hex(0xFF5A3C);

    private static readonly Color Wood = Palette.Wood;
    private static readonly Color WoodDark = Palette.WoodDark;
    private static readonly Color Gold = Shapes.Hex(0xFFC928);
    private static readonly Color GoldDark = Shapes.Hex(0xD99A00);

    public static Template PowerUp(bool keptAcrossScenes = false) => new("PowerUp", w =>
    {
        var root = PickupRoot(w, "PowerUp", 1.1f);
        var model = SpinningHolder(w, root, "Model", 2f);
        // A cut stone standing on its point: its facets flash in turn as it spins.
        var core = Shapes.Piece(w, "Core", model.Transform, PrimitiveMesh.Gem, Vec3.Zero, new Vec3(1.05f, 1.35f, 1.05f), Color.White, shadow: true);
        core.Material.Emission = 0.35f;
        Shapes.Piece(w, "Shell", model.Transform, PrimitiveMesh.Sphere, Vec3.Zero, new Vec3(1.75f, 1.75f, 1.75f), Shapes.Hex(0xFFFFFF, 0.18f)).Material.Unlit = true;
        GroundRing(w, root);
        var label = FloatingLabel(w, root);
        root.AddComponent(new PowerUpPickup { m_NameText = label, m_PowerColors = PowerColors });
        return root;
    }, pooled: true)
    { KeptAcrossScenes = keptAcrossScenes };

    /// <summary>
    /// The ability pickup is built with an empty holder: the match sets the kind at once, and only that
    /// kind's model is made (one left unset shows bullets from its first frame).
    /// </summary>
    public static Template Ability() => new("Ability", w =>
    {
        var root = PickupRoot(w, "Ability", 1.1f);
        SpinningHolder(w, root, "Holder", 1.5f);
        GroundRing(w, root);
        var label = FloatingLabel(w, root);
        root.AddComponent(new AbilityPickup { m_NameText = label, m_Templates = AbilityModels });
        return root;
    });

    /// <summary>
    /// The score pickup is a coin with no label. It turns at 3 degrees a frame, the fastest of the
    /// three pickups.
    /// </summary>
    public static Template Score() => new("ScorePickup", w =>
    {
        var root = PickupRoot(w, "ScorePickup", 0.9f);
        var model = SpinningHolder(w, root, "Model", 3f);
        var coin = Shapes.Piece(w, "Coin", model.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(1.2f, 0.16f, 1.2f), Gold, shadow: true);
        // A cylinder stands upright, so the quarter turn about X puts the coin on its edge, and
        // the holder's spin then shows its faces and its rim in turn.
        coin.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        coin.Material.Emission = 0.3f;
        // The face is 0.18 thick against the coin's 0.16, so it stands out by 0.01 on both sides
        // and is not buried in the coin.
        var face = Shapes.Piece(w, "Face", model.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(0.76f, 0.18f, 0.76f), GoldDark);
        face.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        GroundRing(w, root);
        root.AddComponent<ScorePickup>();
        return root;
    }, pooled: true);

    /// <summary>
    /// The trigger's centre is 0.8 above the root, so the root itself can be placed at ground
    /// level. The object is detached until something spawns it.
    /// </summary>
    private static SceneObject PickupRoot(World w, string name, float triggerRadius)
    {
        var root = w.CreateDetached(name);
        root.Layer = Layers.Collectables;
        root.AddComponent(new SphereCollider { Center = new Vec3(0f, 0.8f, 0f), Radius = triggerRadius, IsTrigger = true });
        return root;
    }

    /// <summary>The first child: what spins and bobs. It comes first so the kind's colour lands on its first renderer.</summary>
    private static SceneObject SpinningHolder(World w, SceneObject root, string name, float degreesPerFrame)
    {
        // The holder is raised by 1, so models are built around their own centre and bob about
        // that height.
        var holder = Shapes.Empty(w, name, root.Transform, new Vec3(0f, 1f, 0f));
        holder.AddComponent(new BobbingAnim { RotationSpeed = degreesPerFrame, BobbingSpeed = 0.6f, BobbingRadius = 0.18f });
        return holder;
    }

    /// <summary>
    /// The ring is 0.02 thick and centred at 0.02, so it spans 0.01 to 0.03 and its underside does
    /// not share a plane with ground at height 0.
    /// </summary>
    private static void GroundRing(World w, SceneObject root) =>
        Shapes.Piece(w, "Ring", root.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, 0.02f, 0f), new Vec3(1.7f, 0.02f, 1.7f), Shapes.Hex(0xFFFFFF, 0.3f)).Material.Unlit = true;

    /// <summary>
    /// The label hangs from the root and not from the holder, so it neither spins nor bobs. It has
    /// no text yet; the pickup that receives it fills it in.
    /// </summary>
    private static WorldText FloatingLabel(World w, SceneObject root)
    {
        var labelObject = Shapes.Empty(w, "Label", root.Transform, new Vec3(0f, 2.3f, 0f));
        labelObject.AddComponent<FaceCamera>();
        return labelObject.AddComponent(new WorldText { FontSize = 0.75f, Color = Color.White });
    }

    // Plain (unpooled) templates hold nothing of a world, so every ability pickup shares the same pair.
    private static readonly Template[] AbilityModels = { BulletsModel(), MissilesModel() };

    /// <summary>Three cartridges side by side; the first casing's gold is the label's colour.</summary>
    private static Template BulletsModel() => new("BulletsModel", w =>
    {
        var root = w.CreateDetached("Bullets");
        root.Transform.LocalScale = new Vec3(1.6f, 1.6f, 1.6f);
        for (int i = -1; i <= 1; i++)
        {
            // The cartridges stand at -0.32, 0 and 0.32. With casings 0.26 wide, that leaves a gap
            // of 0.06 between neighbours.
            float x = i * 0.32f;
            Shapes.Piece(w, "Casing", root.Transform, PrimitiveMesh.Cylinder, new Vec3(x, -0.12f, 0f), new Vec3(0.26f, 0.6f, 0.26f), BulletsColor, shadow: true).Material.Emission = 0.25f;
            // A casing 0.6 high centred at -0.12 ends at 0.18, and a tip 0.3 high centred at 0.33
            // begins there, so the two meet without a gap.
            Shapes.Piece(w, "Tip", root.Transform, PrimitiveMesh.Cone, new Vec3(x, 0.33f, 0f), new Vec3(0.26f, 0.3f, 0.26f), Shapes.Hex(0xC8743A));
        }
        return root;
    });

    /// <summary>An upright missile with fins; its red body is the label's colour.</summary>
    private static Template MissilesModel() => new("MissilesModel", w =>
    {
        var root = w.CreateDetached("Missile");
        root.Transform.LocalScale = new Vec3(1.6f, 1.6f, 1.6f);
        Shapes.Piece(w, "Body", root.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(0.3f, 0.9f, 0.3f), MissilesColor, shadow: true).Material.Emission = 0.25f;
        Shapes.Piece(w, "Nose", root.Transform, PrimitiveMesh.Cone, new Vec3(0f, 0.6f, 0f), new Vec3(0.3f, 0.32f, 0.3f), Shapes.Hex(0xF4F4F4));
        for (int i = 0; i < 4; i++)
        {
            var fin = Shapes.Piece(w, "Fin", root.Transform, PrimitiveMesh.BevelBox, Vec3.Zero, new Vec3(0.05f, 0.28f, 0.5f), Shapes.Hex(0x2B2F36));
            fin.Transform.LocalRotation = Quat.Euler(0f, 45f + 90f * i, 0f);
            fin.Transform.LocalPosition = new Vec3(0f, -0.34f, 0f);
        }
        return root;
    });

    /// <summary>
    /// A wooden crate under a parachute. Each side panel hangs from a hinge on its bottom edge, so the
    /// crate's turns about the hinges' local axes fold the panels outwards; lid and parachute go at landing.
    /// </summary>
    public static Template Airbox(bool keptAcrossScenes = false) => new("Airbox", w =>
    {
        const float half = 0.9f, height = 1.6f;
        var root = w.CreateDetached("Airbox");
        Shapes.Piece(w, "Base", root.Transform, PrimitiveMesh.BevelBox, new Vec3(0f, 0.05f, 0f), new Vec3(2f * half, 0.1f, 2f * half), WoodDark, shadow: true);

        var east = Panel(w, root, "FaceEast", new Vec3(half, 0.1f, 0f), new Vec3(0.1f, height, 2f * half));
        var west = Panel(w, root, "FaceWest", new Vec3(-half, 0.1f, 0f), new Vec3(0.1f, height, 2f * half));
        var north = Panel(w, root, "FaceNorth", new Vec3(0f, 0.1f, half), new Vec3(2f * half, height, 0.1f));
        var south = Panel(w, root, "FaceSouth", new Vec3(0f, 0.1f, -half), new Vec3(2f * half, height, 0.1f));

        var removable = Shapes.Empty(w, "Removable", root.Transform, Vec3.Zero);
        Shapes.Piece(w, "Lid", removable.Transform, PrimitiveMesh.BevelBox, new Vec3(0f, height + 0.16f, 0f), new Vec3(2f * half + 0.1f, 0.12f, 2f * half + 0.1f), WoodDark);
        var canopyHeight = 4.8f;
        Shapes.Piece(w, "Canopy", removable.Transform, PrimitiveMesh.Sphere, new Vec3(0f, canopyHeight, 0f), new Vec3(4.2f, 1.5f, 4.2f), Shapes.Hex(0xF25C3C), shadow: true);
        Shapes.Piece(w, "CanopyTop", removable.Transform, PrimitiveMesh.Sphere, new Vec3(0f, canopyHeight + 0.45f, 0f), new Vec3(2.2f, 0.8f, 2.2f), Shapes.Hex(0xF4F4F4));
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? 1f : -1f, sz = i < 2 ? 1f : -1f;
            var from = new Vec3(sx * half, height + 0.2f, sz * half);
            var to = new Vec3(sx * 1.5f, canopyHeight - 0.3f, sz * 1.5f);
            var cord = Shapes.Piece(w, "Cord", removable.Transform, PrimitiveMesh.Cylinder, (from + to) * 0.5f, new Vec3(0.04f, Vec3.Distance(from, to), 0.04f), Shapes.Hex(0xE8E8E8));
            cord.Transform.LocalRotation = Quat.FromToRotation(Vec3.Up, to - from);
        }

        root.AddComponent(new Airbox { m_Removable = removable, m_FaceEast = east, m_FaceWest = west, m_FaceNorth = north, m_FaceSouth = south });
        if (!w.SkipsCosmetics) root.AddComponent(new ParachuteSway { m_PivotHeight = canopyHeight });
        return root;
    }, pooled: true)
    { KeptAcrossScenes = keptAcrossScenes };

    private static SceneObject Panel(World w, SceneObject root, string name, Vec3 hinge, Vec3 size)
    {
        var pivot = Shapes.Empty(w, name, root.Transform, hinge);
        Shapes.Piece(w, "Board", pivot.Transform, PrimitiveMesh.BevelBox, new Vec3(0f, size.Y / 2f, 0f), size, Wood, shadow: true);
        // A darker brace across the middle of the board, standing slightly proud of it.
        var brace = new Vec3(size.X < 0.5f ? size.X * 1.4f : size.X * 0.96f, 0.22f, size.Z < 0.5f ? size.Z * 1.4f : size.Z * 0.96f);
        Shapes.Piece(w, "Brace", pivot.Transform, PrimitiveMesh.Box, new Vec3(0f, size.Y / 2f, 0f), brace, WoodDark);
        return pivot;
    }
}
