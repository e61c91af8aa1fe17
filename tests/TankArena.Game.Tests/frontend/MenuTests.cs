/*
 * Drives the main menu through a FrontendHost: choosing a tank, typing a name and leaving for
 * other scenes. Most tests set preferences first, load the menu, click widgets by name and then
 * read back preferences, labels or the current scene. That order matters because the menu takes
 * its stored tank and name when it loads. The name rules are also tested directly on PlayerNames,
 * where Clean gives the text to keep and Store writes it to the preferences.
 */
using CsCheck;
using TankArena.Frontend;
using TankArena.Match;
using TankArena.Platform.Input;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Frontend;

public class MenuTests
{
    /// <summary>
    /// Returns the names of the active previews as an array, so that a comparison with a
    /// one-element array also proves that no second preview is showing.
    /// </summary>
    private static string[] ShownPreviews(FrontendHost host) =>
        host.Get<main_menu_manager>().tanks.Where(t => t.ActiveSelf).Select(t => t.Name).ToArray();

    [Fact]
    public void A_first_start_shows_tank_0_with_an_empty_name_field_and_stores_tankId_0_at_once()
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);

        Assert.Equal(new[] { TankTemplates.Models[0].Name }, ShownPreviews(host));
        Assert.Equal(TankTemplates.Models[0].Name, host.Label("TankName").Text);
        Assert.Equal("", host.Find("NameField").GetComponent<InputField>()!.Text);
        Assert.True(host.Prefs.HasKey(ProfileKeys.TankId));
        // The default of -1 tells a stored 0 from a missing key, which a default of 0 would hide.
        Assert.Equal(0, host.Prefs.GetInt(ProfileKeys.TankId, -1));
        Assert.False(host.Prefs.HasKey(ProfileKeys.PlayerName));
    }

    [Fact]
    public void The_previews_are_the_battle_models_in_the_battle_order()
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);
        var menu = host.Get<main_menu_manager>();
        var chooser = host.Get<MenuHandler>();
        var models = TankTemplates.Models.Select(m => m.Name).ToArray();
        Assert.Equal(models, menu.tanks.Select(t => t.Name));
        Assert.Equal(models, chooser.m_TankNames);
        // Each preview is named after its model and holds the tank itself as its first child,
        // named "Tank" plus the model name.
        Assert.Equal(models.Select(m => "Tank" + m), menu.tanks.Select(t => t.Transform.GetChild(0).Owner.Name));
    }

    [Fact]
    public void The_arrows_wrap_round_and_every_choice_is_stored_and_shown()
    {
        using var host = new FrontendHost();
        // Starts on the last tank, so one click on NextTank must wrap from 3 to 0, and PrevTank
        // must then wrap from 0 back to 3.
        host.Prefs.SetInt(ProfileKeys.TankId, 3);
        host.Load(GameScenes.MenuIndex);
        var chooser = host.Get<MenuHandler>();
        Assert.Equal(3, chooser.Selection);

        host.Click("NextTank");
        Assert.Equal(0, chooser.Selection);
        Assert.Equal(0, host.Prefs.GetInt(ProfileKeys.TankId, -1));
        host.Click("PrevTank");
        Assert.Equal(3, host.Prefs.GetInt(ProfileKeys.TankId, -1));
        Assert.Equal(new[] { TankTemplates.Models[3].Name }, ShownPreviews(host));
        Assert.Equal(TankTemplates.Models[3].Name, host.Label("TankName").Text);
    }

    [Fact]
    public void A_stored_tank_outside_the_list_falls_back_to_0_with_a_warning()
    {
        using var host = new FrontendHost();
        host.Prefs.SetInt(ProfileKeys.TankId, 7);
        host.Load(GameScenes.MenuIndex);
        Assert.Equal(0, host.Get<MenuHandler>().Selection);
        // The stored value is corrected as well as the selection, so the bad 7 does not come back
        // on the next load.
        Assert.Equal(0, host.Prefs.GetInt(ProfileKeys.TankId, -1));
        Assert.Equal(new[] { TankTemplates.Models[0].Name }, ShownPreviews(host));
        Assert.True(host.World.Log.Contains(LogLevel.Warning, "tankId 7"));
    }

    [Fact]
    public void Clearing_the_name_field_and_pressing_play_keeps_the_stored_name()
    {
        using var host = new FrontendHost();
        host.Prefs.SetString(ProfileKeys.PlayerName, "Rommel");
        host.Load(GameScenes.MenuIndex);
        var field = host.Find("NameField").GetComponent<InputField>()!;
        Assert.Equal("Rommel", field.Text);

        // An empty field counts as no new name rather than as a wish to delete the old one, so
        // PLAY goes ahead and the stored name stays.
        field.Text = "";
        host.Click("PlayButton");
        Assert.Equal(GameScenes.BattleName, host.SceneName);
        Assert.Equal("Rommel", host.Prefs.GetString(ProfileKeys.PlayerName));
    }

    [Fact]
    public void A_name_typed_in_the_menu_is_stored_when_leaving_for_the_shop_and_names_the_tank_in_battle()
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);
        // The click gives the field the focus; without it the typed text would have nowhere to go.
        // The steps afterwards let the input reach the field before the menu is left.
        host.Click("NameField");
        host.Input.Type("Ace");
        host.Step(2);
        host.Click("ShopButton");
        Assert.Equal(ShopScene.Name, host.SceneName);
        Assert.Equal("Ace", host.Prefs.GetString(ProfileKeys.PlayerName));

        // The battle is loaded directly from the shop, so the name can reach the first tank only
        // through what was stored.
        host.Load(GameScenes.BattleIndex);
        Assert.Equal("Ace", host.Get<GameManager>().m_Tanks[0].m_PlayerName);
    }

    /// <summary>
    /// Unwanted characters are dropped, not replaced: the tab and line break vanish, and a tag
    /// loses only its angle brackets while its words stay. Outer spaces go, inner runs of spaces
    /// shrink to one, and 26 letters are cut to the first 20. Accented letters and emoji are kept.
    /// </summary>
    [Theory]
    [InlineData("  Ace  ", "Ace")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST")]
    [InlineData("Tab\tand\nline", "Tabandline")]
    [InlineData("<color=red>Red</color>", "color=redRed/color")]
    [InlineData("   ", "")]
    [InlineData("Zoë 🐯 Ünal", "Zoë 🐯 Ünal")]
    [InlineData("\u202EdeZ\u202C", "deZ")]                    // a direction override would flip the plate
    [InlineData("Ze\u2066d\u200F", "Zed")]
    [InlineData("Big   Zed", "Big Zed")]
    public void A_typed_name_is_cut_to_what_the_name_plate_can_show(string typed, string stored)
    {
        Assert.Equal(stored, PlayerNames.Clean(typed));
    }

    [Fact]
    public void Broken_surrogates_go_and_a_letter_keeps_at_most_two_accents()
    {
        // The first two surrogates have no partner and are removed, while the last two form a
        // valid pair and survive as the emoji.
        Assert.Equal("Zed😀", PlayerNames.Clean("Z\uD800ed\uDC00\uD83D\uDE00"));
        // The surplus accents must go before the length is cut: were the 10,000 marks counted
        // first, the x behind them would be lost.
        Assert.Equal("e\u0301\u0301x", PlayerNames.Clean("e" + new string('\u0301', 10_000) + "x"));
    }

    [Fact]
    public void Any_typed_text_comes_out_a_clean_name_of_at_most_20_characters_that_cleaning_again_keeps()
    {
        // Runs 2000 generated texts. The second Clean must change nothing, because a stored name
        // is shown in the field again and goes through the same cleaning on the next way out.
        CleanTextRules.Texts().Sample(typed =>
        {
            string name = PlayerNames.Clean(typed);
            CleanTextRules.AssertClean(name, PlayerNames.MaxLength, noTagBrackets: true);
            Assert.Equal(name, PlayerNames.Clean(name));
        }, iter: 2000);
    }

    [Theory]
    [InlineData("FriendsButton", MenuScene.LobbySceneName)]
    [InlineData("StatsButton", MenuScene.StatsSceneName)]
    [InlineData("HelpButton", MenuScene.HelpSceneName)]
    public void Play_with_friends_stats_and_how_to_play_open_their_scenes(string button, string scene)
    {
        using var host = new FrontendHost();
        // Registers a bare scene under the name only when the host has none, so the test checks
        // the button's target and not the content of that scene.
        if (host.World.Scenes.Find(scene) is null)
            host.World.Scenes.Register(90, scene, w => w.CreateObject(scene + "StandIn"));
        host.Load(GameScenes.MenuIndex);
        host.Click(button);
        Assert.Equal(scene, host.SceneName);
    }

    [Fact]
    public void A_menu_entry_whose_scene_is_missing_logs_it_and_the_menu_keeps_working()
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);
        // Loading an unknown name must leave the current scene standing; the PLAY click further
        // down proves that its buttons still respond.
        host.World.Scenes.Load("NoSuchScene");
        Assert.Equal(GameScenes.MenuName, host.SceneName);
        Assert.True(host.World.Log.Contains(LogLevel.Error, "Unknown scene 'NoSuchScene'"));
        host.Click("PlayButton");
        Assert.Equal(GameScenes.BattleName, host.SceneName);
    }

    [Fact]
    public void A_trimmed_name_is_noted_in_the_log_without_the_name_itself()
    {
        using var host = new FrontendHost();
        // Store returns true for a name it had to trim, as something was still stored. The log may
        // say that trimming happened, but must not carry any part of the name.
        Assert.True(PlayerNames.Store(host.World, "Zed" + new string('\u0301', 500) + "\u202E<b>Quux</b>"));
        var entry = Assert.Single(host.World.Log.Entries, e => e.Message.Contains("trimmed"));
        Assert.DoesNotContain("Zed", entry.Message);
        Assert.DoesNotContain("Quux", entry.Message);
        Assert.DoesNotContain(host.World.Log.Entries, e => e.Message.Contains("Quux"));
        // Storing the same name again on the next way out writes nothing more.
        Assert.True(PlayerNames.Store(host.World, "Zed" + new string('\u0301', 500) + "\u202E<b>Quux</b>"));
        Assert.Single(host.World.Log.Entries, e => e.Message.Contains("trimmed"));
    }

    public static IEnumerable<object[]> WaysOut() => new[]
    {
        new object[] { "ExitButton" }, new object[] { "window closing" }, new object[] { "PlayButton" },
        new object[] { "ShopButton" }, new object[] { "FlagsButton" }, new object[] { "ItemsButton" },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_name_typed_and_confirmed_with_Return_is_in_the_next_run_s_profile_whichever_way_the_menu_is_left(string wayOut)
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);
        host.Click("NameField");
        host.Input.Type("Zed");
        host.Step(2);
        // Enter confirms the name and takes the focus off the field. The ways out are tried only
        // after that, so the name must not depend on the field still being focused.
        host.Input.TapKey(Key.Enter);
        host.Step(3);
        Assert.Null(host.World.UI.FocusedField);

        if (wayOut == "window closing") host.World.Quit(); // what the desktop host does when the window is closed
        else host.Click(wayOut);
        // Every way out has to end in a quit before the profile is read. The scene buttons leave
        // the world running, and ExitButton only opens its question, so the quit is requested here
        // for them.
        if (!host.World.QuitRequested) host.World.Quit();

        // Reads from reopened preferences instead of host.Prefs, so a name that was only held in
        // memory would not pass.
        Assert.Equal("Zed", host.Host.ReopenPreferences().GetString(ProfileKeys.PlayerName));
    }

    [Fact]
    public void A_blank_name_leaves_the_stored_one_and_a_trimmed_one_is_noted_in_the_log()
    {
        using var host = new FrontendHost();
        host.Prefs.SetString(ProfileKeys.PlayerName, "Old");
        Assert.False(PlayerNames.Store(host.World, "   "));
        Assert.Equal("Old", host.Prefs.GetString(ProfileKeys.PlayerName));
        // The brackets are removed before the cut, so they use up none of the 20 characters:
        // "Abvery long name tha" is exactly 20 long.
        Assert.True(PlayerNames.Store(host.World, "A<b>very long name that goes on"));
        Assert.Equal("Abvery long name tha", host.Prefs.GetString(ProfileKeys.PlayerName));
        Assert.True(host.World.Log.Contains(LogLevel.Info, "trimmed"));
    }

    [Fact]
    public void Shop_flags_and_items_buttons_load_the_scenes_they_name()
    {
        using var host = new FrontendHost();
        host.Load(GameScenes.MenuIndex);
        host.Click("FlagsButton");
        Assert.Equal(FlagScene.Name, host.SceneName);
        host.Load(GameScenes.MenuIndex);
        host.Click("ItemsButton");
        Assert.Equal(MenuScene.ItemsSceneName, host.SceneName);
        host.Load(GameScenes.MenuIndex);
        host.Click("ExitButton");
        // ExitButton only asks the question. Cancelling must leave the game running and the button
        // usable, since the second click has to bring the question up again before it can be
        // confirmed.
        Assert.False(host.World.QuitRequested);
        host.Click(ConfirmPanel.CancelButton);
        Assert.False(host.World.QuitRequested);
        host.Click("ExitButton");
        host.Click(ConfirmPanel.ConfirmButton);
        Assert.True(host.World.QuitRequested);
    }
}
