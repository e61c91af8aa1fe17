/*
 * Builds the item showroom scene in two arrangements, a turntable and a rail, out of primitive
 * shapes, UI widgets and selector components. The shared Build method works in a fixed order:
 * camera, light and room, then the globals, then the selector with its items, which are laid out
 * before the stage is built because the stands and the rail are measured from the items' final
 * positions. The canvases come last, since their buttons call the manager and switch each other's
 * objects on and off. Objects are made detached, wired together and then spawned.
 * SelectorDemoItems supplies the items, each a small tree of parts whose ItemsManager holds its
 * looks, price and level.
 */
using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Selector;

namespace TankArena.Scenes;

/// <summary>
/// The item selector's showroom: seven items of different shapes on a lit turntable (or, in the second
/// arrangement, on a rail), some locked until a higher level, with the selector's labels and buttons, a
/// menu shown once an item is chosen, and a Back button to the main menu. Coins and level are the
/// selector's own, in memory only.
/// </summary>
public static class SelectorDemoScene
{
    /// <summary>
    /// The layout button passes Index and LinearIndex to the scene loader, so each number has to
    /// stay the one its arrangement is registered under, or the button opens another scene.
    /// </summary>
    public const int Index = 4;
    public const string Name = "Demo_03";
    public const int LinearIndex = 6;
    public const string LinearName = "Demo_03_Linear";

    /// <summary>
    /// Level 3 is below what the rocket (4), the crystal (5) and the trophy (8) ask for, so the
    /// showroom opens with items on both sides of the level limit.
    /// </summary>
    public const int PlayerLevel = 3;
    /// <summary>
    /// 500 coins cover the tank at 450 or the barrel at 120, but not both, which would take 570.
    /// </summary>
    public const int StartingCoins = 500;

    /// <summary>The height of the turntable's top, below the items' centres.</summary>
    private const float DeckTop = -1.3f;

    /// <summary>
    /// The two entry points differ in nothing but the layout they pass on, and each has the plain
    /// World signature.
    /// </summary>
    public static void Build(World world) => Build(world, SelectorType.Circular);

    public static void BuildLinear(World world) => Build(world, SelectorType.Linear);

    /// <summary>
    /// Anything that differs between the two arrangements hangs on the circle flag: the front
    /// place, the selector's distances and speeds, the camera's placing and the stage. A new layout
    /// value would be treated as the rail.
    /// </summary>
    public static void Build(World world, SelectorType layout)
    {
        bool circle = layout == SelectorType.Circular;

        var cameraObject = world.CreateDetached("MenuCamera");
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = 48f, Background = Shapes.Hex(0x121A28), IsMain = true });
        world.Spawn(cameraObject);

        var sun = world.CreateDetached("Sun");
        sun.Transform.Rotation = Quat.Euler(48f, -125f, 0f);
        sun.AddComponent(new DirectionalLight { Color = Shapes.Hex(0xFFF1DD), Intensity = 1.05f, AmbientColor = Shapes.Hex(0x5A6780) });
        world.Spawn(sun);

        BuildRoom(world);

        var globals = world.CreateDetached("GlobalVariables");
        var gameManagere = globals.AddComponent(new GameManagere { Level = PlayerLevel, Coins = StartingCoins, TurnTable = true, Speed = 4f });
        // The front place is shared by the preview spot, the pad and the spotlight, so moving it
        // here moves all three together. The selector's own Radius and camera values are set
        // separately and do not follow it.
        var front = circle ? new Vec3(3f, 0f, 0f) : Vec3.Zero;
        var previewSpot = world.CreateDetached("PosInMainScreen");
        previewSpot.Transform.Position = front + new Vec3(0f, 0.15f, 0f);
        previewSpot.Transform.Rotation = Quat.Euler(0f, 90f + 35f, 0f);
        // The spot is handed over before either object is spawned, and it is spawned ahead of the
        // globals that refer to it, so the reference is already in the world when they arrive.
        gameManagere.PosInMainScreen = previewSpot;
        world.Spawn(previewSpot);
        world.Spawn(globals);

        var selectorObject = world.CreateDetached("Selector");
        // BuildStage works out the turntable's width from this Radius, so a wider circle gets a
        // wider deck by itself. The camera's offset, position and rotation are plain numbers and
        // have to be adjusted by hand to keep the items in view.
        var editor = selectorObject.AddComponent(new SelectorEditor
        {
            MenuCamera = camera,
            Type = layout,
            // Wide enough that neighbouring items on the turntable never overlap as the camera sees them.
            Radius = circle ? 4.6f : 5f,
            LinearZ = circle ? 0f : 1f,
            CameraOffset = circle ? 12.6f : 9.6f,
            // High enough that the items at the back of the turntable show above the front ones, not behind them.
            CameraPosition = circle ? new Vec3(0f, 4.4f, 0f) : new Vec3(0f, 1.9f, 0f),
            CameraRotation = circle ? new Vec3(24f, 0f, 0f) : new Vec3(12f, 0f, 0f),
        });
        // AnimToPlay is matched by name: the tank, crystal, tower and trophy each add an animator
        // state called "Bounce", so renaming it here means renaming it there too. The crate,
        // barrel and rocket carry no animator.
        var manager = selectorObject.AddComponent(new SelectorManager
        {
            GlobalVariables = gameManagere,
            SelectionSpeed = circle ? 6f : 8f,
            DragSpeed = circle ? 12f : 5f,
            RotationItem = 3f,
            FirstItem = 1,
            LockMaterial = new Material(Shapes.Hex(0x3D4554), "Lock"),
            FrameCamera = true,
            RotateItem = true,
            RotationVector = Vec3.Up,
            AnimToPlay = "Bounce",
        });
        // The items are built around the origin and keep those local values when they become the
        // selector's children. They have to be children before Layout runs, so that it has
        // something to place.
        foreach (var item in SelectorDemoItems.All(world))
            item.Transform.SetParent(selectorObject.Transform, keepWorldPlacement: false);
        editor.Layout();

        // Needs the finished layout: the stage reads editor.Items, the items' world positions and
        // their bounds to size the rail and the stands. Built any earlier, the stands would not be
        // under the items.
        var stage = BuildStage(world, selectorObject, editor, circle, front);
        BuildSpotlight(world, front);

        var canvas = BuildSelectorCanvas(world, manager, layout);
        // The menu needs the selector canvas, because "CHOOSE AGAIN" switches it back on, and the
        // manager needs the menu. That fixes the order canvas, menu, manager.Menu, all ahead of
        // the spawning below.
        var menu = BuildMenu(world, selectorObject, canvas.Owner, gameManagere);
        manager.Menu = menu;

        world.Spawn(stage);
        world.Spawn(selectorObject);
        world.Spawn(canvas.Owner);
        world.Spawn(menu);
        // The menu starts hidden so that its buttons do not lie over the selector's own when the
        // scene opens.
        menu.SetActive(false);
    }

    /// <summary>
    /// The floor is 0.5 thick and centred 0.55 under the deck's top, which puts its surface at
    /// -1.6, or 0.3 below the top of the turntable.
    /// </summary>
    private static void BuildRoom(World world)
    {
        var floor = Shapes.Piece(world, "Floor", null, PrimitiveMesh.Box, new Vec3(0f, DeckTop - 0.55f, 0f), new Vec3(80f, 0.5f, 80f), Shapes.Hex(0x1A2333));
        world.Spawn(floor.Owner);
        // Rings on the floor give the showroom depth without drawing attention.
        for (int i = 0; i < 3; i++)
        {
            // The rings come out 11, 16 and 21 wide.
            float size = 11f + i * 5f;
            var ring = Shapes.Piece(world, "FloorRing", null, PrimitiveMesh.Cylinder, new Vec3(0f, DeckTop - 0.3f + i * 0.001f, 0f), new Vec3(size, 0.01f, size),
                Shapes.Hex(i % 2 == 0 ? 0x212C3Fu : 0x1C2536u));
            world.Spawn(ring.Owner);
        }
        var backWall = Shapes.Piece(world, "BackWall", null, PrimitiveMesh.Box, new Vec3(-14f, 3f, 0f), new Vec3(0.5f, 12f, 60f), Shapes.Hex(0x182133));
        world.Spawn(backWall.Owner);
        // Seven strips, from z = -15 to z = 15. The wall's near face is at x = -13.75 and a
        // strip's back is at -13.725, so the strips float just clear of the wall instead of
        // sharing a surface with it, which would flicker.
        for (int i = -3; i <= 3; i++)
        {
            // Soft light strips on the back wall.
            var strip = Shapes.Piece(world, "WallLight", null, PrimitiveMesh.Box, new Vec3(-13.7f, 2.2f, i * 5f), new Vec3(0.05f, 5f, 0.18f), Shapes.Hex(0x3E6BA8));
            strip.Material.Emission = 0.8f;
            world.Spawn(strip.Owner);
        }
    }

    /// <summary>The deck the items stand on: a turntable (or a rail with sliding stands) with a stand under each item.</summary>
    private static SceneObject BuildStage(World world, SceneObject selector, SelectorEditor editor, bool circle, Vec3 front)
    {
        // Two groups share the stage: pieces that stay put hang directly under it, such as the
        // turntable's base and the rail, while those that travel with the items go under the
        // carriage, such as the deck and the stands. SelectorStage gets the selector's transform
        // and the carriage to work with. A new piece must go under the right one of the two.
        var stage = world.CreateDetached("Stage");
        var carriage = Shapes.Empty(world, "Carriage", stage.Transform, Vec3.Zero);
        // While the chosen item is on show, it hovers over a pad of its own instead of the stands.
        var pad = Shapes.Empty(world, "PreviewPad", stage.Transform, front + new Vec3(0f, -1.25f, 0f));
        Shapes.Piece(world, "PadBase", pad.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, -0.12f, 0f), new Vec3(2.2f, 0.2f, 2.2f), Shapes.Hex(0x3A4A63));
        // The glow disc is 1.9 wide and reaches 0.03 above the pad's origin; the darker top is 1.6
        // wide and reaches 0.04. The top therefore covers the middle of the glow and leaves a lit
        // ring 0.15 wide.
        var glow = Shapes.Piece(world, "PadGlow", pad.Transform, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(1.9f, 0.06f, 1.9f), Shapes.Hex(0x6FD8FF));
        glow.Material.Emission = 0.9f;
        Shapes.Piece(world, "PadTop", pad.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, 0.02f, 0f), new Vec3(1.6f, 0.04f, 1.6f), Shapes.Hex(0x2B3A52));
        // Hidden from the start, since no item has been chosen yet; SelectorStage is given the pad
        // along with the carriage.
        pad.SetActive(false);
        stage.AddComponent(new SelectorStage { Selector = selector.Transform, Carriage = carriage, PreviewPad = pad });

        if (circle)
        {
            // The items' centres lie on a circle twice the radius across, and 2.4 more leaves 1.2
            // of deck outside them. With a radius of 4.6 the deck is 11.6 wide and its base 12.1.
            float deck = editor.Radius * 2f + 2.4f;
            Shapes.Piece(world, "TurntableBase", stage.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, DeckTop - 0.3f, 0f), new Vec3(deck + 0.5f, 0.25f, deck + 0.5f), Shapes.Hex(0x273246));
            Shapes.Piece(world, "Turntable", carriage.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, DeckTop - 0.1f, 0f), new Vec3(deck, 0.2f, deck), Shapes.Hex(0x3A4A63));
            var rim = Shapes.Piece(world, "TurntableRim", carriage.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, DeckTop - 0.08f, 0f), new Vec3(deck + 0.12f, 0.12f, deck + 0.12f), Shapes.Hex(0x6FA8FF));
            rim.Material.Emission = 0.6f;
            // The top plate starts exactly at DeckTop and rises 0.01 above it. The spotlight's
            // pool is placed to clear this height, so the two have to be changed together.
            Shapes.Piece(world, "TurntableTop", carriage.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, DeckTop + 0.005f, 0f), new Vec3(deck - 0.3f, 0.01f, deck - 0.3f), Shapes.Hex(0x33415A));
        }
        else
        {
            // Takes the last item as the far end of the row. With no items it falls back to 0,
            // which still gives a short rail 6 long.
            var last = editor.Items.Length > 0 ? editor.Items[^1].Transform.Position.Z : 0f;
            // The extra 6 is shared by both ends, because the rail is centred on half of last. If
            // the last item stood at z = 30, the rail would be 36 long, centred on 15, and run
            // from -3 to 33.
            float length = last + 6f;
            Shapes.Piece(world, "Rail", stage.Transform, PrimitiveMesh.Box, new Vec3(0f, DeckTop - 0.2f, last * 0.5f), new Vec3(2.2f, 0.3f, length), Shapes.Hex(0x2C3950));
            for (int side = -1; side <= 1; side += 2)
            {
                var track = Shapes.Piece(world, "RailTrack", stage.Transform, PrimitiveMesh.Box, new Vec3(side * 0.7f, DeckTop - 0.02f, last * 0.5f), new Vec3(0.1f, 0.08f, length), Shapes.Hex(0x6FA8FF));
                track.Material.Emission = 0.5f;
            }
        }

        // A stand under each item, reaching up to its lowest point.
        foreach (var item in editor.Items)
        {
            // For an item whose lowest point is at -0.7, the stand ends at -0.73 and its column is
            // 0.57 high, measured from the deck at -1.3. The gap of 0.03 keeps the cap from
            // touching the item, and the floor of 0.05 keeps the column from vanishing or turning
            // inside out when an item hangs close to the deck.
            float bottom = LowestPoint(item);
            var place = item.Transform.Position;
            float top = bottom - 0.03f;
            float height = MathF.Max(0.05f, top - DeckTop);
            var column = Shapes.Piece(world, "Stand", carriage.Transform, PrimitiveMesh.Cylinder,
                new Vec3(place.X, DeckTop + height * 0.5f, place.Z), new Vec3(0.85f, height, 0.85f), Shapes.Hex(0x56647C), shadow: false);
            // The cap goes under the column's parent, the carriage, not under the column, whose
            // scale would stretch it. It is 0.06 thick and centred 0.03 below the stand's top, so
            // its upper face ends exactly there.
            Shapes.Piece(world, "StandCap", column.Transform.Parent, PrimitiveMesh.Cylinder,
                new Vec3(place.X, top - 0.03f, place.Z), new Vec3(1.05f, 0.06f, 1.05f), Shapes.Hex(0x8FA3C2));
        }
        return stage;
    }

    /// <summary>
    /// Takes the smallest bottom edge among the bounds of the item's renderers, inactive parts
    /// included, so a part that is switched on later cannot sink into the stand. An item without
    /// renderers leaves the search at infinity and falls back to the height of its own origin.
    /// </summary>
    private static float LowestPoint(SceneObject item)
    {
        float lowest = float.PositiveInfinity;
        foreach (var renderer in item.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            lowest = MathF.Min(lowest, renderer.Bounds.Min.Y);
        return float.IsFinite(lowest) ? lowest : item.Transform.Position.Y;
    }

    /// <summary>A soft cone of light over the front place and a warm pool where it lands.</summary>
    private static void BuildSpotlight(World world, Vec3 front)
    {
        // The cone is 5.3 high and centred at 1.35, so it reaches from the deck at -1.3 up to 4.0,
        // just inside the lamp, whose underside is at 3.95. Changing the height means moving the
        // centre by half as much.
        var beam = Shapes.Piece(world, "SpotBeam", null, PrimitiveMesh.Cone, front + new Vec3(0f, 1.35f, 0f), new Vec3(2.9f, 5.3f, 2.9f), Shapes.Hex(0xFFF2C8, 0.09f));
        beam.Material.Unlit = true;
        world.Spawn(beam.Owner);
        // The pool's underside is at DeckTop + 0.015, which is 0.005 above the turntable's top
        // plate. Any lower and the two surfaces would fight for the same pixels.
        var pool = Shapes.Piece(world, "SpotPool", null, PrimitiveMesh.Cylinder, front + new Vec3(0f, DeckTop + 0.02f, 0f), new Vec3(2.6f, 0.01f, 2.6f), Shapes.Hex(0xFFC862, 0.28f));
        pool.Material.Unlit = true;
        world.Spawn(pool.Owner);
        var lamp = Shapes.Piece(world, "SpotLamp", null, PrimitiveMesh.Cylinder, front + new Vec3(0f, 4.1f, 0f), new Vec3(0.5f, 0.3f, 0.5f), Shapes.Hex(0xFFF6DD));
        lamp.Material.Emission = 1f;
        world.Spawn(lamp.Owner);
    }

    /// <summary>
    /// Makes the widgets at their drawn sizes and ties the buttons to the manager; the resize
    /// layout at the end then refits the title, the description and the bottom row to the window.
    /// The name, description, coins and level labels are created without text.
    /// </summary>
    private static Canvas BuildSelectorCanvas(World world, SelectorManager manager, SelectorType layout)
    {
        var canvas = UiBuild.ScreenCanvas(world, SelectorTexts.SelectorCanvas);
        canvas.MinimumSize = UiBuild.ScreenRoom;
        var t = canvas.Transform;

        var topShade = UiBuild.Panel(world, "TopShade", t, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(1280f, 150f), new Color(0f, 0f, 0f, 0.35f)).RectTransform!;
        // Anchoring the left and right edges to the canvas makes the shade follow the window's
        // width. SizeDelta.X is then what is added to that width, so it has to be 0, while the
        // height stays a plain 150.
        topShade.AnchorMin = new Vec2(0f, 1f);
        topShade.AnchorMax = new Vec2(1f, 1f);
        topShade.SizeDelta = new Vec2(0f, 150f);

        var back = UiBuild.Button(world, "Back", t, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(24f, -24f), new Vec2(150f, 56f), "BACK", Shapes.Hex(0x46536E), 26f);
        back.Clicked += _ => world.Scenes.Load(GameScenes.MenuIndex);

        var title = UiBuild.Label(world, SelectorTexts.ItemNameLabel, t, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -14f), new Vec2(760f, 72f), 56f, TextAlign.Center, Color.White);
        title.FontStyle = FontStyle.Bold;
        title.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        var data = UiBuild.Label(world, SelectorTexts.ItemDataLabel, t, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -86f), new Vec2(760f, 56f), 26f, TextAlign.Center, Shapes.Hex(0xCBD6E8));
        data.ShadowColor = new Color(0f, 0f, 0f, 0.6f);

        var coins = UiBuild.Label(world, SelectorTexts.CoinsLabel, t, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-28f, -18f), new Vec2(230f, 52f), 42f, TextAlign.Right, Shapes.Hex(0xFFD34D));
        coins.FontStyle = FontStyle.Bold;
        UiBuild.Label(world, SelectorTexts.LevelLabel, t, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-28f, -74f), new Vec2(230f, 40f), 30f, TextAlign.Right, Shapes.Hex(0x7FD8FF));

        var previous = UiBuild.Button(world, "Previous", t, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(28f, 10f), new Vec2(86f, 124f), "<", Shapes.Hex(0x46536E, 0.9f), 64f);
        previous.Clicked += _ => manager.Pressed(false);
        var next = UiBuild.Button(world, "Next", t, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-28f, 10f), new Vec2(86f, 124f), ">", Shapes.Hex(0x46536E, 0.9f), 64f);
        next.Clicked += _ => manager.Pressed(true);

        var bottom = new Vec2(0.5f, 0f);
        var colour = UiBuild.Button(world, "Colour", t, bottom, new Vec2(0.5f, 0f), new Vec2(-315f, 40f), new Vec2(190f, 70f), "COLOUR", Shapes.Hex(0x7A5CE0), 28f);
        colour.Clicked += _ => manager.SwapMaterial(true);
        var buy = UiBuild.Button(world, "Purchase", t, bottom, new Vec2(0.5f, 0f), new Vec2(-105f, 40f), new Vec2(190f, 70f), "BUY", Shapes.Hex(0x2FA862), 28f);
        buy.Clicked += _ => manager.Purchase();
        var select = UiBuild.Button(world, "Select", t, bottom, new Vec2(0.5f, 0f), new Vec2(105f, 40f), new Vec2(190f, 70f), "SELECT", Shapes.Hex(0x2F8BFF), 28f);
        select.Clicked += _ => manager.Select();
        var reset = UiBuild.Button(world, "Reset", t, bottom, new Vec2(0.5f, 0f), new Vec2(315f, 40f), new Vec2(190f, 70f), "RESET", Shapes.Hex(0xD9534F), 28f);
        reset.Clicked += _ => manager.ResetPurchase();

        var clickAction = UiBuild.Button(world, "ClickAction", t, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(24f, 40f), new Vec2(180f, 70f), "", Shapes.Hex(0x3A4660), 18f);
        // A click moves the manager on to the next action in the cycle and performs nothing
        // itself. The button's caption starts empty and is passed to SelectorDemoCaptions below.
        clickAction.Clicked += _ => manager.Onclick = NextAction(manager.Onclick);
        bool circle = layout == SelectorType.Circular;
        var switchLayout = UiBuild.Button(world, "Layout", t, new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-24f, 40f), new Vec2(180f, 70f),
            circle ? "RAIL VIEW" : "TURNTABLE", Shapes.Hex(0x3A4660), 18f);
        // Loads the other arrangement as a scene of its own, so the selector is built anew and
        // opens with the starting coins and level again.
        switchLayout.Clicked += _ => world.Scenes.Load(circle ? LinearIndex : Index);

        UiBuild.Label(world, "Hint", t, bottom, new Vec2(0.5f, 0f), new Vec2(0f, 6f), new Vec2(700f, 30f), 18f, TextAlign.Center, Shapes.Hex(0x8793A8),
            "Drag, click an item or use the arrow keys; Tab reaches the buttons");

        FrontendStyle.FitOneLine(title, 24f);
        data.AutoShrink = true;
        data.MinFontSize = 14f;
        // The order here is the order on screen, left to right. Arrange places these six by their
        // index and overrides the positions they were created with, so a new bottom button has to
        // join this array or it will overlap the row.
        var bottomRow = new[] { clickAction, colour, buy, select, reset, switchLayout };
        canvas.Owner.AddComponent<ResizeLayout>().Arrange = room => Arrange(room, title.RectTransform!, data.RectTransform!, bottomRow);
        canvas.Owner.AddComponent(new SelectorDemoCaptions { Manager = manager, BuyCaption = CaptionOf(buy), ClickCaption = CaptionOf(clickAction) });
        canvas.Owner.AddComponent(new BackKey { m_Button = back });
        // Every arrow steps the items; Tab (or the pad) brings the focus ring to the buttons.
        canvas.DefaultSelection = next;
        canvas.ShortcutArrows = NavigationDirections.All;
        return canvas;
    }

    /// <summary>
    /// The name and description between BACK and the coins, as wide as that gap allows; the buttons along the bottom
    /// share the width, left to right, each at most as wide as it was drawn for.
    /// </summary>
    private static void Arrange(Vec2 room, RectTransform title, RectTransform data, Button[] bottomRow)
    {
        // 258 is the coins label's width of 230 plus its margin of 28, and 12 is a gap. It is
        // taken off twice because the title is centred: a room 1280 wide leaves 740, and from 1300
        // upwards the limit of 760 applies.
        float middle = MathF.Min(760f, room.X - 2f * (258f + 12f));
        title.SizeDelta = new Vec2(middle, title.SizeDelta.Y);
        data.SizeDelta = new Vec2(middle, data.SizeDelta.Y);
        const float gap = 12f;
        // 48 is a margin of 24 at each side. With six buttons and five gaps, a room of 1000 gives
        // (1000 - 48 - 60) / 6, about 149 each, with the row starting at -476 from the centre, 24
        // inside the edge. A room of 1280 would allow 195, so the limit of 190 holds and the row
        // starts at -600.
        float width = MathF.Min(190f, (room.X - 48f - gap * (bottomRow.Length - 1)) / bottomRow.Length);
        float left = -(width * bottomRow.Length + gap * (bottomRow.Length - 1)) / 2f;
        for (int i = 0; i < bottomRow.Length; i++)
            bottomRow[i].GetComponent<RectTransform>()!.Place(new Vec2(0.5f, 0f), new Vec2(0f, 0f), new Vec2(left + i * (width + gap), 40f), new Vec2(width, 70f));
    }

    /// <summary>
    /// Returns the canvas's owner, which the caller hands to the manager as its menu and hides once
    /// it is spawned.
    /// </summary>
    private static SceneObject BuildMenu(World world, SceneObject selector, SceneObject selectorCanvas, GameManagere globals)
    {
        var canvas = UiBuild.ScreenCanvas(world, "Menu");
        canvas.MinimumSize = UiBuild.ScreenRoom;
        var t = canvas.Transform;
        var heading = UiBuild.Label(world, "MenuHeading", t, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -26f), new Vec2(700f, 44f), 30f, TextAlign.Center, Shapes.Hex(0xFFD34D), "YOUR PICK");
        heading.FontStyle = FontStyle.Bold;
        var chosen = UiBuild.Label(world, "ChosenItem", t, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(760f, 76f), 60f, TextAlign.Center, Color.White);
        chosen.FontStyle = FontStyle.Bold;
        chosen.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        canvas.Owner.AddComponent(new ChosenItemCaption { Globals = globals, Caption = chosen });

        var again = UiBuild.Button(world, "ChooseAgain", t, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(-140f, 32f), new Vec2(250f, 72f), "CHOOSE AGAIN", Shapes.Hex(0x2F8BFF), 26f);
        // Goes back without loading the scene again: the same selector, manager and canvas are
        // switched on, so the coins and purchases they hold are still there. This undoes the state
        // in which the menu is shown, so anything else switched for the menu has to be switched
        // back here too.
        again.Clicked += _ =>
        {
            globals.Children(false);
            selector.SetActive(true);
            selectorCanvas.SetActive(true);
            canvas.Owner.SetActive(false);
        };
        var mainMenu = UiBuild.Button(world, "MainMenu", t, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(140f, 32f), new Vec2(250f, 72f), "MAIN MENU", Shapes.Hex(0x46536E), 26f);
        mainMenu.Clicked += _ => world.Scenes.Load(GameScenes.MenuIndex);
        // The back key presses "CHOOSE AGAIN" here, returning to the selector, whereas on the
        // selector's canvas it presses BACK and leaves for the main menu.
        canvas.Owner.AddComponent(new BackKey { m_Button = again });
        canvas.DefaultSelection = again;
        return canvas.Owner;
    }

    /// <summary>
    /// Relies on the button having a direct child named "Caption" with a Label on it; without one,
    /// building the scene fails here with a null reference.
    /// </summary>
    private static Label CaptionOf(Button button) => button.Owner.FindChild("Caption")!.GetComponent<Label>()!;

    /// <summary>
    /// Goes round in a ring of three: change material, play animation, select, and back to change
    /// material. The last arm also catches any other value, so an action added to the enum would be
    /// skipped until it gets an arm of its own.
    /// </summary>
    private static ActionOnCLick NextAction(ActionOnCLick action) => action switch
    {
        ActionOnCLick.ChangeMaterial => ActionOnCLick.PlayAnimation,
        ActionOnCLick.PlayAnimation => ActionOnCLick.SelectSelected,
        _ => ActionOnCLick.ChangeMaterial,
    };
}

/// <summary>The showroom's seven items, built from primitives, each with its price, level, variants and (for some) an animation.</summary>
public static class SelectorDemoItems
{
    private static readonly Color Dark = Shapes.Hex(0x2A2E35);

    /// <summary>In selector order: the first one stands in front when the scene opens.</summary>
    public static List<SceneObject> All(World world) => new()
    {
        Crate(world),
        Tank(world),
        Barrel(world),
        Crystal(world),
        Tower(world),
        Trophy(world),
        Rocket(world),
    };

    private static Material Variant(string name, uint hex, float emission = 0f) => new(Shapes.Hex(hex), name) { Emission = emission };

    /// <summary>
    /// Leaves the piece's rotation alone when no angles are given, and sets the emission even when
    /// it is 0, so a part glows only if its caller asks for it. Angles are in degrees.
    /// </summary>
    private static MeshRenderer Part(World world, string name, Transform parent, PrimitiveMesh mesh, Vec3 position, Vec3 scale, Color color, Vec3? euler = null, float emission = 0f)
    {
        var part = Shapes.Piece(world, name, parent, mesh, position, scale, color);
        if (euler is Vec3 e) part.Transform.LocalRotation = Quat.Euler(e);
        part.Material.Emission = emission;
        return part;
    }

    /// <summary>
    /// The builders call this with the first entry of the item's Materials, so the look on screen
    /// agrees with the start of its list of variants. Parts that are to be dressed are created
    /// white, since the look replaces their material.
    /// </summary>
    private static void Dress(MeshRenderer main, Material look)
    {
        main.Material = look;
    }

    public static SceneObject Crate(World world)
    {
        var body = Shapes.Piece(world, "Crate", null, PrimitiveMesh.Box, Vec3.Zero, new Vec3(1.2f, 1.2f, 1.2f), Color.White);
        var t = body.Transform;
        var trim = Shapes.Hex(0x4E321A);
        // The trim hangs under the scaled body, so its numbers are in the body's own unit box,
        // where 0.5 is a face or an edge. The body's scale of 1.2 turns a post of 1.02 into 1.224,
        // a little longer than the crate, so its ends show.
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
                Part(world, "Post", t, PrimitiveMesh.Box, new Vec3(x * 0.5f, 0f, z * 0.5f), new Vec3(0.11f, 1.02f, 0.11f), trim);
        for (int y = -1; y <= 1; y += 2)
        {
            for (int z = -1; z <= 1; z += 2)
                Part(world, "Rail", t, PrimitiveMesh.Box, new Vec3(0f, y * 0.5f, z * 0.5f), new Vec3(1.02f, 0.11f, 0.11f), trim);
            for (int x = -1; x <= 1; x += 2)
                Part(world, "Rail", t, PrimitiveMesh.Box, new Vec3(x * 0.5f, y * 0.5f, 0f), new Vec3(0.11f, 0.11f, 1.02f), trim);
        }
        // Turned 45 degrees to lie along a face's diagonal, which is about 1.41 in unit terms; a
        // length of 1.28 stops short of the corners, where the posts and rails meet.
        for (int z = -1; z <= 1; z += 2)
            Part(world, "Brace", t, PrimitiveMesh.Box, new Vec3(0f, 0f, z * 0.51f), new Vec3(1.28f, 0.12f, 0.04f), trim, new Vec3(0f, 0f, 45f));
        // The crate and the tower are the two items that start unlocked, both at price 0 and level
        // 1, so there is something to choose before any coins are spent.
        var data = body.Owner.AddComponent(new ItemsManager
        {
            Materials = new[] { Variant("Oak", 0xB07A3E), Variant("Pine", 0xD8B074), Variant("Walnut", 0x7A4B2A), Variant("Moss", 0x55834F) },
            Locked = false,
            ItemData = "A sturdy crate for everything that rattles.",
            AvailableAtLvl = 1,
            value = 0,
        });
        Dress(body, data.Materials[0]);
        return body.Owner;
    }

    public static SceneObject Tank(World world)
    {
        var root = world.CreateDetached("Tank");
        var t = root.Transform;
        var hull = Part(world, "Hull", t, PrimitiveMesh.Box, Vec3.Zero, new Vec3(1.3f, 0.42f, 1.8f), Color.White);
        Part(world, "TrackLeft", t, PrimitiveMesh.Box, new Vec3(-0.78f, -0.1f, 0f), new Vec3(0.38f, 0.5f, 1.95f), Dark);
        Part(world, "TrackRight", t, PrimitiveMesh.Box, new Vec3(0.78f, -0.1f, 0f), new Vec3(0.38f, 0.5f, 1.95f), Dark);
        var glacis = Part(world, "Glacis", t, PrimitiveMesh.Box, new Vec3(0f, 0.1f, 0.86f), new Vec3(1.22f, 0.1f, 0.36f), Color.White, new Vec3(-22f, 0f, 0f));
        // The mount sits at 0.21, half the hull's height of 0.42, so it rests on the hull's upper
        // face. The turret, gun and hatch are its children and turn about this point together.
        var mount = Shapes.Empty(world, "TurretMount", t, new Vec3(0f, 0.21f, -0.1f));
        var turret = Part(world, "Turret", mount.Transform, PrimitiveMesh.Cylinder, new Vec3(0f, 0.16f, 0f), new Vec3(0.9f, 0.32f, 0.9f), Color.White);
        Part(world, "Barrel", mount.Transform, PrimitiveMesh.Box, new Vec3(0f, 0.18f, 0.85f), new Vec3(0.15f, 0.15f, 1.0f), Dark);
        Part(world, "Hatch", mount.Transform, PrimitiveMesh.Cylinder, new Vec3(-0.15f, 0.34f, -0.1f), new Vec3(0.3f, 0.05f, 0.3f), Dark);
        // The turret turns inside its own mount, so the item's slow turn on the selector carries on around it.
        mount.AddComponent(new Platform.Physics.BoxCollider { Center = new Vec3(0f, 0.17f, 0.35f), Size = new Vec3(0.95f, 0.36f, 1.9f) });
        var animator = mount.AddComponent<Animator>();
        // 300 degrees a second for 1.2 seconds makes 360, one full turn, so the turret ends facing
        // the way it began. Change the speed and the length together, or it will jump at the end.
        animator.AddState("Spin", AnimationClips.Spin(300f), 1.2f, loop: false);
        animator.AddState("Bounce", AnimationClips.Bounce(0.35f, 0.5f), 0.5f, loop: false);
        // CustomAnimation has to name a state added to the animator above. PaintedParts lists the
        // other parts that take the variant's colour; the hull, the main part, is not in it.
        var data = root.AddComponent(new ItemsManager
        {
            Materials = new[] { Variant("Olive", 0x6B7F3A), Variant("Desert", 0xC8A96B), Variant("Navy", 0x34527F), Variant("Crimson", 0xA33030) },
            PaintedParts = new[] { turret, glacis },
            Locked = true,
            ItemData = "Light tank. Its turret turns all the way round.",
            AvailableAtLvl = 3,
            value = 450,
            CustomAnimation = "Spin",
        });
        Dress(hull, data.Materials[0]);
        Dress(turret, data.Materials[0]);
        Dress(glacis, data.Materials[0]);
        return root;
    }

    public static SceneObject Barrel(World world)
    {
        var body = Shapes.Piece(world, "Barrel", null, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(1.0f, 1.3f, 1.0f), Color.White);
        var t = body.Transform;
        // The body is stretched to 1.3 in height and its children with it, so the hoops at 0.32
        // end up about 0.42 from the middle. The lid at 0.505 lies just above the unit cylinder's
        // end at 0.5.
        for (int i = -1; i <= 1; i += 2)
            Part(world, "Hoop", t, PrimitiveMesh.Cylinder, new Vec3(0f, i * 0.32f, 0f), new Vec3(1.04f, 0.05f, 1.04f), Dark);
        Part(world, "Lid", t, PrimitiveMesh.Cylinder, new Vec3(0f, 0.505f, 0f), new Vec3(0.86f, 0.01f, 0.86f), Shapes.Hex(0x50565F));
        Part(world, "Bung", t, PrimitiveMesh.Cylinder, new Vec3(0.25f, 0.52f, 0f), new Vec3(0.13f, 0.04f, 0.13f), Dark);
        var data = body.Owner.AddComponent(new ItemsManager
        {
            Materials = new[] { Variant("Red", 0xC0392B), Variant("Blue", 0x2E6FD1), Variant("Green", 0x2F9E57), Variant("Yellow", 0xE3B23C) },
            Locked = true,
            ItemData = "Fuel barrel. Keeps a tank rolling for another round.",
            AvailableAtLvl = 2,
            value = 120,
        });
        Dress(body, data.Materials[0]);
        return body.Owner;
    }

    public static SceneObject Crystal(World world)
    {
        var root = world.CreateDetached("Crystal");
        var t = root.Transform;
        var upper = Part(world, "Upper", t, PrimitiveMesh.Cone, new Vec3(0f, 0.65f, 0f), new Vec3(1.0f, 1.3f, 1.0f), Color.White);
        // Turned upside down so that the wide ends of both cones meet at y = 0: the upper one is
        // 1.3 high and centred at 0.65, the lower one 0.6 high and centred at -0.3. A cone's
        // centre has to move by half of any change in its height.
        var lower = Part(world, "Lower", t, PrimitiveMesh.Cone, new Vec3(0f, -0.3f, 0f), new Vec3(1.0f, 0.6f, 1.0f), Color.White, new Vec3(180f, 0f, 0f));
        var halo = Part(world, "Halo", t, PrimitiveMesh.Cylinder, new Vec3(0f, 0f, 0f), new Vec3(1.75f, 0.03f, 1.75f), Shapes.Hex(0xE6FBFF, 0.45f));
        halo.Material.Unlit = true;
        // The animator sits on the halo, so the pulse and the bounce move the ring while the
        // crystal itself stays still.
        var animator = halo.Owner.AddComponent<Animator>();
        animator.AddState("Pulse", AnimationClips.Pulse(0.3f, 0.8f), 0.8f, loop: false);
        animator.AddState("Bounce", AnimationClips.Bounce(0.5f, 0.6f), 0.6f, loop: false);
        var data = root.AddComponent(new ItemsManager
        {
            Materials = new[] { Variant("Aqua", 0x3FD6EA, 0.35f), Variant("Amethyst", 0xA66CF0, 0.35f), Variant("Ruby", 0xF04A7E, 0.35f) },
            PaintedParts = new[] { lower },
            Locked = true,
            ItemData = "A glowing crystal that hums in the dark.",
            AvailableAtLvl = 5,
            value = 300,
            CustomAnimation = "Pulse",
        });
        Dress(upper, data.Materials[0]);
        Dress(lower, data.Materials[0]);
        return root;
    }

    public static SceneObject Tower(World world)
    {
        var root = world.CreateDetached("Tower");
        var t = root.Transform;
        var body = Part(world, "Body", t, PrimitiveMesh.Cylinder, Vec3.Zero, new Vec3(0.8f, 1.4f, 0.8f), Color.White);
        Part(world, "Roof", t, PrimitiveMesh.Cone, new Vec3(0f, 1.1f, 0f), new Vec3(1.12f, 0.8f, 1.12f), Shapes.Hex(0xB8433A));
        // The wall's radius is 0.4 and a window reaches out to 0.415, so it shows on the curved
        // wall while its back stays buried in it. The door uses the same depth.
        Part(world, "WindowHigh", t, PrimitiveMesh.Box, new Vec3(0f, 0.3f, 0.39f), new Vec3(0.16f, 0.24f, 0.05f), Shapes.Hex(0xFFD27A), emission: 0.8f);
        Part(world, "WindowLow", t, PrimitiveMesh.Box, new Vec3(0f, -0.12f, 0.39f), new Vec3(0.16f, 0.24f, 0.05f), Shapes.Hex(0xFFD27A), emission: 0.8f);
        Part(world, "Door", t, PrimitiveMesh.Box, new Vec3(0f, -0.5f, 0.39f), new Vec3(0.3f, 0.4f, 0.05f), Shapes.Hex(0x4A2F1D));
        // The roof's tip is at 1.5 and the beacon's underside at 1.47, so the ball sits on the
        // point with no gap. It has the animator to itself, and the tower does not move with it.
        var beacon = Part(world, "Beacon", t, PrimitiveMesh.Sphere, new Vec3(0f, 1.62f, 0f), new Vec3(0.3f, 0.3f, 0.3f), Shapes.Hex(0xFFE066), emission: 1f);
        var animator = beacon.Owner.AddComponent<Animator>();
        animator.AddState("Pulse", AnimationClips.Pulse(0.6f, 0.6f), 0.6f, loop: false);
        animator.AddState("Bounce", AnimationClips.Bounce(0.3f, 0.5f), 0.5f, loop: false);
        var data = root.AddComponent(new ItemsManager
        {
            Materials = new[] { Variant("Stone", 0x9AA1AE), Variant("Sandstone", 0xD2B48C), Variant("Brick", 0xA0523D) },
            Locked = false,
            ItemData = "A watchtower with a beacon on top.",
            AvailableAtLvl = 1,
            value = 0,
            CustomAnimation = "Pulse",
        });
        Dress(body, data.Materials[0]);
        return root;
    }

    public static SceneObject Trophy(World world)
    {
        var root = world.CreateDetached("Trophy");
        var t = root.Transform;
        // The cup, rim, handles and knob hang under the mount and move with its animator, while
        // the stem, base and plinth hang under the root and stay still. The stem still takes the
        // metal's colour, which is why it appears among the painted parts.
        var mount = Shapes.Empty(world, "CupMount", t, Vec3.Zero);
        var m = mount.Transform;
        // Turned over so that the wide end is on top. It is 0.75 high, so the opening is at 0.375,
        // exactly where the rim is centred.
        var cup = Part(world, "Cup", m, PrimitiveMesh.Cone, Vec3.Zero, new Vec3(0.95f, 0.75f, 0.95f), Color.White, new Vec3(180f, 0f, 0f));
        var rim = Part(world, "Rim", m, PrimitiveMesh.Cylinder, new Vec3(0f, 0.375f, 0f), new Vec3(0.98f, 0.06f, 0.98f), Color.White);
        var left = Part(world, "Handle", m, PrimitiveMesh.Sphere, new Vec3(-0.5f, 0.12f, 0f), new Vec3(0.26f, 0.26f, 0.26f), Color.White);
        var right = Part(world, "Handle", m, PrimitiveMesh.Sphere, new Vec3(0.5f, 0.12f, 0f), new Vec3(0.26f, 0.26f, 0.26f), Color.White);
        var knob = Part(world, "Knob", m, PrimitiveMesh.Sphere, new Vec3(0f, -0.38f, 0f), new Vec3(0.3f, 0.3f, 0.3f), Color.White);
        mount.AddComponent(new Platform.Physics.BoxCollider { Size = new Vec3(1.3f, 0.9f, 1.0f) });
        var animator = mount.AddComponent<Animator>();
        animator.AddState("Bounce", AnimationClips.Bounce(0.4f, 0.6f), 0.6f, loop: false);
        // 600 degrees a second for 0.6 seconds is again one full turn of 360.
        animator.AddState("Spin", AnimationClips.Spin(600f), 0.6f, loop: false);
        var stem = Part(world, "Stem", t, PrimitiveMesh.Cylinder, new Vec3(0f, -0.62f, 0f), new Vec3(0.16f, 0.4f, 0.16f), Color.White);
        Part(world, "Base", t, PrimitiveMesh.Box, new Vec3(0f, -0.9f, 0f), new Vec3(0.8f, 0.2f, 0.8f), Shapes.Hex(0x2E2A36));
        Part(world, "Plinth", t, PrimitiveMesh.Box, new Vec3(0f, -1.04f, 0f), new Vec3(0.95f, 0.1f, 0.95f), Shapes.Hex(0x1F1C26));
        var data = root.AddComponent(new ItemsManager
        {
            Materials = new[] { Variant("Gold", 0xE8B923, 0.15f), Variant("Silver", 0xC9D1D9, 0.1f), Variant("Bronze", 0xB8733A, 0.1f) },
            PaintedParts = new[] { rim, left, right, knob, stem },
            Locked = true,
            ItemData = "The champion's cup. Only the best get to lift it.",
            AvailableAtLvl = 8,
            value = 900,
        });
        foreach (var piece in new[] { cup, rim, left, right, knob, stem }) Dress(piece, data.Materials[0]);
        return root;
    }

    public static SceneObject Rocket(World world)
    {
        var root = world.CreateDetached("Rocket");
        var t = root.Transform;
        var body = Part(world, "Body", t, PrimitiveMesh.Capsule, Vec3.Zero, new Vec3(0.62f, 0.55f, 0.62f), Color.White);
        var red = Shapes.Hex(0xE0463A);
        Part(world, "Nose", t, PrimitiveMesh.Cone, new Vec3(0f, 0.78f, 0f), new Vec3(0.6f, 0.5f, 0.6f), red);
        Part(world, "Window", t, PrimitiveMesh.Sphere, new Vec3(0f, 0.18f, 0.27f), new Vec3(0.26f, 0.26f, 0.26f), Shapes.Hex(0x7FD8FF), emission: 0.4f);
        for (int i = 0; i < 3; i++)
        {
            // The fins stand at 180, 300 and 60 degrees round the body, so the first is directly
            // behind and none is under the window at the front. The same yaw places a fin and
            // turns it, which points its long side outwards; the sine and cosine need radians,
            // while Part takes degrees.
            float yaw = i * 120f + 180f;
            float a = yaw * MathX.Deg2Rad;
            Part(world, "Fin", t, PrimitiveMesh.Box, new Vec3(PortableMath.Sin(a) * 0.36f, -0.42f, PortableMath.Cos(a) * 0.36f), new Vec3(0.05f, 0.42f, 0.34f), red, new Vec3(0f, yaw, 0f));
        }
        Part(world, "Nozzle", t, PrimitiveMesh.Cylinder, new Vec3(0f, -0.62f, 0f), new Vec3(0.34f, 0.16f, 0.34f), Dark);
        var data = root.AddComponent(new ItemsManager
        {
            Materials = new[] { Variant("Pearl", 0xE9EDF2), Variant("Tangerine", 0xF08A24), Variant("Teal", 0x1FA8A0) },
            Locked = true,
            ItemData = "A pocket rocket. Points up, goes up.",
            AvailableAtLvl = 4,
            value = 250,
        });
        Dress(body, data.Materials[0]);
        return root;
    }
}
