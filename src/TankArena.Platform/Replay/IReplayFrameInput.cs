namespace TankArena.Platform.Replay;

/// <summary>
/// The game's side of a replay's input log: what one frame of the match runs on, written when it is recorded and
/// put back into play when it is replayed. The engine keeps the entries, one per recorded frame in order, and never
/// looks inside them; an entry is usually the change from the one before, so an implementation keeps the last one.
/// </summary>
public interface IReplayFrameInput
{
    /// <summary>A recording or a replay begins: the next entry is the first, written or read against nothing.</summary>
    void Begin();

    /// <summary>Writes this frame's entry.</summary>
    void Write(BinaryWriter writer);

    /// <summary>Reads the next entry and puts it into play; throws <see cref="InvalidDataException"/> when the log is damaged.</summary>
    void Read(BinaryReader reader);
}
