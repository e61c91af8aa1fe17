using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>
/// The main menu (scene 0): the chosen tank turning on a pedestal between two arrows, its name below, the
/// player-name field on the left with the replays under it, Settings and the crown balance at the top, and on the right Play, Shop, Flags,
/// the item selector and Exit. The previews are the battle's tank models, in the battle's order.
/// </summary>
public static class MenuScene
{
    /// <summary>The item selector demo's scene name, which its button carries.</summary>
    public const string ItemsSceneName = "Demo_03";

    public static void Build(World world)
    {
        var tankTop = new Vec3(0f, 0.42f, 0f);
        world.Spawn(FrontendStyle.ShowroomCamera(world, "MenuCamera", new Vec3(0f, 5.6f, -13f), new Vec3(0f, 1.2f, 0f), fieldOfView: 34f).Owner);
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
        var root = canvas.Transform;
        FrontendStyle.TopBar(world, root, "TANK ARENA");
        var crowns = FrontendStyle.CrownPill(world, root, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-28f, -16f));
        var settings = FrontendStyle.BigButton(world, root, "SettingsButton", new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-268f, -20f), new Vec2(200f, 64f),
            "SETTINGS", FrontendStyle.Slate, 26f);

        // Left: the player's name.
        var card = UiBuild.Panel(world, "NameCard", root, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(36f, 20f), new Vec2(340f, 200f),
            FrontendStyle.Card, Sprite.RoundedRect(64, 64, 22));
        FrontendStyle.SmallCaps(world, card.Transform, "NameHeader", new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(22f, -20f), 300f, "PLAYER NAME");
        var field = NameField(world, card.Transform);
        var hint = UiBuild.Label(world, "NameHint", card.Transform, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(22f, 18f), new Vec2(300f, 44f), 18f,
            TextAlign.Left, FrontendStyle.Muted, "Shown above your tank in battle.");
        hint.Wrap = true;

        // Centre: the chooser's arrows and the tank's name.
        var prev = FrontendStyle.ArrowButton(world, root, "PrevTank", Vec2.Half, new Vec2(-236f, -10f), right: false);
        var next = FrontendStyle.ArrowButton(world, root, "NextTank", Vec2.Half, new Vec2(236f, -10f), right: true);
        var tankHeader = FrontendStyle.SmallCaps(world, root, "TankHeader", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 118f), 520f, TankLockBadge.OwnedHeader, TextAlign.Center);
        var tankName = UiBuild.Label(world, "TankName", root, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 44f), new Vec2(520f, 76f), 58f,
            TextAlign.Center, Color.White, "");
        tankName.FontStyle = FontStyle.Bold;
        tankName.ShadowColor = FrontendStyle.TextShadow;
        tankName.ShadowOffset = new Vec2(3f, -3f);

        var (lockBadge, lockPrice) = LockBadge(world, root);

        // Right: where to go.
        var right = new Vec2(1f, 0.5f);
        var pivot = new Vec2(1f, 0.5f);
        var play = FrontendStyle.BigButton(world, root, "PlayButton", right, pivot, new Vec2(-36f, 168f), new Vec2(320f, 120f), "PLAY", FrontendStyle.Green, 58f);
        var shop = FrontendStyle.BigButton(world, root, "ShopButton", right, pivot, new Vec2(-36f, 38f), new Vec2(320f, 86f), "SHOP", FrontendStyle.Orange, 38f);
        var flags = FrontendStyle.BigButton(world, root, "FlagsButton", right, pivot, new Vec2(-36f, -66f), new Vec2(320f, 86f), "FLAGS", FrontendStyle.Blue, 38f);
        var items = FrontendStyle.BigButton(world, root, "ItemsButton", right, pivot, new Vec2(-36f, -170f), new Vec2(320f, 86f), "ITEMS", FrontendStyle.Purple, 38f);
        var exit = FrontendStyle.BigButton(world, root, "ExitButton", right, pivot, new Vec2(-36f, -268f), new Vec2(320f, 64f), "EXIT", FrontendStyle.Slate, 28f);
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
        var replays = ReplaysPanel.Build(world, root);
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

        FrontendStyle.MusicPlayer(world);
    }

    /// <summary>The lock over the chooser for a tank not owned: a dark pill with the padlock, the price and the crown; starts hidden.</summary>
    private static (SceneObject badge, Label price) LockBadge(World world, Transform root)
    {
        var pill = UiBuild.Panel(world, "LockBadge", root, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -128f), new Vec2(236f, 76f),
            Shapes.Hex(0x000000, 0.55f), Sprite.RoundedRect(64, 64, 32));
        UiBuild.Panel(world, "LockIcon", pill.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(16f, 2f), new Vec2(58f, 58f), Color.White, FrontendStyle.LockSprite());
        var price = UiBuild.Label(world, "LockPrice", pill.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(76f, 0f), new Vec2(86f, 64f), 42f,
            TextAlign.Center, FrontendStyle.Gold, "0");
        price.FontStyle = FontStyle.Bold;
        price.ShadowColor = FrontendStyle.TextShadow;
        UiBuild.Panel(world, "LockCrown", pill.Transform, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-18f, 2f), new Vec2(56f, 42f), Color.White, FrontendStyle.CrownSprite());
        pill.Owner.SetActive(false);
        return (pill.Owner, price);
    }

    private static InputField NameField(World world, Transform parent)
    {
        var background = UiBuild.Panel(world, "NameField", parent, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(20f, -56f), new Vec2(300f, 68f),
            Shapes.Hex(0x24364B), Sprite.RoundedRect(64, 64, 16));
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
