using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Scenes;

/// <summary>
/// The menu's replay controls: "WATCH LAST MATCH" and "REPLAYS" under the name card, and the Replays screen over
/// the menu, a card with the kept replays in two columns of ten, a line for messages and BACK.
/// </summary>
public static class ReplaysPanel
{
    public const string WatchLastName = "WatchLastButton";
    public const string OpenListName = "ReplaysButton";
    public const string PanelName = "ReplaysPanel";
    private const int Rows = 10;
    private static readonly Vec2 CardSize = new(1040f, 620f);

    /// <summary>
    /// Fits the card to the room (never larger than it was drawn for) and shares its height out between the
    /// two columns of rows, between the title at the top and the message and BACK at the bottom.
    /// </summary>
    private static void Arrange(Vec2 room, RectTransform card, Button[] rows, RectTransform message)
    {
        var size = new Vec2(MathF.Min(CardSize.X, room.X - 48f), MathF.Min(CardSize.Y, room.Y - 48f));
        card.SizeDelta = size;
        const float top = 82f, bottom = 140f, side = 24f, between = 20f;
        float step = MathF.Min(44f, (size.Y - top - bottom) / Rows);
        float width = (size.X - 2f * side - between) / 2f;
        for (int i = 0; i < rows.Length; i++)
        {
            float x = (i < Rows ? -1f : 1f) * (width + between) / 2f;
            rows[i].GetComponent<RectTransform>()!.Place(new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(x, -top - (i % Rows) * step), new Vec2(width, step - 6f));
        }
        message.SizeDelta = new Vec2(size.X - 2f * side, message.SizeDelta.Y);
    }

    public static ReplayMenu Build(World world, Transform menuRoot)
    {
        var left = new Vec2(0f, 0.5f);
        // Placed by the menu's layout, under the name card.
        var watch = FrontendStyle.BigButton(world, menuRoot, WatchLastName, left, left, new Vec2(36f, -150f), new Vec2(340f, 68f), "WATCH LAST MATCH", FrontendStyle.Slate, 28f);
        var list = FrontendStyle.BigButton(world, menuRoot, OpenListName, left, left, new Vec2(36f, -236f), new Vec2(340f, 56f), "REPLAYS", FrontendStyle.Slate, 24f);

        var canvas = UiBuild.ScreenCanvas(world, "ReplaysCanvas", sortOrder: 20);
        canvas.MinimumSize = UiBuild.ScreenRoom;
        var shade = UiBuild.Stretch(world, PanelName, canvas.Transform);
        var dim = shade.Owner.AddComponent<Image>();
        dim.Color = Shapes.Hex(0x000000, 0.78f);
        dim.RaycastTarget = true;
        var card = UiBuild.Panel(world, "ReplaysCard", shade.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, CardSize, FrontendStyle.Card, Sprite.RoundedRect(64, 64, 22));
        var title = UiBuild.Label(world, "ReplaysTitle", card.Transform, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -18f), new Vec2(600f, 52f), 40f,
            TextAlign.Center, Color.White, "REPLAYS");
        title.FontStyle = FontStyle.Bold;
        var rows = new Button[Rows * 2];
        var titles = new Label[Rows * 2];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = UiBuild.Button(world, "Replay" + i, card.Transform, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(490f, 38f), "", Shapes.Hex(0x24364B), 20f);
            titles[i] = rows[i].Owner.FindInChildren("Caption")!.GetComponent<Label>()!;
            titles[i].Wrap = false;
            titles[i].AutoShrink = true;
            titles[i].RichText = false; // the winner's name is the player's or a bot's own text
        }
        var message = UiBuild.Label(world, "ReplaysMessage", card.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 84f), new Vec2(980f, 48f), 20f,
            TextAlign.Center, FrontendStyle.Gold, "");
        message.Wrap = true;
        message.AutoShrink = true;
        var back = FrontendStyle.BigButton(world, card.Transform, "ReplaysBack", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 22f), new Vec2(220f, 56f), "BACK", FrontendStyle.Slate, 26f);
        canvas.Owner.AddComponent<ResizeLayout>().Arrange = room => Arrange(room, card.RectTransform!, rows, message.RectTransform!);
        world.Spawn(canvas.Owner);

        var owner = world.CreateDetached("ReplayMenu");
        var menu = owner.AddComponent(new ReplayMenu
        {
            m_WatchLast = watch,
            m_OpenList = list,
            m_Panel = shade.Owner,
            m_Rows = rows,
            m_RowTitles = titles,
            m_Message = message,
            m_Back = back,
        });
        world.Spawn(owner);
        return menu;
    }
}
