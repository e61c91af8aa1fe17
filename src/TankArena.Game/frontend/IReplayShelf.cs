namespace TankArena.Frontend;

/// <summary>One kept replay as the menu lists it: its file and a line saying when and which seed.</summary>
public sealed record ReplayEntry(string Path, string Title);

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
}
