using TankArena.Frontend;
using TankArena.Platform.Audio;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>
/// The tank shop: the battle's tank models on a row of pedestals, one shown at a time while the camera glides
/// along the row; a card at the bottom with the tank's name, its price (with the crown) or ownership, its
/// armour and speed bars and the Buy/Select button; arrows either side; Back and the crown balance in the
/// top bar; a warning panel for too few crowns. The first tank is free and owned from the start.
/// </summary>
public static class ShopScene
{
    public const int Index = 2;
    public const string Name = "Shop";
    public const float Spacing = 12f;

    /// <summary>
    /// The camera rests at (tank − Field): above and in front, looking down along +z steeply enough that the
    /// floor reaches up to the top bar, with no empty band of backdrop between the bar and the tank.
    /// </summary>
    public static readonly Vec3 Field = new(0f, -5.4f, 14f);

    /// <summary>Shop terms by tank index (the models' order): price in crowns, armour and speed bar fills.</summary>
    public static readonly (int Price, float Armor, float Speed)[] Terms =
    {
        (0, 0.35f, 0.9f),
        (3, 0.5f, 0.72f),
        (8, 0.68f, 0.55f),
        (15, 0.9f, 0.4f),
    };

    /// <summary>Whether the shop gives tank <paramref name="index"/> from the start (the free ones).</summary>
    public static bool OwnedFromStart(int index) => Terms[index].Price == 0;

    public static void Build(World world)
    {
        if (Terms.Length != TankTemplates.Models.Count)
            throw new InvalidOperationException($"The shop prices {Terms.Length} tanks but there are {TankTemplates.Models.Count} models.");

        FrontendStyle.Sun(world);
        FrontendStyle.Floor(world, new Vec3(Spacing * 1.5f, 0f, 0f), new Vec2(400f, 400f));

        var carsRoot = world.CreateDetached("Cars");
        var cars = new SceneObject[TankTemplates.Models.Count];
        for (int k = 0; k < cars.Length; k++)
        {
            var at = new Vec3(k * Spacing, 0f, 0f);
            var top = FrontendStyle.Pedestal(world, null, at, "Pedestal" + (k + 1));
            var car = FrontendStyle.TankPreview(world, TankTemplates.Models[k], carsRoot.Transform, 1.35f);
            car.Transform.LocalPosition = top;
            car.Transform.LocalRotation = Quat.Euler(0f, 145f, 0f);
            car.AddComponent<Turntable>();
            var terms = Terms[k];
            car.AddComponent(new car_class { price = terms.Price, armor = terms.Armor, speed = terms.Speed, is_purchased = OwnedFromStart(k) });
            cars[k] = car;
        }
        // Every tank wakes once so its ownership is written on the first visit; then only the first stays shown.
        world.Spawn(carsRoot);
        for (int k = 1; k < cars.Length; k++) cars[k].SetActive(false);

        var canvas = UiBuild.ScreenCanvas(world, "ShopCanvas");
        canvas.MinimumSize = UiBuild.ScreenRoom;
        var root = canvas.Transform;
        FrontendStyle.TopBar(world, root, "SHOP", titleX: 214f);
        var back = FrontendStyle.BigButton(world, root, "BackButton", new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(28f, -20f), new Vec2(160f, 64f), "BACK", FrontendStyle.Slate, 28f);
        var money = FrontendStyle.CrownPill(world, root, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-28f, -16f));

        var prev = FrontendStyle.ArrowButton(world, root, "PrevTank", Vec2.Half, new Vec2(-300f, 40f), right: false);
        var next = FrontendStyle.ArrowButton(world, root, "NextTank", Vec2.Half, new Vec2(300f, 40f), right: true);

        var card = UiBuild.Panel(world, "TankCard", root, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 22f), new Vec2(900f, 196f),
            FrontendStyle.Card, Sprite.RoundedRect(64, 64, 26)).Transform;
        var carName = UiBuild.Label(world, "CarName", card, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(30f, -18f), new Vec2(300f, 64f), 50f, TextAlign.Left, Color.White, "");
        carName.FontStyle = FontStyle.Bold;
        carName.ShadowColor = FrontendStyle.TextShadow;
        var crown = UiBuild.Panel(world, "PriceCrown", card, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(30f, 36f), new Vec2(56f, 42f), Color.White, FrontendStyle.CrownSprite());
        var price = UiBuild.Label(world, "CarPrice", card, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(96f, 28f), new Vec2(220f, 60f), 44f, TextAlign.Left, FrontendStyle.Gold, "");
        price.FontStyle = FontStyle.Bold;
        price.ShadowColor = FrontendStyle.TextShadow;

        var armor = StatBar(world, card, "Armor", "ARMOUR", 116f, Shapes.Hex(0x4FC3FF));
        var speed = StatBar(world, card, "Speed", "SPEED", 46f, Shapes.Hex(0xFFB340));

        var main = FrontendStyle.BigButton(world, card, "MainButton", new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-28f, 4f), new Vec2(230f, 112f), "", FrontendStyle.Green, 46f);
        var mainCaption = main.Owner.FindChild("Caption")!.GetComponent<Label>()!;

        var warning = WarningPanel(world, root, out var closeWarning);
        var cardRect = card.Owner.GetComponent<RectTransform>()!;
        var layout = canvas.Owner.AddComponent<ResizeLayout>();
        world.Spawn(canvas.Owner);
        // Left/Right browse the tanks until Up/Down or Tab bring the focus ring, which starts on Buy/Select.
        canvas.DefaultSelection = main;
        canvas.ShortcutArrows = NavigationDirections.Horizontal;

        var cameraStart = cars[0].Transform.Position - Field;
        var camera = FrontendStyle.ShowroomCamera(world, "ShopCamera", cameraStart, cars[0].Transform.Position + new Vec3(0f, 0f, 6f), fieldOfView: 40f);
        var sounds = camera.Owner.AddComponent(new AudioSource { PlayOnAwake = false, Bus = AudioBus.Interface });
        var shop = camera.Owner.AddComponent(new shop_buttons_manager
        {
            cars = cars,
            field = Field,
            button_text = mainCaption,
            car_price = price,
            car_name = carName,
            total_money = money,
            crown_img = crown.Owner,
            armor_img = armor,
            speed_img = speed,
            warning_ui = warning,
            purchase_sound = world.Audio.Clip(SynthClips.PurchaseChime),
            ads = sounds,
            m_PriceColor = FrontendStyle.Gold,
            m_OwnedColor = Shapes.Hex(0x5BE37D),
        });
        layout.Arrange = room => Arrange(room, shop, camera, cardRect, FrontendStyle.SlotOf(prev), FrontendStyle.SlotOf(next));
        layout.Refresh();
        camera.Owner.AddComponent(new ShopKeys { m_Shop = shop, m_BackScene = GameScenes.MenuName });
        camera.Owner.AddComponent(new ShopOpening { m_Shop = shop });
        world.Spawn(camera.Owner);

        prev.Clicked += _ => shop.SelectPrev();
        next.Clicked += _ => shop.SelectNext();
        main.Clicked += _ => shop.shop_buttons();
        back.Clicked += _ => shop.back(GameScenes.MenuName);
        closeWarning.Clicked += _ => shop.btn_desactivator();

        FrontendStyle.MusicPlayer(world);
    }

    private const float TopBarHeight = 104f;
    private const float CardBottom = 22f;

    /// <summary>The middle of a tank on its pedestal, above the point it stands on: what the camera frames.</summary>
    private static readonly Vec3 TankMiddle = new(0f, 0.9f, 0f);

    /// <summary>Where the shop's camera aims before its tilt, from the tank it shows.</summary>
    private static readonly Vec3 ShopAim = new(0f, 0f, 6f);

    /// <summary>
    /// Fits the card to the width and tilts the camera's aim so the tank stands in the middle of the band between
    /// the top bar and the card, whatever share of the screen the card takes; the arrows sit either side of it.
    /// </summary>
    private static void Arrange(Vec2 room, shop_buttons_manager shop, Camera camera, RectTransform card, RectTransform prev, RectTransform next)
    {
        card.SizeDelta = new Vec2(MathF.Min(900f, room.X - 48f), card.SizeDelta.Y);
        float bandBottom = CardBottom + card.SizeDelta.Y;
        float bandMiddle = (bandBottom + room.Y - TopBarHeight) / 2f;
        // The band's middle on the screen, −1 at the bottom to 1 at the top, as an angle above the view's centre.
        float shift = bandMiddle / room.Y * 2f - 1f;
        float above = ViewAngles.AboveCentre(shift, camera.FieldOfView) * 180f / MathF.PI;
        float tilt = (ViewAngles.Pitch(Field + TankMiddle) - ViewAngles.Pitch(Field + ShopAim)) * 180f / MathF.PI + above;
        shop.m_Tilt = Quat.Euler(tilt, 0f, 0f);
        camera.Transform.Rotation = Quat.LookRotation(Field + ShopAim, Vec3.Up) * shop.m_Tilt;
        float arrowY = bandMiddle - room.Y / 2f;
        float arrowX = MathF.Min(300f, room.X / 2f - 90f);
        prev.AnchoredPosition = new Vec2(-arrowX, arrowY);
        next.AnchoredPosition = new Vec2(arrowX, arrowY);
    }

    /// <summary>A caption over a rounded track with a horizontal fill; returns the fill.</summary>
    private static Image StatBar(World world, Transform card, string name, string caption, float y, Color color)
    {
        FrontendStyle.SmallCaps(world, card, name + "Caption", new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(350f, y + 22f), 260f, caption);
        var pill = Sprite.RoundedRect(32, 32, 12);
        var track = UiBuild.Panel(world, name + "Track", card, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(350f, y - 4f), new Vec2(270f, 24f), FrontendStyle.Track, pill);
        var fill = UiBuild.Panel(world, name + "Fill", track.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero, color, pill);
        fill.Owner.GetComponent<RectTransform>()!.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        return fill;
    }

    /// <summary>The too-few-crowns panel over a dimmed screen that swallows clicks; starts hidden.</summary>
    private static SceneObject WarningPanel(World world, Transform root, out Button close)
    {
        var dim = UiBuild.Stretch(world, "Warning", root);
        var shade = dim.Owner.AddComponent<Image>();
        shade.Color = Shapes.Hex(0x000000, 0.62f);
        shade.RaycastTarget = true;
        var card = UiBuild.Panel(world, "WarningCard", dim.Transform, Vec2.Half, Vec2.Half, new Vec2(0f, 20f), new Vec2(600f, 320f),
            Shapes.Hex(0x16222F), Sprite.RoundedRect(64, 64, 28)).Transform;
        UiBuild.Panel(world, "WarningCrown", card, new Vec2(0.5f, 1f), new Vec2(0.5f, 0.5f), new Vec2(0f, -6f), new Vec2(96f, 72f), Color.White, FrontendStyle.CrownSprite());
        var title = UiBuild.Label(world, "WarningTitle", card, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -52f), new Vec2(560f, 60f), 42f, TextAlign.Center, FrontendStyle.Gold, "NOT ENOUGH CROWNS");
        title.FontStyle = FontStyle.Bold;
        var body = UiBuild.Label(world, "WarningText", card, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -118f), new Vec2(520f, 70f), 24f, TextAlign.Center, Color.White,
            "Every match you finish earns you one crown.");
        body.Wrap = true;
        close = FrontendStyle.BigButton(world, card, "WarningClose", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 30f), new Vec2(220f, 80f), "OK", FrontendStyle.Blue, 36f);
        dim.Owner.SetActive(false);
        return dim.Owner;
    }
}
