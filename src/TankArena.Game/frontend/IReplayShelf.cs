namespace TankArena.Frontend;

/// <summary>One kept replay as the menu lists it: its file and its line (when, how long, who won, the player's place and score).</summary>
public sealed record ReplayEntry(string Path, string Title);

/// <summary>Where on the menu a replay was picked: WATCH LAST MATCH, or row <see cref="Row"/> of the Replays screen.</summary>
public readonly record struct ReplayPick(bool FromList, int Row);

/// <summary>The kept replays, for the menu: what there is to watch, and watching one.</summary>
public interface IReplayShelf
{
    /// <summary>The kept replays, newest first.</summary>
    IReadOnlyList<ReplayEntry> Kept();

    /// <summary>
    /// Plays the replay in place of the current game (the game comes back to the menu after it); false, with one
    /// sentence for the screen, when the file cannot be played.
    /// </summary>
    bool Watch(string path, out string error);

    /// <summary>Told, just before <see cref="Watch"/>, where the menu's focus was, so the menu after the replay can put it back.</summary>
    void Picked(ReplayPick pick) { }

    /// <summary>On the menu shown after a replay: where that replay was picked; null otherwise.</summary>
    ReplayPick? ComingBackFrom => null;
}
