/*
 * Builds the objects that appear in the arena besides the tanks, plus the frame-rate readout, out
 * of primitive shapes. The pickups and the airbox are handed out as templates: their builder
 * assembles a detached tree and returns its root without spawning it. Crown, DeathZone and
 * FpsReadout instead build into the given world, spawn the result themselves and return the
 * component that controls it. The pickups share the root, holder, ring and label helpers, and the
 * order in which they add children matters, because colours are looked up by first renderer.
 */
using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Physics;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>
/// The pickups, the supply crate, the crown and the death zone. Pickups lie on the collectables layer
/// with a trigger on their own object; their models spin and bob on a child so the trigger stays put.
/// </summary>
public static class PickupTemplates
{
    /// <summary>Power-up colours by kind; the same hues as the power bar's icons.</summary>
    public static readonly Color[] PowerColors =
    {
        Color.FromBytes(0xFF, 0xB0, 0x2E), // multishot
        Color.FromBytes(0xFF, 0x4E, 0x4E), // damage
        Color.FromBytes(0x4E, 0xD6, 0xFF), // speed
        Color.FromBytes(0x7C, 0xFF, 0x8A), // protection
    };

    /// <summary>
    /// The two ability colours are used on the models' first pieces, from which the label takes its
    /// colour, so a change here changes both.
    /// </summary>
    public static readonly Color BulletsColor = Shapes.Hex(0xF2C443);
    public static readonly Color MissilesColor = Shapes.Hex(0xFF5A3C);

    private static readonly Color Wood = Shapes.Hex(0xA8733C);
    private static readonly Color WoodDark = Shapes.Hex(0x6E4622);
    private static readonly Color Gold = Shapes.Hex(0xFFC928);
    private static readonly Color GoldDark = Shapes.Hex(0xD99A00);
    private static readonly Color Hazard = Shapes.Hex(0xE02A1B);
    private static readonly Color HazardYellow = Shapes.Hex(0xFFD21F);
    private static readonly Color HazardBlack = Shapes.Hex(0x1B1B1B);

    public static Template PowerUp() => new("PowerUp", w =>
    {
        var root = PickupRoot(w, "PowerUp", 1.1f);
        var model = SpinningHolder(w, root, "Model", 2f);
        // White is a neutral start until the kind's colour replaces it. The core must be created
        // before the shell, or the shell would be the first renderer and take the colour instead.
        var core = Shapes.Piece(w, "Core", model.Transform, PrimitiveMesh.Box, Vec3.Zero, new Vec3(0.95f, 0.95f, 0.95f), Color.White, shadow: true);
        // The tilt is set on the core and the spin on its parent, so the animation can't overwrite
        // the tilt.
        core.Transform.LocalRotation = Quat.Euler(45f, 0f, 35.26f);
        core.Material.Emission = 0.35f;
        // A faint, unlit bubble around the core; its low alpha lets the coloured core show
        // through.
        Shapes.Piece(w, "Shell", model.Transform, PrimitiveMesh.Sphere, Vec3.Zero, new Vec3(1.75f, 1.75f, 1.75f), Shapes.Hex(0xFFFFFF, 0.18f)).Material.Unlit = true;
        GroundRing(w, root);
        var label = FloatingLabel(w, root);
        root.AddComponent(new PowerUpPickup { m_NameText = label, m_PowerColors = PowerColors });
        return root;
    });

    /// <summary>The ability pickup shows bullets until the match sets its kind.</summary>
    public static Template Ability() => new("Ability", w =>
    {
        var root = PickupRoot(w, "Ability", 1.1f);
        // The holder stays empty here, since the models are passed to the pickup as templates; it
        // still has to be the first child, ahead of the ring.
        SpinningHolder(w, root, "Holder", 1.5f);
        GroundRing(w, root);
        var label = FloatingLabel(w, root);
        // Bullets come first and missiles second. Both are templates rather than finished objects,
        // so no model is built by this line.
        var pickup = root.AddComponent(new AbilityPickup { m_NameText = label, m_Templates = new[] { BulletsModel(), MissilesModel() } });
        pickup.m_Ability = (int)AbilityType.BULLETS;
        return root;
    });

    /// <summary>
    /// Has no floating label, unlike the other two pickups, and a smaller trigger: 0.9 against 1.1.
    /// </summary>
    public static Template Score() => new("ScorePickup", w =>
    {
        var root = PickupRoot(w, "ScorePickup", 0.9f);
        var model = SpinningHolder(w, root, "Model", 3f);
        var coin = Shapes.Piece(w, "Coin", model.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(1.2f, 0.16f, 1.2f), Gold, shadow: true);
        // A quarter turn stands the flat cylinder on its edge, so the holder's spin shows its
        // faces in turn.
        coin.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        coin.Material.Emission = 0.3f;
        // The face is 0.18 thick against the coin's 0.16, so it stands out by 0.01 on both sides;
        // at equal thickness the two surfaces would flicker. Being narrower, it leaves the
        // brighter gold as a rim.
        var face = Shapes.Piece(w, "Face", model.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(0.76f, 0.18f, 0.76f), GoldDark);
        face.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        GroundRing(w, root);
        root.AddComponent<ScorePickup>();
        return root;
    });

    /// <summary>
    /// Makes the detached root with the trigger that detects a collector. The centre is 0.8 up, so
    /// a radius of 1.1 reaches from 0.3 below the root to 1.9 above it, which covers the ground as
    /// well as the floating model.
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
        // Hangs one unit above the root; models placed at its origin therefore float clear of the
        // ground ring.
        var holder = Shapes.Empty(w, name, root.Transform, new Vec3(0f, 1f, 0f));
        holder.AddComponent(new BobbingAnim { RotationSpeed = degreesPerFrame, BobbingSpeed = 0.6f, BobbingRadius = 0.18f });
        return holder;
    }

    /// <summary>
    /// Hung on the root and not on the holder, so it lies still while the model moves. At 0.02 up
    /// and 0.02 thick it spans 0.01 to 0.03, just clear of the floor. Call it after SpinningHolder,
    /// so its renderer doesn't come first.
    /// </summary>
    private static void GroundRing(World w, SceneObject root) =>
        Shapes.Piece(w, "Ring", root.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, 0.02f, 0f), new Vec3(1.7f, 0.02f, 1.7f), Shapes.Hex(0xFFFFFF, 0.3f)).Material.Unlit = true;

    /// <summary>
    /// The label has its own object because FaceCamera turns the object it sits on; on the root it
    /// would turn the whole pickup. The text is left unset, and the returned component is given to
    /// the pickup, which holds it as its name text.
    /// </summary>
    private static WorldText FloatingLabel(World w, SceneObject root)
    {
        var labelObject = Shapes.Empty(w, "Label", root.Transform, new Vec3(0f, 2.3f, 0f));
        labelObject.AddComponent<FaceCamera>();
        return labelObject.AddComponent(new WorldText { FontSize = 0.75f, Color = Color.White });
    }

    /// <summary>Three cartridges side by side; the first casing's gold is the label's colour.</summary>
    private static Template BulletsModel() => new("BulletsModel", w =>
    {
        var root = w.CreateDetached("Bullets");
        // Scales the whole model at once, so the sizes below are read before this factor: a casing
        // of 0.26 ends up 0.416 wide.
        root.Transform.LocalScale = new Vec3(1.6f, 1.6f, 1.6f);
        for (int i = -1; i <= 1; i++)
        {
            // Gives -0.32, 0 and 0.32; with casings 0.26 wide the gap between neighbours is 0.06.
            float x = i * 0.32f;
            // The casing is 0.6 tall around -0.12 and so ends at 0.18, where the tip of 0.3 around
            // 0.33 begins. Changing one height means moving the other piece. The casing is created
            // before the tip so that its gold is found first.
            Shapes.Piece(w, "Casing", root.Transform, PrimitiveMesh.Cylinder, new Vec3(x, -0.12f, 0f), new Vec3(0.26f, 0.6f, 0.26f), BulletsColor, shadow: true).Material.Emission = 0.25f;
            Shapes.Piece(w, "Tip", root.Transform, PrimitiveMesh.Cone, new Vec3(x, 0.33f, 0f), new Vec3(0.26f, 0.3f, 0.26f), Shapes.Hex(0xC8743A));
        }
        return root;
    });

    /// <summary>An upright missile with fins; its red body is the label's colour.</summary>
    private static Template MissilesModel() => new("MissilesModel", w =>
    {
        var root = w.CreateDetached("Missile");
        root.Transform.LocalScale = new Vec3(1.6f, 1.6f, 1.6f);
        // Must stay the first piece, since the label's colour is read from it.
        Shapes.Piece(w, "Body", root.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(0.3f, 0.9f, 0.3f), MissilesColor, shadow: true).Material.Emission = 0.25f;
        // The body ends at 0.45 and the nose starts at 0.44, a small overlap that hides the seam.
        Shapes.Piece(w, "Nose", root.Transform, PrimitiveMesh.Cone, new Vec3(0f, 0.6f, 0f), new Vec3(0.3f, 0.32f, 0.3f), Shapes.Hex(0xF4F4F4));
        for (int i = 0; i < 4; i++)
        {
            // The plate is 0.5 long and centred on the axis, so it passes through the 0.3 thick
            // body and shows 0.1 on either side.
            var fin = Shapes.Piece(w, "Fin", root.Transform, PrimitiveMesh.Box, Vec3.Zero, new Vec3(0.05f, 0.28f, 0.5f), Shapes.Hex(0x2B2F36));
            fin.Transform.LocalRotation = Quat.Euler(0f, 45f + 90f * i, 0f);
            // Replaces the zero position given above; the fin then spans -0.48 to -0.2, around the
            // body's lower end at -0.45.
            fin.Transform.LocalPosition = new Vec3(0f, -0.34f, 0f);
        }
        return root;
    });

    /// <summary>
    /// A wooden crate under a parachute. Each side panel hangs from a hinge on its bottom edge, so the
    /// crate's turns about the hinges' local axes fold the panels outwards; lid and parachute go at landing.
    /// </summary>
    public static Template Airbox() => new("Airbox", w =>
    {
        // Half the crate's width and the height of its side panels; the base, hinges, lid and
        // cords are derived from these, so the crate can be resized here.
        const float half = 0.9f, height = 1.6f;
        var root = w.CreateDetached("Airbox");
        Shapes.Piece(w, "Base", root.Transform, PrimitiveMesh.Box, new Vec3(0f, 0.05f, 0f), new Vec3(2f * half, 0.1f, 2f * half), WoodDark, shadow: true);

        // The hinges lie at 0.1, the top of the base. In each size the 0.1 is the axis that faces
        // outwards, so east and west are thin in x, north and south in z.
        var east = Panel(w, root, "FaceEast", new Vec3(half, 0.1f, 0f), new Vec3(0.1f, height, 2f * half));
        var west = Panel(w, root, "FaceWest", new Vec3(-half, 0.1f, 0f), new Vec3(0.1f, height, 2f * half));
        var north = Panel(w, root, "FaceNorth", new Vec3(0f, 0.1f, half), new Vec3(2f * half, height, 0.1f));
        var south = Panel(w, root, "FaceSouth", new Vec3(0f, 0.1f, -half), new Vec3(2f * half, height, 0.1f));

        // Lid, canopy and cords share this parent, so a single reference is enough to take them
        // away together.
        var removable = Shapes.Empty(w, "Removable", root.Transform, Vec3.Zero);
        // The panels end at 0.1 plus 1.6, which is 1.7, and the lid spans 1.7 to 1.82. Its extra
        // 0.1 in width covers the panels' thickness, since they reach 0.05 beyond the half width.
        Shapes.Piece(w, "Lid", removable.Transform, PrimitiveMesh.Box, new Vec3(0f, height + 0.16f, 0f), new Vec3(2f * half + 0.1f, 0.12f, 2f * half + 0.1f), WoodDark);
        var canopyHeight = 4.8f;
        Shapes.Piece(w, "Canopy", removable.Transform, PrimitiveMesh.Sphere, new Vec3(0f, canopyHeight, 0f), new Vec3(4.2f, 1.5f, 4.2f), Shapes.Hex(0xF25C3C), shadow: true);
        Shapes.Piece(w, "CanopyTop", removable.Transform, PrimitiveMesh.Sphere, new Vec3(0f, canopyHeight + 0.45f, 0f), new Vec3(2.2f, 0.8f, 2.2f), Shapes.Hex(0xF4F4F4));
        for (int i = 0; i < 4; i++)
        {
            // The four indices give the sign pairs (1, 1), (-1, 1), (1, -1) and (-1, -1), one for
            // each corner.
            float sx = i % 2 == 0 ? 1f : -1f, sz = i < 2 ? 1f : -1f;
            var from = new Vec3(sx * half, height + 0.2f, sz * half);
            var to = new Vec3(sx * 1.5f, canopyHeight - 0.3f, sz * 1.5f);
            // A unit cylinder is centred halfway between the two ends and stretched to their
            // distance: from (0.9, 1.8, 0.9) to (1.5, 4.5, 1.5) that is about 2.83. The rotation
            // below then turns its upright axis onto the line between them.
            var cord = Shapes.Piece(w, "Cord", removable.Transform, PrimitiveMesh.Cylinder, (from + to) * 0.5f, new Vec3(0.04f, Vec3.Distance(from, to), 0.04f), Shapes.Hex(0xE8E8E8));
            cord.Transform.LocalRotation = Quat.FromToRotation(Vec3.Up, to - from);
        }

        // The component gets the hinge objects, not the boards; turning a board itself would spin
        // it about its middle.
        root.AddComponent(new Airbox { m_Removable = removable, m_FaceEast = east, m_FaceWest = west, m_FaceNorth = north, m_FaceSouth = south });
        return root;
    });

    /// <summary>
    /// Returns an empty pivot at the hinge with the board raised by half its height, so that the
    /// board's bottom edge lies on the pivot. That offset is what makes a turn of the pivot swing
    /// the board like a flap.
    /// </summary>
    private static SceneObject Panel(World w, SceneObject root, string name, Vec3 hinge, Vec3 size)
    {
        var pivot = Shapes.Empty(w, name, root.Transform, hinge);
        Shapes.Piece(w, "Board", pivot.Transform, PrimitiveMesh.Box, new Vec3(0f, size.Y / 2f, 0f), size, Wood, shadow: true);
        // A darker brace across the middle of the board, standing slightly proud of it.
        var brace = new Vec3(size.X < 0.5f ? size.X * 1.4f : size.X * 0.96f, 0.22f, size.Z < 0.5f ? size.Z * 1.4f : size.Z * 0.96f);
        // A side below 0.5 counts as the thin one and grows by 1.4, while the wide one shrinks to
        // 0.96. For a size of 0.1 by 1.6 by 1.8 the brace is 0.14 by 0.22 by 1.728, standing out
        // 0.02 on both faces.
        Shapes.Piece(w, "Brace", pivot.Transform, PrimitiveMesh.Box, new Vec3(0f, size.Y / 2f, 0f), brace, WoodDark);
        return pivot;
    }

    /// <summary>The crown marker: a gold band with five spikes, hung 0.7 above the marker's point.</summary>
    public static CrownController Crown(World world)
    {
        var root = world.CreateDetached("Crown");
        // The visible parts sit on a child, so they can be hidden while the root and its
        // controller stay active.
        var model = Shapes.Empty(world, "CrownModel", root.Transform, new Vec3(0f, 0.7f, 0f));
        Shapes.Piece(world, "Band", model.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(1.1f, 0.32f, 1.1f), Gold, shadow: true).Material.Emission = 0.4f;
        for (int i = 0; i < 5; i++)
        {
            // Spreads the spikes evenly over a full turn: 0, 72, 144, 216 and 288 degrees.
            float a = i * MathF.Tau / 5f;
            var at = new Vec3(MathF.Sin(a) * 0.44f, 0.38f, MathF.Cos(a) * 0.44f);
            Shapes.Piece(world, "Spike", model.Transform, PrimitiveMesh.Cone, at, new Vec3(0.3f, 0.45f, 0.3f), Gold).Material.Emission = 0.4f;
            // The factor of 1.15 pushes the jewel from 0.44 to 0.506 from the axis, at the band's
            // height, so it shows on the band's outside below its spike.
            Shapes.Piece(world, "Jewel", model.Transform, PrimitiveMesh.Sphere, new Vec3(at.X * 1.15f, 0f, at.Z * 1.15f), new Vec3(0.14f, 0.14f, 0.14f), Shapes.Hex(0xE0204A)).Material.Emission = 0.6f;
        }
        // The controller is returned without a target, which the caller has to set.
        var crown = root.AddComponent<CrownController>();
        model.SetActive(false); // nobody leads before the round starts
        world.Spawn(root);
        return crown;
    }

    /// <summary>
    /// A square of floor that burns: a pulsing red pad inside a yellow and black hazard border, with embers
    /// rising from it. Its trigger reaches above the tanks' colliders.
    /// </summary>
    public static DeathZone DeathZone(World world, Vec3 position, float size)
    {
        var root = world.CreateDetached("DeathZone");
        root.Layer = Layers.Zones;
        root.Transform.Position = position;
        // The box is 2 high around a centre at 1, so it starts at the floor and covers the pad's
        // full square.
        root.AddComponent(new BoxCollider { Center = new Vec3(0f, 1f, 0f), Size = new Vec3(size, 2f, size), IsTrigger = true });

        // Raised by 0.02 so that it doesn't flicker against the floor it lies on.
        var pad = Shapes.Piece(world, "Pad", root.Transform, PrimitiveMesh.Plane, new Vec3(0f, 0.02f, 0f), new Vec3(size, 1f, size), Hazard.WithAlpha(0.55f));
        pad.Material.Unlit = true;
        root.AddComponent(new GlowPulse { m_Renderer = pad });

        float half = size / 2f;
        // Rounds to whole stripes of about 0.8 and then adjusts their length so they fill the side
        // exactly: a size of 5 gives 6.25, so 6 stripes of 0.833. Small zones still get two, so
        // both colours appear.
        int stripes = Math.Max(2, (int)MathF.Round(size / 0.8f));
        float step = size / stripes;
        for (int side = 0; side < 4; side++)
        for (int i = 0; i < stripes; i++)
        {
            // The middle of stripe i: with size 5 the first lies at -2.5 plus 0.417, which is
            // -2.083.
            float along = -half + step * (i + 0.5f);
            bool alongX = side < 2;
            // Sides 0 and 1 run along x at the far and near z edges, sides 2 and 3 along z at the
            // two x edges.
            float edge = side % 2 == 0 ? half : -half;
            var at = alongX ? new Vec3(along, 0.04f, edge) : new Vec3(edge, 0.04f, along);
            var scale = alongX ? new Vec3(step, 0.06f, 0.35f) : new Vec3(0.35f, 0.06f, step);
            // Adding the side to the index swaps the starting colour from one side to the next.
            Shapes.Piece(world, "Stripe", root.Transform, PrimitiveMesh.Box, at, scale, (i + side) % 2 == 0 ? HazardYellow : HazardBlack).Material.Unlit = true;
        }

        var embers = Shapes.Empty(world, "Embers", root.Transform, new Vec3(0f, 0.1f, 0f));
        var particles = embers.AddComponent<ParticleSystem>();
        particles.Duration = 2f;
        particles.Loop = true;
        particles.PlayOnAwake = true;
        // No burst, so the embers come as a steady stream from the rate alone.
        particles.BurstCount = 0;
        particles.RateOverTime = 16f;
        // At 16 per second and at most 1.6 seconds of life about 26 embers exist at once, so this
        // cap isn't reached unless rate or lifetime grows.
        particles.MaxParticles = 60;
        particles.StartLifetime = new ParticleRange(0.8f, 1.6f);
        particles.StartSpeed = new ParticleRange(0.8f, 2f);
        particles.StartSize = new ParticleRange(0.2f, 0.45f);
        particles.SizeOverLifetime = 0.4f;
        particles.Gravity = -0.6f;
        particles.Shape = ParticleShape.Cone;
        particles.ConeAngle = 10f;
        // Keeps the embers' starting points inside the border: with size 5 the radius is 2.25,
        // while the stripes begin at 2.325.
        particles.ShapeRadius = half * 0.9f;
        particles.StartColor = Shapes.Hex(0xFF7A2A);
        particles.Blend = ParticleBlend.Additive;
        particles.Sprite = ParticleSprite.SoftDot;

        var zone = root.AddComponent<DeathZone>();
        // Spawned only after collider, visuals and zone component are in place, so the zone joins
        // the world complete.
        world.Spawn(root);
        return zone;
    }

    /// <summary>
    /// The frame-rate readout at the bottom centre of the screen, hidden until F3 shows it. The key is read
    /// by the canvas, since the readout itself stops while hidden.
    /// </summary>
    public static FPSCounter FpsReadout(World world)
    {
        var canvas = UiBuild.ScreenCanvas(world, "Diagnostics", sortOrder: 10);
        var panel = UiBuild.Panel(world, "FPS", canvas.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 8f), new Vec2(110f, 30f), Shapes.Hex(0x0B1118, 0.55f), Sprite.RoundedRect(32, 32, 8));
        UiBuild.Label(world, "Caption", panel.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(10f, 0f), new Vec2(46f, 26f), 18f, TextAlign.Left, Shapes.Hex(0x9FB4C8), "FPS");
        var value = UiBuild.Label(world, "Value", panel.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-10f, 0f), new Vec2(54f, 26f), 18f, TextAlign.Right, Color.White, "0");
        // The counter sits on the panel, so it stops along with it, and it receives the label
        // whose starting text is 0.
        var counter = panel.Owner.AddComponent(new FPSCounter { m_FPSText = value });
        canvas.Owner.AddComponent(new FpsToggle { m_Readout = panel.Owner });
        // Hidden before the canvas is spawned, so the readout doesn't flash up on the first frame.
        panel.Owner.SetActive(false);
        world.Spawn(canvas.Owner);
        return counter;
    }
}
