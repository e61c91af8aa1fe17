using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Presentation;

namespace TankArena.Scenes;

/// <summary>
/// The results card of the battle, at the right of the screen so the winner's close-up stays in view: the
/// title, the winner's message, the table (one line per tank), the crown just paid and "Continue". Hidden until
/// the round ends.
/// </summary>
public static class ResultsPanel
{
    public const string CanvasName = "ResultsCanvas";
    public const string ContinueButton = "ContinueButton";
    /// <summary>
    /// Below the pause canvas at 30, so the pause screen is ordered over the results.
    /// </summary>
    public const int SortOrder = 20;

    private const float Width = 540f;
    private const float RowHeight = 34f;
    private const float TableTop = -178f;
    private const float LevelWidth = 220f;
    private const float BesideTitleWidth = 170f;
    private const float BesideLevelWidth = 110f;
    private const float CellFont = 21f;
    private const float FullHeight = 672f;
    private const float CrownLineY = 92f;
    private const float CrownLineHeight = 44f;

    /// <summary>The card's height without the rows: the table's top, and the crown line (from its bottom) and Continue under it.</summary>
    private const float FixedHeight = -TableTop + CrownLineY + CrownLineHeight + 6f;

    /// <summary>How much higher the table starts when the headline sits beside the title.</summary>
    private const float HeadlineRoom = 48f;

    /// <summary>The table's columns: header, left edge and width inside the card, alignment.</summary>
    private static readonly (string Header, float X, float Width, TextAlign Align)[] Columns =
    {
        ("#", 24f, 36f, TextAlign.Center),
        ("Name", 72f, 184f, TextAlign.Left),
        ("Score", 258f, 64f, TextAlign.Right),
        ("Kills", 330f, 60f, TextAlign.Right),
        ("Deaths", 396f, 70f, TextAlign.Right),
        ("Level", 470f, 50f, TextAlign.Right),
    };

    /// <summary>
    /// Builds the card with a line for each of the game's tanks. Call it after the HUD: the touch controls, the
    /// scoreboard and the centre message it hides are the HUD's. The power bar is left as the round end leaves it.
    /// </summary>
    public static MatchResults Build(World world, GameManager game)
    {
        int rows = game.m_Tanks.Length;
        var canvas = UiBuild.ScreenCanvas(world, CanvasName, SortOrder);
        canvas.MinimumSize = UiBuild.ScreenRoom;
        var root = canvas.Transform;
        var card = UiBuild.Panel(world, "ResultsCard", root, new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(-24f, 0f), new Vec2(Width, FullHeight),
            Shapes.Hex(0x0A121B, 0.94f), Sprite.RoundedRect(64, 64, 22));
        var at = card.Transform;

        var title = UiBuild.Label(world, "Title", at, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(24f, -16f), new Vec2(Width - 48f, 56f), 44f,
            TextAlign.Left, FrontendStyle.Gold, "RESULTS");
        title.FontStyle = FontStyle.Bold;
        title.ShadowColor = FrontendStyle.TextShadow;
        title.ShadowOffset = new Vec2(3f, -3f);
        FrontendStyle.FitOneLine(title, 24f);

        var difficulty = UiBuild.Label(world, "Difficulty", at, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-24f, -28f), new Vec2(LevelWidth, 32f), 20f,
            TextAlign.Right, FrontendStyle.Muted);
        difficulty.Wrap = false;
        difficulty.AutoShrink = true;

        // The headline is the round end's own "WINNER: name" (the name in the winner's colour), which the card
        // carries because it covers the centre of the screen the message shows in.
        var winner = UiBuild.Label(world, "Winner", at, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(24f, -76f), new Vec2(Width - 48f, 44f), 32f, TextAlign.Left);
        winner.FontStyle = FontStyle.Bold;
        winner.Wrap = false;
        winner.AutoShrink = true;
        winner.ShadowColor = FrontendStyle.TextShadow;

        UiBuild.Panel(world, "Rule", at, new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, TableTop + 4f), new Vec2(Width - 40f, 2f), FrontendStyle.Track);
        foreach (var (header, x, width, align) in Columns)
        {
            var label = UiBuild.Label(world, header + "Header", at, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(x, TableTop + 32f), new Vec2(width, 26f), 17f,
                align, FrontendStyle.Muted, header);
            label.FontStyle = FontStyle.Bold;
        }

        var table = new ResultsRow[rows];
        for (int i = 0; i < rows; i++) table[i] = Row(world, at, i);

        var crowns = UiBuild.Rect(world, "CrownLine", at, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, CrownLineY), new Vec2(Width - 48f, CrownLineHeight));
        UiBuild.Panel(world, "CrownIcon", crowns.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(0f, 2f), new Vec2(56f, 42f), Color.White, FrontendStyle.CrownSprite());
        var crownText = UiBuild.Label(world, "Crowns", crowns.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(68f, 0f), new Vec2(Width - 120f, 44f), 30f,
            TextAlign.Left, FrontendStyle.Gold);
        crownText.FontStyle = FontStyle.Bold;
        crownText.ShadowColor = FrontendStyle.TextShadow;
        FrontendStyle.FitOneLine(crownText, 16f);

        var next = FrontendStyle.BigButton(world, at, ContinueButton, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 22f), new Vec2(300f, 62f), "Continue", FrontendStyle.Green, 34f);
        canvas.Owner.AddComponent<ResizeLayout>().Arrange = room => Arrange(room, card.RectTransform!, title.RectTransform!, winner.RectTransform!, difficulty.RectTransform!, table);

        var results = canvas.Owner.AddComponent(new MatchResults
        {
            m_Game = game,
            m_Panel = card.Owner,
            m_WinnerText = winner,
            m_CrownText = crownText,
            m_DifficultyText = difficulty,
            m_Rows = table,
            m_HideWhileShown = HudUnderResults(game),
        });
        next.Clicked += _ => results.Continue();
        card.Owner.SetActive(false);
        world.Spawn(canvas.Owner);
        return results;
    }

    /// <summary>
    /// Fits the card to the window's height: the rows share what the title, the headline, the crown line and
    /// Continue leave; where that would make them too tight, the headline moves up beside the title.
    /// </summary>
    private static void Arrange(Vec2 room, RectTransform card, RectTransform title, RectTransform winner, RectTransform difficulty, ResultsRow[] rows)
    {
        float height = MathF.Min(FullHeight, room.Y - 48f);
        card.SizeDelta = new Vec2(Width, height);
        int count = Math.Max(1, rows.Length);
        bool beside = (height - FixedHeight) / count < 28f;
        float tableTop = beside ? TableTop + HeadlineRoom : TableTop;
        float rowHeight = MathF.Min(RowHeight, (height + (beside ? HeadlineRoom : 0f) - FixedHeight) / count);
        // Beside the title the top line is shared three ways: title, headline, bot level.
        title.SizeDelta = new Vec2(beside ? BesideTitleWidth : Width - 48f, title.SizeDelta.Y);
        float levelWidth = beside ? BesideLevelWidth : LevelWidth;
        difficulty.Place(new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-24f, -28f), new Vec2(levelWidth, 32f));
        if (beside) winner.Place(new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-32f - levelWidth, -22f), new Vec2(Width - 64f - BesideTitleWidth - levelWidth, 44f));
        else winner.Place(new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(24f, -76f), new Vec2(Width - 48f, 44f));
        var parent = card.Owner;
        parent.FindChild("Rule")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vec2(0f, tableTop + 4f);
        foreach (var (header, x, _, _) in Columns)
            parent.FindChild(header + "Header")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vec2(x, tableTop + 32f);
        for (int i = 0; i < rows.Length; i++)
        {
            var line = rows[i].m_Root.GetComponent<RectTransform>()!;
            line.AnchoredPosition = new Vec2(12f, tableTop - i * rowHeight);
            line.SizeDelta = new Vec2(Width - 24f, rowHeight);
            rows[i].m_PlayerMark.GetComponent<RectTransform>()!.SizeDelta = new Vec2(Width - 24f, rowHeight);
            foreach (var cell in new[] { rows[i].m_Rank, rows[i].m_Name, rows[i].m_Score, rows[i].m_Kills, rows[i].m_Deaths, rows[i].m_Level })
                cell.RectTransform!.SizeDelta = new Vec2(cell.RectTransform.SizeDelta.X, rowHeight);
        }
    }

    private static SceneObject[] HudUnderResults(GameManager game)
    {
        var hidden = new List<SceneObject> { game.m_Joystick, game.m_MessageText.Owner };
        if (game.m_FireButton is not null) hidden.Add(game.m_FireButton);
        // The scoreboard's labels sit on its backing panel.
        if (game.m_ScoreboardTitleText.Transform.Parent is { } board) hidden.Add(board.Owner);
        return hidden.ToArray();
    }

    private static ResultsRow Row(World world, Transform card, int index)
    {
        var line = UiBuild.Rect(world, "Row" + (index + 1), card, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(12f, TableTop - index * RowHeight), new Vec2(Width - 24f, RowHeight));
        // Every other line a shade lighter, so a line reads across the columns.
        if (index % 2 == 1) UiBuild.Stretch(world, "Stripe", line.Transform).Owner.AddComponent(new Image { Color = Shapes.Hex(0xFFFFFF, 0.05f), RaycastTarget = false });
        var mark = UiBuild.Panel(world, "PlayerMark", line.Transform, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(Width - 24f, RowHeight), Shapes.Hex(0xFFC928, 0.24f),
            Sprite.RoundedRect(32, 32, 8));
        var row = new ResultsRow { m_Root = line.Owner, m_PlayerMark = mark.Owner };
        var cells = new Label[Columns.Length];
        for (int c = 0; c < Columns.Length; c++)
        {
            var (header, x, width, align) = Columns[c];
            var cell = UiBuild.Label(world, header, line.Transform, new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(x - 12f, 0f), new Vec2(width, RowHeight), CellFont, align);
            cell.RichText = false;
            cell.Wrap = false;
            // Rows get lower on a short window; their figures shrink with them.
            cell.AutoShrink = true;
            cell.MinFontSize = 13f;
            cells[c] = cell;
        }
        cells[0].Color = FrontendStyle.Gold;
        row.m_Rank = cells[0];
        row.m_Name = cells[1];
        row.m_Score = cells[2];
        row.m_Kills = cells[3];
        row.m_Deaths = cells[4];
        row.m_Level = cells[5];
        return row;
    }
}
