using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Rendering;
using TankArena.Platform.UI;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>
/// The main menu (scene 0): the chosen tank turning on a pedestal between two arrows, its name below, the
/// player-name field on the left with the replays under it, Settings and the crown balance at the top, and on the right Play,
/// Play with friends, Shop, Flags, the item selector, Stats, How to play and Exit. The previews are the battle's tank models,
/// in the battle's order. The columns and buttons are sized from the room the window gives (see <see cref="Arrange"/>).
/// </summary>
public static class MenuScene
{
    /// <summary>The item selector demo's scene name, which its button carries.</summary>
    public const string ItemsSceneName = "Demo_03";

    /// <summary>The scenes behind PLAY WITH FRIENDS, STATS and HOW TO PLAY.</summary>
    public const string LobbySceneName = "Lobby";
    public const string StatsSceneName = StatsScene.Name;
    public const string HelpSceneName = HelpScene.Name;

    private const float Margin = 24f;
    private const float Gap = 14f;
    private const float TopBarHeight = 104f;
    private const float ColumnMin = 250f;
    private const float ColumnMax = 340f;
    private const float NameCardHeight = 200f;

    private static readonly Vec3 CameraAt = new(0f, 5.6f, -13f);
    private static readonly Vec3 CameraLooksAt = new(0f, 1.2f, 0f);
    private const float CameraFieldOfView = 34f;

    /// <summary>Half the width the pedestal needs in view (its rim's radius and a little air), world units.</summary>
    private const float PedestalHalfWidth = 2.9f;

    /// <summary>The foot of the pedestal nearest the camera, the lowest point of the showroom in view.</summary>
    private static readonly Vec3 PedestalFront = new(0f, 0f, -2.7f);

    public static void Build(World world)
    {
        var tankTop = new Vec3(0f, 0.42f, 0f);
        var camera = FrontendStyle.ShowroomCamera(world, "MenuCamera", CameraAt, CameraLooksAt, fieldOfView: CameraFieldOfView);
        world.Spawn(camera.Owner);
        FrontendStyle.Sun(world);
        FrontendStyle.Floor(world, Vec3.Zero, new Vec2(400f, 400f));
        FrontendStyle.Pedestal(world, null, Vec3.Zero);

        var turntable = Shapes.Empty(world, "Turntable", null, tankTop);
        turntable.Transform.Rotation = Quat.Euler(0f, 145f, 0f);
        turntable.AddComponent<Turntable>();
        var previews = TankTemplates.Models.Select(m => FrontendStyle.TankPreview(world, m, turntable.Transform, 1.35f)).ToArray();
        foreach (var preview in previews) preview.SetActive(false);
        world.Spawn(turntable);

        var canvas = UiBuild.ScreenCanvas(world, "MenuCanvas");
        canvas.MinimumSize = UiBuild.ScreenRoom;
        var root = canvas.Transform;
        var bar = FrontendStyle.TopBar(world, root, "TANK ARENA");
        var crowns = FrontendStyle.CrownPill(world, root, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-Margin, -16f));
        var settings = FrontendStyle.BigButton(world, root, "SettingsButton", new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-Margin - 240f, -20f), new Vec2(200f, 64f),
            "SETTINGS", FrontendStyle.Slate, 26f);

        // Left: the player's name.
        var card = UiBuild.Panel(world, "NameCard", root, new Vec2(0f, 1f), new Vec2(0f, 1f), Vec2.Zero, new Vec2(ColumnMax, NameCardHeight),
            FrontendStyle.Card, Sprite.RoundedRect(64, 64, 22));
        var header = FrontendStyle.SmallCaps(world, card.Transform, "NameHeader", new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(22f, -20f), 300f, "PLAYER NAME");
        StretchAcross(header.RectTransform!, 22f);
        var field = NameField(world, card.Transform);
        var hint = UiBuild.Label(world, "NameHint", card.Transform, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(22f, 18f), new Vec2(300f, 44f), 18f,
            TextAlign.Left, FrontendStyle.Muted, "Shown above your tank in battle.");
        StretchAcross(hint.RectTransform!, 22f);
        hint.Wrap = true;
        hint.AutoShrink = true;

        // Centre: the chooser's arrows and the tank's name.
        var prev = FrontendStyle.ArrowButton(world, root, "PrevTank", Vec2.Half, new Vec2(-236f, -10f), right: false);
        var next = FrontendStyle.ArrowButton(world, root, "NextTank", Vec2.Half, new Vec2(236f, -10f), right: true);
        var tankHeader = FrontendStyle.SmallCaps(world, root, "TankHeader", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 118f), 520f, TankLockBadge.OwnedHeader, TextAlign.Center);
        var tankName = UiBuild.Label(world, "TankName", root, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 44f), new Vec2(520f, 76f), 58f,
            TextAlign.Center, Color.White, "");
        tankName.FontStyle = FontStyle.Bold;
        tankName.ShadowColor = FrontendStyle.TextShadow;
        tankName.ShadowOffset = new Vec2(3f, -3f);
        FrontendStyle.FitOneLine(tankName, 24f);

        var (lockBadge, lockPrice) = LockBadge(world, root);

        // Right: where to go.
        var right = new Vec2(1f, 1f);
        var play = FrontendStyle.BigButton(world, root, "PlayButton", right, right, Vec2.Zero, new Vec2(320f, 120f), "PLAY", FrontendStyle.Green, 58f);
        var friends = FrontendStyle.BigButton(world, root, "FriendsButton", right, right, Vec2.Zero, new Vec2(320f, 86f), "PLAY WITH FRIENDS", FrontendStyle.Green, 30f);
        var shop = FrontendStyle.BigButton(world, root, "ShopButton", right, right, Vec2.Zero, new Vec2(155f, 86f), "SHOP", FrontendStyle.Orange, 34f);
        var flags = FrontendStyle.BigButton(world, root, "FlagsButton", right, right, Vec2.Zero, new Vec2(155f, 86f), "FLAGS", FrontendStyle.Blue, 34f);
        var items = FrontendStyle.BigButton(world, root, "ItemsButton", right, right, Vec2.Zero, new Vec2(155f, 86f), "ITEMS", FrontendStyle.Purple, 34f);
        var stats = FrontendStyle.BigButton(world, root, "StatsButton", right, right, Vec2.Zero, new Vec2(155f, 86f), "STATS", FrontendStyle.Blue, 34f);
        var help = FrontendStyle.BigButton(world, root, "HelpButton", right, right, Vec2.Zero, new Vec2(155f, 86f), "HOW TO PLAY", FrontendStyle.Slate, 26f);
        // The one caption too long for a half-width button: two lines read better than shrunken print.
        var helpCaption = help.Owner.FindChild("Caption")!.GetComponent<Label>()!;
        helpCaption.Wrap = true;
        helpCaption.Ellipsis = false;
        helpCaption.RectTransform!.Stretch(8f, 6f, 8f, 6f);
        var exit = FrontendStyle.BigButton(world, root, "ExitButton", right, right, Vec2.Zero, new Vec2(155f, 86f), "EXIT", FrontendStyle.Slate, 28f);
        var replays = ReplaysPanel.Build(world, root);

        var layout = canvas.Owner.AddComponent<ResizeLayout>();
        layout.Arrange = room => Arrange(room, new MenuWidgets(camera, bar, settings, field, card.RectTransform!, replays, prev, next, tankHeader, tankName, lockBadge,
            new[] { play, friends, shop, flags, items, stats, help, exit }));
        world.Spawn(canvas.Owner);
        // Keyboard and pad: Left/Right stay the chooser's until Up/Down or Tab bring the focus ring, which starts on PLAY.
        canvas.DefaultSelection = play;
        canvas.ShortcutArrows = NavigationDirections.Horizontal;

        var menuObject = world.CreateDetached("Menu");
        var menu = menuObject.AddComponent(new main_menu_manager { tank_name = tankName, Name_inputField = field, tanks = previews });
        var chooser = menuObject.AddComponent(new MenuHandler
        {
            m_TankPreviews = previews,
            m_TankNames = TankTemplates.Models.Select(m => m.Name).ToArray(),
            m_TankName = tankName,
            Name_inputField = field,
            m_Prices = ShopScene.Terms.Select(t => t.Price).ToArray(),
            m_OwnedFromStart = Enumerable.Range(0, ShopScene.Terms.Length).Select(ShopScene.OwnedFromStart).ToArray(),
            m_ShopScene = ShopScene.Name,
        });
        var confirm = ConfirmPanel.Build(world);
        menuObject.AddComponent(new MenuKeys { m_Chooser = chooser, m_Exit = exit, m_Replays = replays, m_Confirm = confirm });
        menuObject.AddComponent(new TankLockBadge { m_Chooser = chooser, m_Badge = lockBadge, m_Price = lockPrice, m_Header = tankHeader, m_LockedColor = FrontendStyle.Gold });
        menuObject.AddComponent(new CrownCounter { m_Text = crowns });
        menuObject.AddComponent<ads_manager>();
        world.Spawn(menuObject);

        prev.Clicked += _ => chooser.SelectPrev();
        next.Clicked += _ => chooser.SelectNext();
        play.Clicked += _ => chooser.PlayPressed();
        shop.Clicked += _ => menu.load_scene(ShopScene.Name);
        flags.Clicked += _ => menu.load_scene(FlagScene.Name);
        items.Clicked += _ => menu.load_scene(ItemsSceneName);
        exit.Clicked += _ => confirm.Ask("Quit Tank Arena?", "Quit", menu.exit);
        settings.Clicked += _ => menu.load_scene(SettingsScene.Name);
        friends.Clicked += _ => menu.load_scene(LobbySceneName);
        stats.Clicked += _ => menu.load_scene(StatsSceneName);
        help.Clicked += _ => menu.load_scene(HelpSceneName);

        FrontendStyle.MusicPlayer(world);
    }

    private sealed record MenuWidgets(Camera Camera, Image Bar, Button Settings, InputField NameField, RectTransform NameCard, ReplayMenu Replays, Button Prev, Button Next,
        Label TankHeader, Label TankName, SceneObject LockBadge, Button[] Destinations);

    /// <summary>
    /// Places the menu in the room the canvas gives: two side columns as wide as the room allows (within bounds),
    /// the chooser between them, and the destinations sized to the height under the top bar.
    /// </summary>
    private static void Arrange(Vec2 room, MenuWidgets w)
    {
        float column = Math.Clamp(room.X * 0.27f, ColumnMin, ColumnMax);
        float top = -TopBarHeight - Margin;
        float height = room.Y - TopBarHeight - 2f * Margin;

        // The title keeps clear of SETTINGS and the crowns at the right of the bar.
        var title = w.Bar.Owner.FindChild("Title")!.GetComponent<RectTransform>()!;
        title.OffsetMax = new Vec2(-(Margin + 240f + 200f + Margin), title.OffsetMax.Y);

        // Left: the name card, then the replay buttons under it.
        w.NameCard.Place(new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(Margin, top), new Vec2(column, NameCardHeight));
        // The placeholder "Type your name" fits the field whatever its width.
        w.NameField.FontSize = Math.Clamp((column - 72f) / 7.2f, 22f, 30f);
        float replaysTop = top - NameCardHeight - Gap;
        FrontendStyle.SlotOf(w.Replays.m_WatchLast!).Place(new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(Margin, replaysTop), new Vec2(column, 64f));
        FrontendStyle.SlotOf(w.Replays.m_OpenList!).Place(new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(Margin, replaysTop - 64f - Gap), new Vec2(column, 52f));

        // Right: PLAY large, PLAY WITH FRIENDS across, then the rest two by two; rows share the height.
        const float playWeight = 1.5f;
        int pairs = (w.Destinations.Length - 2 + 1) / 2;
        float unit = Math.Clamp((height - (pairs + 1) * Gap) / (playWeight + 1f + pairs), 40f, 86f);
        float y = top;
        float half = (column - Gap) / 2f;
        FrontendStyle.SlotOf(w.Destinations[0]).Place(new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-Margin, y), new Vec2(column, unit * playWeight));
        y -= unit * playWeight + Gap;
        FrontendStyle.SlotOf(w.Destinations[1]).Place(new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-Margin, y), new Vec2(column, unit));
        y -= unit + Gap;
        for (int i = 2; i < w.Destinations.Length; i += 2)
        {
            FrontendStyle.SlotOf(w.Destinations[i]).Place(new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-Margin - half - Gap, y), new Vec2(half, unit));
            if (i + 1 < w.Destinations.Length)
                FrontendStyle.SlotOf(w.Destinations[i + 1]).Place(new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-Margin, y), new Vec2(half, unit));
            y -= unit + Gap;
        }

        // Centre: what is left between the columns.
        float middle = room.X - 2f * (Margin + column + Margin);
        float arrow = Math.Clamp(middle * 0.24f, 64f, 104f);
        float arrowX = middle / 2f - arrow / 2f;
        FrontendStyle.SlotOf(w.Prev).Place(Vec2.Half, Vec2.Half, new Vec2(-arrowX, -10f), new Vec2(arrow, arrow));
        FrontendStyle.SlotOf(w.Next).Place(Vec2.Half, Vec2.Half, new Vec2(arrowX, -10f), new Vec2(arrow, arrow));
        float nameWidth = MathF.Min(520f, middle);
        w.TankHeader.RectTransform!.SizeDelta = new Vec2(nameWidth, 30f);
        w.TankName.RectTransform!.SizeDelta = new Vec2(nameWidth, 76f);
        var badge = w.LockBadge.GetComponent<RectTransform>()!;
        badge.AnchoredPosition = new Vec2(0f, top);
        w.Camera.FieldOfView = FieldOfViewFor(room, middle, HeaderTopOnScreen(w.TankHeader));
    }

    /// <summary>Where the top of "YOUR TANK" is on the screen, −1 at the bottom edge to 1 at the top.</summary>
    private static float HeaderTopOnScreen(Label header)
    {
        var world = header.World;
        float height = Math.Max(1, world.Display.Height);
        var rect = header.RectTransform!;
        float top = rect.ScreenRect.YMin;
        return 1f - 2f * top / height;
    }

    /// <summary>
    /// The camera's vertical field of view that keeps the pedestal between the side columns and above the tank's
    /// name: the usual one where there is room, wider (the tank smaller) on a narrow or short window.
    /// </summary>
    private static float FieldOfViewFor(Vec2 room, float middle, float headerTop)
    {
        var forward = CameraLooksAt - CameraAt;
        float distance = forward.Length;
        float aspect = room.X / room.Y;
        float share = MathF.Max(0.1f, middle / room.X);
        float across = ViewAngles.Span(PedestalHalfWidth, share * distance * aspect);
        // The pedestal's front foot sits this far below the view's middle; the header's top must stay under it.
        float below = ViewAngles.Pitch(PedestalFront - CameraAt) - ViewAngles.Pitch(forward);
        float down = headerTop < -0.05f ? ViewAngles.SpanReaching(below, headerTop) : 0f;
        float needed = MathF.Max(across, down) * 180f / MathF.PI;
        return Math.Clamp(needed, CameraFieldOfView, 60f);
    }

    /// <summary>Stretches a label across its parent's width, inset by <paramref name="inset"/> each side, keeping its height and top.</summary>
    private static void StretchAcross(RectTransform rect, float inset)
    {
        var height = rect.SizeDelta.Y;
        var y = rect.AnchoredPosition.Y;
        float anchorY = rect.AnchorMin.Y;
        rect.SetAnchors(new Vec2(0f, anchorY), new Vec2(1f, anchorY));
        rect.Pivot = new Vec2(0.5f, rect.Pivot.Y);
        rect.SizeDelta = new Vec2(-2f * inset, height);
        rect.AnchoredPosition = new Vec2(0f, y);
    }

    /// <summary>The lock over the chooser for a tank not owned: a dark pill with the padlock, the price and the crown; starts hidden.</summary>
    private static (SceneObject badge, Label price) LockBadge(World world, Transform root)
    {
        // Hangs 128 below the top edge, 24 clear of the 104-high bar.
        var pill = UiBuild.Panel(world, "LockBadge", root, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -128f), new Vec2(236f, 76f),
            Shapes.Hex(0x000000, 0.55f), Sprite.RoundedRect(64, 64, 32));
        UiBuild.Panel(world, "LockIcon", pill.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(16f, 2f), new Vec2(58f, 58f), Color.White, FrontendStyle.LockSprite());
        // Fills the room between the pictures exactly: the padlock ends at 74, the price spans 76
        // to 162, and the crown starts at 236 - 18 - 56 = 162. A wider price needs a wider pill.
        var price = UiBuild.Label(world, "LockPrice", pill.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(76f, 0f), new Vec2(86f, 64f), 42f,
            TextAlign.Center, FrontendStyle.Gold, "0");
        price.FontStyle = FontStyle.Bold;
        price.ShadowColor = FrontendStyle.TextShadow;
        UiBuild.Panel(world, "LockCrown", pill.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-18f, 2f), new Vec2(56f, 42f), Color.White, FrontendStyle.CrownSprite());
        // Hiding the pill's owner hides the icons and price with it, so the caller needs only this
        // one object to toggle the badge.
        pill.Owner.SetActive(false);
        return (pill.Owner, price);
    }

    private static InputField NameField(World world, Transform parent)
    {
        var background = UiBuild.Panel(world, "NameField", parent, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(20f, -56f), new Vec2(300f, 68f),
            Shapes.Hex(0x24364B), Sprite.RoundedRect(64, 64, 16));
        StretchAcross(background.RectTransform!, 20f);
        background.RaycastTarget = true;
        var field = background.Owner.AddComponent<InputField>();
        field.FontSize = 30f;
        field.FontStyle = FontStyle.Bold;
        field.CharacterLimit = PlayerNames.MaxLength;
        field.Placeholder = "Type your name";
        field.CaretColor = FrontendStyle.Gold;
        field.Padding = new Vec2(16f, 6f);
        return field;
    }
}
