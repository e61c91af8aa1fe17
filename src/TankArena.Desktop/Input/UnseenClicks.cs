namespace TankArena.Desktop.Input;

/// <summary>
/// Matches the presses the X server reported with those raylib showed, per mouse button, and says how many
/// clicks raylib missed. Each press raylib shows is one of the counted ones (the server's count is read after
/// raylib's poll, so it has seen at least as much); the rest were over before raylib polled. They are let out
/// only once the server says the button is up and raylib agrees: a press still held shows in raylib's next
/// poll, and one that ends before that poll is let out then.
/// </summary>
internal sealed class UnseenClicks
{
    // Far more than anyone clicks between two frames; a burst beyond it is not worth replaying.
    private const int MaxUnseen = 8;

    private readonly int[] _unseen;

    public UnseenClicks(int buttons) => _unseen = new int[buttons];

    /// <summary>
    /// Takes this frame's reading of <paramref name="button"/>: presses the server reported since the last frame,
    /// whether raylib showed a press and shows the button down, and whether the server last said it is down.
    /// Returns how many whole clicks (press and release) to pass on now, before raylib's own state.
    /// </summary>
    public int Take(int button, int serverPresses, bool raylibPressed, bool raylibDown, bool serverDown)
    {
        int unseen = Math.Min(MaxUnseen, _unseen[button] + Math.Max(0, serverPresses));
        if (raylibPressed && unseen > 0) unseen--;
        int replay = 0;
        if (unseen > 0 && !raylibDown && !serverDown)
        {
            replay = unseen;
            unseen = 0;
        }
        _unseen[button] = unseen;
        return replay;
    }
}
