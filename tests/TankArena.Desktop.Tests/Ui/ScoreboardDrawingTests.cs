/*
 * Runs a whole battle world with a very wide player name and checks that no scoreboard column
 * wraps. The name travels through saved preferences in a scratch folder, which the world is then
 * created from. Each label is asked for its layout at its own size with the interface's font
 * metrics.
 */
using TankArena.Desktop.Ui;
using TankArena.Match;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;

using TankArena.Tests.Support;

namespace TankArena.Desktop.Tests.Ui;

/// <summary>The battle's scoreboard laid out with the fonts the window draws with.</summary>
[Collection("Window")]
public sealed class ScoreboardDrawingTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly ScratchFolder _folder = new("scoreboard-");

    public ScoreboardDrawingTests(WindowFixture window) => _window = window;

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void A_twenty_letter_name_of_wide_letters_keeps_one_row_per_tank_in_the_drawn_font()
    {
        _window.SkipIfUnavailable();
        var log = new EngineLog();
        var setup = new FilePreferences(_folder.Path, log);
        setup.SetString(ProfileKeys.PlayerName, "WWWWWWWWWWWWWWWWWWWW");
        // Must come before CreateWorld, which gets the same folder as its profile.
        setup.Save();
        var world = GameHost.CreateWorld(new LaunchOptions { ProfileFolder = _folder.Path, Seed = 3 }, log, UserSettings.Empty);
        var ui = new RaylibUiRenderer();
        _window.Attach(world, ui);
        Assert.True(world.Scenes.LoadNow(GameScenes.BattleIndex));
        var game = world.FindFirst<GameManager>()!;
        _window.Render(world, 5);
        // Starts at 1, so the first tank keeps the name it already has.
        for (int i = 1; i < game.m_Tanks.Length; i++) game.m_Tanks[i].m_PlayerName = "CallMeWWWWW";
        game.ScoreChanged();
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tank-arena-scoreboard"));
        _window.RenderToPng(world, Path.Combine(Path.GetTempPath(), "tank-arena-scoreboard", "wide-names.png"), 2);

        // The line counts below mean something only if the layout is measured with the renderer's
        // own fonts.
        Assert.Same(ui.Fonts, world.UI.FontMetrics);
        int Lines(Label column) => column.GetLayout(column.RectTransform!.Size, world.UI.FontMetrics).LineCount;
        // Three line breaks make four rows; every column must match, or ranks, names and scores
        // would stop lining up.
        int rows = game.m_ScoreboardRanksText.Text.Count(c => c == '\n') + 1;
        Assert.Equal(rows, Lines(game.m_ScoreboardRanksText));
        Assert.Equal(rows, Lines(game.m_ScoreboardNamesText));
        Assert.Equal(rows, Lines(game.m_ScoreboardScoresText));
        var names = game.m_ScoreboardNamesText;
        Assert.True(names.GetLayout(names.RectTransform!.Size, world.UI.FontMetrics).ContentSize.X <= names.RectTransform.Size.X + 0.01f);
        world.Quit();
    }
}
