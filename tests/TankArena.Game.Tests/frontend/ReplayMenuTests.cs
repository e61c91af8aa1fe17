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
        var shelf = new Shelf { Entries = [new("/p/new.tankreplay", "new"), new("/p/old.tankreplay", "old")] };
        host.World.Services.Set<IReplayShelf>(shelf);
        host.Load(GameScenes.MenuIndex);
        host.Step();

        host.Click(ReplaysPanel.WatchLastName);
        Assert.Equal(["/p/new.tankreplay"], shelf.Watched);

        host.Click(ReplaysPanel.OpenListName);
        Assert.Equal("old", host.Find("Replay1").FindInChildren("Caption")!.GetComponent<Label>()!.Text);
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

        host.Click(ReplaysPanel.WatchLastName);
        var menu = host.Get<ReplayMenu>();
        Assert.True(menu.IsOpen);
        Assert.Equal(shelf.Refusal, host.Label("ReplaysMessage").Text);

        host.Input.TapKey(Key.Escape);
        host.Step(3);
        Assert.False(menu.IsOpen);
        Assert.NotEqual("ExitButton", host.World.UI.Navigation.Selected?.Owner.Name);
        Assert.Equal(GameScenes.MenuName, host.SceneName);
    }

    private sealed class Shelf : IReplayShelf
    {
        public List<ReplayEntry> Entries { get; init; } = [];
        public List<string> Watched { get; } = [];
        public string? Refusal { get; init; }

        public IReadOnlyList<ReplayEntry> Kept() => Entries;

        public bool Watch(string path, out string error)
        {
            Watched.Add(path);
            error = Refusal ?? "";
            return Refusal is null;
        }
    }
}
