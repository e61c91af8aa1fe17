using TankArena.Net;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>
/// The lobby, "PLAY WITH FRIENDS": on the left, hosting (the host's name, the port, HOST) and joining by address;
/// on the right, the matches found on the local network, refreshed every second, each a button that joins it;
/// below, the joined players and the host's START. Everything hangs from the canvas's corners and centre, so it
/// holds at any window size and interface scale; the keyboard and the pad walk it like every screen.
/// </summary>
public static class LobbyScene
{
    public const int Index = 8;
    public const string Name = "Lobby";

    /// <summary>How many found matches the list shows at once.</summary>
    public const int FoundRows = 4;

    public static void Build(World world)
    {
        world.Spawn(FrontendStyle.ShowroomCamera(world, "LobbyCamera", new Vec3(0f, 2f, -10f), Vec3.Zero).Owner);
        var backdrop = UiBuild.ScreenCanvas(world, "LobbyBackdrop", sortOrder: -10);
        var gradient = UiBuild.Stretch(world, "Gradient", backdrop.Transform).Owner.AddComponent<Image>();
        gradient.Sprite = Sprite.VerticalGradient(64, Shapes.Hex(0x26405C), Shapes.Hex(0x0E1823));
        gradient.RaycastTarget = false;
        world.Spawn(backdrop.Owner);

        var canvas = UiBuild.ScreenCanvas(world, "LobbyCanvas");
        var widgets = BuildCanvas(world, canvas.Transform);
        world.Spawn(canvas.Owner);
        canvas.DefaultSelection = widgets.Host;

        var lobby = world.CreateDetached("Lobby");
        lobby.AddComponent(new LobbyController { m_Widgets = widgets });
        world.Spawn(lobby);
        FrontendStyle.MusicPlayer(world);
    }

    /// <summary>
    /// Lays the lobby's widgets out under <paramref name="root"/> (a 1280 × 720 reference canvas): three cards round
    /// the centre, together 846 × 458 reference units, which is what the canvas keeps at the largest interface
    /// scale on a wide screen; on bigger canvases they stay together in the middle.
    /// </summary>
    public static LobbyWidgets BuildCanvas(World world, Transform root)
    {
        var top = new Vec2(0.5f, 1f);
        var topLeft = new Vec2(0f, 1f);
        FrontendStyle.TopBar(world, root, "PLAY WITH FRIENDS", titleX: 214f);
        var back = FrontendStyle.BigButton(world, root, "BackButton", topLeft, topLeft, new Vec2(20f, -14f), new Vec2(150f, 56f), "BACK", FrontendStyle.Slate, 26f);

        var left = UiBuild.Panel(world, "HostCard", root, top, new Vec2(1f, 1f), new Vec2(-5f, -112f), new Vec2(396f, 192f),
            FrontendStyle.Card, Sprite.RoundedRect(64, 64, 22)).Transform;
        FrontendStyle.SmallCaps(world, left, "HostHeader", topLeft, topLeft, new Vec2(16f, -10f), 360f, "HOST A MATCH");
        var hostName = UiBuild.Label(world, "HostName", left, topLeft, topLeft, new Vec2(16f, -34f), new Vec2(364f, 28f), 20f, TextAlign.Left, Color.White);
        hostName.RichText = false;
        var port = Field(world, left, "PortField", new Vec2(16f, -66f), new Vec2(120f, 42f), "Port", 5);
        var host = FrontendStyle.BigButton(world, left, "HostButton", topLeft, topLeft, new Vec2(148f, -66f), new Vec2(140f, 42f), "HOST", FrontendStyle.Green, 22f);
        FrontendStyle.SmallCaps(world, left, "JoinHeader", topLeft, topLeft, new Vec2(16f, -118f), 360f, "JOIN BY ADDRESS");
        var address = Field(world, left, "AddressField", new Vec2(16f, -144f), new Vec2(210f, 42f), "host[:port]", 21);
        var join = FrontendStyle.BigButton(world, left, "JoinButton", topLeft, topLeft, new Vec2(238f, -144f), new Vec2(140f, 42f), "JOIN", FrontendStyle.Blue, 22f);

        var right = UiBuild.Panel(world, "FoundCard", root, top, topLeft, new Vec2(5f, -112f), new Vec2(416f, 192f),
            FrontendStyle.Card, Sprite.RoundedRect(64, 64, 22)).Transform;
        FrontendStyle.SmallCaps(world, right, "FoundHeader", topLeft, topLeft, new Vec2(16f, -10f), 384f, "MATCHES ON THE LOCAL NETWORK");
        var found = new Button[FoundRows];
        var captions = new Label[FoundRows];
        var rows = new SceneObject[FoundRows];
        for (int i = 0; i < FoundRows; i++)
        {
            // A row of its own holds the button with everything drawn for it, so hiding the row hides it all.
            var row = UiBuild.Rect(world, "FoundRow" + i, right, top, top, new Vec2(0f, -36f - 38f * i), new Vec2(388f, 36f));
            found[i] = FrontendStyle.BigButton(world, row.Transform, "Found" + i, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(388f, 34f), "", FrontendStyle.Slate, 16f);
            captions[i] = found[i].Owner.GetComponentInChildren<Label>()!;
            captions[i].RichText = false;
            rows[i] = row.Owner;
            row.Owner.SetActive(false);
        }
        var none = UiBuild.Label(world, "NoneFound", right, Vec2.Half, Vec2.Half, new Vec2(0f, -10f), new Vec2(384f, 60f), 18f, TextAlign.Center, FrontendStyle.Muted);

        var bottom = UiBuild.Panel(world, "PlayersCard", root, new Vec2(0.5f, 1f), top, new Vec2(0f, -312f), new Vec2(846f, 150f),
            FrontendStyle.Card, Sprite.RoundedRect(64, 64, 22)).Transform;
        FrontendStyle.SmallCaps(world, bottom, "PlayersHeader", topLeft, topLeft, new Vec2(16f, -10f), 400f, "PLAYERS");
        var players = UiBuild.Label(world, "Players", bottom, topLeft, topLeft, new Vec2(16f, -32f), new Vec2(560f, 112f), 16f, TextAlign.TopLeft, Color.White);
        players.RichText = false;
        var startRow = UiBuild.Rect(world, "StartRow", bottom, new Vec2(1f, 0f), new Vec2(1f, 0f), new Vec2(-16f, 14f), new Vec2(200f, 60f));
        var start = FrontendStyle.BigButton(world, startRow.Transform, "StartButton", Vec2.Half, Vec2.Half, new Vec2(0f, 4f), new Vec2(200f, 52f), "START", FrontendStyle.Orange, 26f);
        startRow.Owner.SetActive(false);
        var status = UiBuild.Label(world, "Status", bottom, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-16f, -10f), new Vec2(240f, 66f), 15f, TextAlign.TopRight, FrontendStyle.Muted);
        status.RichText = false;
        return new LobbyWidgets(hostName, port, host, address, join, found, captions, rows, none, players, start, startRow.Owner, back, status);
    }

    private static InputField Field(World world, Transform parent, string name, Vec2 position, Vec2 size, string placeholder, int limit)
    {
        var background = UiBuild.Panel(world, name, parent, new Vec2(0f, 1f), new Vec2(0f, 1f), position, size, Shapes.Hex(0x24364B), Sprite.RoundedRect(64, 64, 16));
        background.RaycastTarget = true;
        var field = background.Owner.AddComponent<InputField>();
        field.FontSize = 20f;
        field.CharacterLimit = limit;
        field.Placeholder = placeholder;
        field.CaretColor = FrontendStyle.Gold;
        field.Padding = new Vec2(14f, 6f);
        return field;
    }
}
