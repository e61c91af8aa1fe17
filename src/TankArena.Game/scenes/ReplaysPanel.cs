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

    public static ReplayMenu Build(World world, Transform menuRoot)
    {
        var left = new Vec2(0f, 0.5f);
        var watch = FrontendStyle.BigButton(world, menuRoot, WatchLastName, left, left, new Vec2(36f, -150f), new Vec2(340f, 68f), "WATCH LAST MATCH", FrontendStyle.Slate, 28f);
        var list = FrontendStyle.BigButton(world, menuRoot, OpenListName, left, left, new Vec2(36f, -236f), new Vec2(340f, 56f), "REPLAYS", FrontendStyle.Slate, 24f);

        var canvas = UiBuild.ScreenCanvas(world, "ReplaysCanvas", sortOrder: 20);
        var shade = UiBuild.Stretch(world, PanelName, canvas.Transform);
        var dim = shade.Owner.AddComponent<Image>();
        dim.Color = Shapes.Hex(0x000000, 0.78f);
        dim.RaycastTarget = true;
        var card = UiBuild.Panel(world, "ReplaysCard", shade.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(1040f, 620f), FrontendStyle.Card, Sprite.RoundedRect(64, 64, 22));
        var title = UiBuild.Label(world, "ReplaysTitle", card.Transform, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, -18f), new Vec2(600f, 52f), 40f,
            TextAlign.Center, Color.White, "REPLAYS");
        title.FontStyle = FontStyle.Bold;
        var rows = new Button[Rows * 2];
        var titles = new Label[Rows * 2];
        for (int i = 0; i < rows.Length; i++)
        {
            float x = i < Rows ? -255f : 255f;
            float y = 200f - (i % Rows) * 44f;
            rows[i] = UiBuild.Button(world, "Replay" + i, card.Transform, Vec2.Half, Vec2.Half, new Vec2(x, y), new Vec2(490f, 38f), "", Shapes.Hex(0x24364B), 20f);
            titles[i] = rows[i].Owner.FindInChildren("Caption")!.GetComponent<Label>()!;
            titles[i].Wrap = false;
            titles[i].AutoShrink = true;
            titles[i].RichText = false; // the winner's name is the player's or a bot's own text
        }
        var message = UiBuild.Label(world, "ReplaysMessage", card.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 92f), new Vec2(980f, 56f), 20f,
            TextAlign.Center, FrontendStyle.Gold, "");
        message.Wrap = true;
        var back = FrontendStyle.BigButton(world, card.Transform, "ReplaysBack", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 22f), new Vec2(220f, 60f), "BACK", FrontendStyle.Slate, 26f);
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
