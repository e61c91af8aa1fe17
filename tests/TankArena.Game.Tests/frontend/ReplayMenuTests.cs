/*
 * Checks the replay entries of the main menu: the button for the last match, the list with its
 * rows, and where the focus lands afterwards. Each test registers a Shelf as the IReplayShelf
 * before the menu scene is loaded, then clicks and reads what the shelf recorded. The Shelf plays
 * nothing, so the menu stays in place after a pick and the test can go on using it.
 */
using TankArena.Frontend;
using TankArena.Platform.Input;
using TankArena.Platform.UI;
using TankArena.Scenes;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Frontend;

public class ReplayMenuTests
{
    [Fact]
    public void Without_kept_replays_Watch_last_match_is_greyed_out_and_the_list_says_so()
    {
        using var host = new FrontendHost();
        // The shelf is present but empty, which is a different case from having no shelf service
        // at all.
        host.World.Services.Set<IReplayShelf>(new Shelf());
        host.Load(GameScenes.MenuIndex);
        host.Step();

        Assert.False(host.Find(ReplaysPanel.WatchLastName).GetComponent<Button>()!.Interactable);
        host.Click(ReplaysPanel.OpenListName);
        Assert.True(host.Get<ReplayMenu>().IsOpen);
        Assert.Equal(ReplayMenu.NoneText, host.Label("ReplaysMessage").Text);
    }

    [Fact]
    public void Watch_last_match_plays_the_newest_and_a_row_plays_its_own()
    {
        using var host = new FrontendHost();
        // The shelf lists the newest replay first, and the button for the last match takes the
        // first entry.
        var shelf = new Shelf { Entries = [new("/p/new.tankreplay", "new"), new("/p/old.tankreplay", "old")] };
        host.World.Services.Set<IReplayShelf>(shelf);
        host.Load(GameScenes.MenuIndex);
        host.Step();

        host.Click(ReplaysPanel.WatchLastName);
        Assert.Equal(["/p/new.tankreplay"], shelf.Watched);

        host.Click(ReplaysPanel.OpenListName);
        // Rows are numbered from zero, so Replay1 is the second entry, the old one.
        Assert.Equal("old", host.Find("Replay1").FindInChildren("Caption")!.GetComponent<Label>()!.Text);
        // Passes both when the third row does not exist and when it exists but is hidden, so the
        // list is free to keep unused rows.
        Assert.False(host.World.Find("Replay2") is { ActiveInHierarchy: true });
        host.Click("Replay1");
        Assert.Equal(["/p/new.tankreplay", "/p/old.tankreplay"], shelf.Watched);
    }

    [Fact]
    public void A_replay_that_cannot_be_played_is_explained_on_the_replays_screen_and_Esc_closes_it_without_reaching_Exit()
    {
        using var host = new FrontendHost();
        var shelf = new Shelf { Entries = [new("/p/bad.tankreplay", "bad")], Refusal = "Cannot play the replay /p/bad.tankreplay: it is cut short." };
        host.World.Services.Set<IReplayShelf>(shelf);
        host.Load(GameScenes.MenuIndex);
        host.Step();

        // The list was never opened by the player: the refusal itself has to open it, as that is
        // where the message is shown.
        host.Click(ReplaysPanel.WatchLastName);
        var menu = host.Get<ReplayMenu>();
        Assert.True(menu.IsOpen);
        Assert.Equal(shelf.Refusal, host.Label("ReplaysMessage").Text);

        host.Input.TapKey(Key.Escape);
        host.Step(3);
        Assert.False(menu.IsOpen);
        // One press of Esc may only close the list. If the menu beneath also acted on it, the
        // selection could end up on ExitButton.
        Assert.NotEqual("ExitButton", host.World.UI.Navigation.Selected?.Owner.Name);
        Assert.Equal(GameScenes.MenuName, host.SceneName);
    }

    [Fact]
    public void Without_a_replay_Tab_passes_Watch_last_match_by_and_it_is_drawn_faded()
    {
        using var host = new FrontendHost();
        host.World.Services.Set<IReplayShelf>(new Shelf());
        host.Load(GameScenes.MenuIndex);
        host.Step();

        // Gathers the name of whatever is selected after each of twelve Tab presses. The entry is
        // nullable because nothing may be selected.
        var seen = new HashSet<string?>();
        for (int i = 0; i < 12; i++)
        {
            host.Input.TapKey(Key.Tab);
            host.Step(2);
            seen.Add(host.World.UI.Navigation.Selected?.Owner.Name);
        }
        // Shows that Tab did travel through the replay buttons; without this, the next check would
        // also pass if Tab did nothing.
        Assert.Contains(ReplaysPanel.OpenListName, seen);
        Assert.DoesNotContain(ReplaysPanel.WatchLastName, seen);
        Assert.Equal(ReplayMenu.DisabledAlpha, host.Find(ReplaysPanel.WatchLastName).GetComponent<Image>()!.Color.A);
        Assert.Equal(1f, host.Find(ReplaysPanel.OpenListName).GetComponent<Image>()!.Color.A);
    }

    /// <summary>
    /// A pick from the menu button is recorded as row 0 outside the list and brings the focus back
    /// to that button. A pick of row 1 in the list must reopen the list with Replay1 focused.
    /// </summary>
    [Theory]
    [InlineData(false, 0, ReplaysPanel.WatchLastName)]
    [InlineData(true, 1, "Replay1")]
    public void Back_from_a_replay_the_focus_is_where_the_replay_was_picked(bool fromList, int row, string focused)
    {
        using var host = new FrontendHost();
        var shelf = new Shelf { Entries = [new("/p/new.tankreplay", "new"), new("/p/old.tankreplay", "old")] };
        host.World.Services.Set<IReplayShelf>(shelf);
        host.Load(GameScenes.MenuIndex);
        host.Step();
        host.Click(fromList ? ReplaysPanel.OpenListName : ReplaysPanel.WatchLastName);
        if (fromList) host.Click("Replay" + row);
        Assert.Equal(new ReplayPick(fromList, row), shelf.LastPick);

        // The menu after the replay is a new one, told where the pick was.
        shelf.ComingBackFrom = shelf.LastPick;
        host.Load(GameScenes.MenuIndex);
        host.Step(2);

        // The list must be open again only if the pick was made there.
        Assert.Equal(fromList, host.Get<ReplayMenu>().IsOpen);
        Assert.Equal(focused, host.World.UI.Navigation.Selected?.Owner.Name);
    }

    /// <summary>
    /// A shelf held in memory. The test sets Entries and Refusal up front, and the menu's calls
    /// fill Watched and LastPick.
    /// </summary>
    private sealed class Shelf : IReplayShelf
    {
        public List<ReplayEntry> Entries { get; init; } = [];
        public List<string> Watched { get; } = [];
        public string? Refusal { get; init; }
        public ReplayPick? LastPick { get; private set; }
        /// <summary>
        /// Kept apart from LastPick, so a pick alone does not make the next menu restore the focus;
        /// the test copies it over to act out the return.
        /// </summary>
        public ReplayPick? ComingBackFrom { get; set; }

        public void Picked(ReplayPick pick) => LastPick = pick;

        public IReadOnlyList<ReplayEntry> Kept() => Entries;

        public bool Watch(string path, out string error)
        {
            // The path is recorded even when the replay is refused, so Watched lists attempts and
            // not successes. A null Refusal means the replay plays, with an empty error text.
            Watched.Add(path);
            error = Refusal ?? "";
            return Refusal is null;
        }
    }
}
