using TankArena.Match;
using TankArena.Platform.Core;

namespace TankArena.Hosting;

/// <summary>
/// Reports every match the world finishes, headless or in a window: each scene with a match controller
/// is a battle, timed in the frames it ran from the one it loaded in (a paused frame runs nothing of it, and a
/// replay leaves it out). It never starts or ends anything itself.
/// </summary>
public sealed class MatchReporter
{
    private readonly World _world;
    private readonly int _firstMatch;
    private long _battleStartFrame;

    /// <param name="firstMatch">The number the first match reports (a replay reports the number its match had).</param>
    public MatchReporter(World world, int firstMatch = 1)
    {
        _world = world;
        _firstMatch = firstMatch;
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public int Finished { get; private set; }

    public event Action<MatchSummary>? MatchReported;

    private void OnSceneLoaded(SceneDefinition scene)
    {
        var game = _world.FindFirst<GameManager>();
        if (game is null) return;
        _battleStartFrame = RunFrames();
        game.MatchFinished += OnMatchFinished;
    }

    private long RunFrames() => _world.Time.FrameCount - _world.Time.PausedFrames;

    private void OnMatchFinished(GameManager game, TankManager winner)
    {
        Finished++;
        long frames = RunFrames() - _battleStartFrame;
        MatchReported?.Invoke(MatchSummary.Of(_world, game, winner, _firstMatch + Finished - 1, frames));
    }
}
