/*
 * Checks how a player's flag is chosen, stepped through, stored and carried into battle. Some
 * tests load the real flag screen through FrontendHost and act by clicks, mouse holds or direct
 * calls; others build a bare manager, with or without an arrow, in a HeadlessHost so that the flag
 * count and start index are under control. In both, the stored index must be set before the
 * manager starts, because that is when it is read. Steps change only the selection on screen, and
 * leaving the screen or quitting writes it.
 */
using TankArena.Frontend;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Services;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Frontend;

public class FlagTests
{
    [Fact]
    public void A_first_visit_shows_flag_28_and_stores_it_only_when_the_screen_is_left()
    {
        using var host = new FrontendHost();
        host.Load(FlagScene.Name);
        var flags = host.Get<Flags_manager>();
        // Pictures compared by their pixels: the battle and this screen draw from one list, made once per process.
        Assert.Equal(FlagSprites.All.Length, flags.flags.Length);
        Assert.Equal(28, flags.Selection);
        Assert.Equal(FlagSprites.All[28].Pixels, flags.target_flag.Sprite!.Pixels);
        // The key is still absent while flag 28 is on show, so displaying the default writes
        // nothing.
        Assert.False(host.Prefs.HasKey(ProfileKeys.PlayerFlagIndex));

        host.Click("BackButton");
        Assert.Equal(GameScenes.MenuName, host.SceneName);
        // The fallback of -1 is no valid index, so a key that was never stored cannot pass for a
        // stored 28.
        Assert.Equal(28, host.Host.ReopenPreferences().GetInt(ProfileKeys.PlayerFlagIndex, -1));
        Assert.True(host.World.Log.Contains(LogLevel.Info, "28"));
    }

    [Fact]
    public void The_stored_flag_is_shown_and_the_battle_puts_the_chosen_flag_on_the_player()
    {
        using var host = new FrontendHost();
        host.Prefs.SetInt(ProfileKeys.PlayerFlagIndex, 5);
        host.Load(FlagScene.Name);
        host.Click("NextFlag"); // a click shorter than a tick does not step
        Assert.Equal(5, host.Get<Flags_manager>().Selection);
        host.Get<Flags_manager>().SelectNext();
        // Going straight to the battle also leaves the flag screen, so the step from 5 to 6 must
        // be stored before the player's tank reads it.
        host.Load(GameScenes.BattleIndex);
        Assert.Equal(6, host.Prefs.GetInt(ProfileKeys.PlayerFlagIndex));
        Assert.Equal(FlagSprites.All[6].Pixels, host.Get<GameManager>().m_Tanks[0].m_Health.m_TankFlag!.Sprite!.Pixels);
    }

    [Fact]
    public void A_choice_left_on_screen_is_stored_once_when_the_window_closes_on_it()
    {
        using var host = new FrontendHost();
        host.Prefs.SetInt(ProfileKeys.PlayerFlagIndex, 5);
        host.Load(FlagScene.Name);
        host.Get<Flags_manager>().SelectNext();

        host.World.Quit(); // what the desktop host does when the window is closed

        Assert.Equal(6, host.Host.ReopenPreferences().GetInt(ProfileKeys.PlayerFlagIndex, -1));
        // Matches the whole message and demands one entry, so a second store during shutdown would
        // fail here even though the value would still be 6.
        Assert.Single(host.World.Log.Entries, e => e.Message == "Player flag index 6.");
    }

    [Fact]
    public void A_stored_flag_outside_the_list_falls_back_to_0_with_a_warning()
    {
        using var host = new FrontendHost();
        host.Prefs.SetInt(ProfileKeys.PlayerFlagIndex, 500);
        host.Load(FlagScene.Name);
        // An index past the end gives 0, not the 28 of a first visit: a bad value and a missing
        // one are separate cases.
        Assert.Equal(0, host.Get<Flags_manager>().Selection);
        Assert.True(host.World.Log.Contains(LogLevel.Warning, "player_flag_index 500"));
    }

    /// <summary>
    /// Builds a manager with a list of the given length. The object stays detached until its flags
    /// and image are set and the preference is written; the step after spawning lets it start and
    /// read them.
    /// </summary>
    private static Flags_manager Manager(HeadlessHost host, int count, int stored)
    {
        host.World.Preferences.SetInt(ProfileKeys.PlayerFlagIndex, stored);
        var obj = host.World.CreateDetached("Flags");
        var image = obj.AddComponent<Image>();
        var manager = obj.AddComponent(new Flags_manager { flags = Enumerable.Range(0, count).Select(_ => Sprite.Solid()).ToArray(), target_flag = image });
        host.World.Spawn(obj);
        host.Step();
        return manager;
    }

    [Theory]
    [InlineData(199, true, 0)]
    [InlineData(0, false, 199)]
    [InlineData(41, true, 42)]
    public void With_200_flags_the_steps_wrap_round(int from, bool next, int to)
    {
        var host = new HeadlessHost();
        var manager = Manager(host, 200, from);
        if (next) manager.SelectNext();
        else manager.SelectPrev();
        Assert.Equal(to, manager.Selection);
        Assert.Same(manager.flags[to], manager.target_flag.Sprite);
    }

    /// <summary>
    /// Starts at 10 of 64 flags, far enough from both ends that the few steps taken by the callers
    /// never wrap, so the expected index is plain addition.
    /// </summary>
    private static (HeadlessHost host, Flags_manager flags, button_flags arrow) Arrow()
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var flags = Manager(host, 64, 10);
        var obj = host.World.CreateDetached("Right");
        var arrow = obj.AddComponent(new button_flags { fm = flags, isright_btn = true });
        host.World.Spawn(obj);
        host.Step();
        return (host, flags, arrow);
    }

    /// <summary>
    /// Ticks come every 0.2 s: 0.45 s covers those at 0.2 and 0.4, giving 2 steps, while 0.1 s
    /// covers none.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 5)]   // held a second: a step on each of five ticks
    [InlineData(0.1f, 0)]   // a tap released before the next tick
    [InlineData(0.45f, 2)]
    public void A_held_arrow_steps_once_per_tick(float heldSeconds, int steps)
    {
        var (host, flags, arrow) = Arrow();
        arrow.OnPointerDown(new PointerEventData());
        host.StepSeconds(heldSeconds);
        arrow.OnPointerUp(new PointerEventData());
        // Another second runs after the release, so an arrow that went on stepping would overshoot
        // the expected index.
        host.StepSeconds(1f);
        Assert.Equal(10 + steps, flags.Selection);
    }

    /// <summary>
    /// Enabling the arrow again does not restart its ticks: a full second of holding, worth five
    /// steps otherwise, leaves the selection at 10.
    /// </summary>
    [Fact]
    public void An_arrow_disabled_once_never_steps_again()
    {
        var (host, flags, arrow) = Arrow();
        arrow.Enabled = false;
        host.StepSeconds(0.5f);
        arrow.Enabled = true;
        arrow.OnPointerDown(new PointerEventData());
        host.StepSeconds(1f);
        Assert.Equal(10, flags.Selection);
    }

    [Fact]
    public void Holding_the_arrow_button_with_the_mouse_steps_the_flag()
    {
        using var host = new FrontendHost();
        host.Prefs.SetInt(ProfileKeys.PlayerFlagIndex, 0);
        host.Load(FlagScene.Name);
        var at = host.CentreOf("PrevFlag");
        host.Input.PressMouse(at);
        host.StepSeconds(0.5f);
        host.Input.ReleaseMouse(at);
        host.StepSeconds(0.5f);
        var manager = host.Get<Flags_manager>();
        // Half a second holds two ticks, so the selection goes from 0 to the last flag and then to
        // the one before it.
        Assert.Equal(manager.flags.Length - 2, manager.Selection);
        // The label counts from 1, hence the + 1: in a list of 200, index 198 reads "199 / 200".
        // The sums are done before the text is joined.
        Assert.Equal(FlagSprites.All.Length - 2 + 1 + " / " + FlagSprites.All.Length, host.Label("FlagCount").Text);
    }
}
