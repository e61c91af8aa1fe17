using TankArena.Match;
using TankArena.Platform.Core;

namespace TankArena.Hosting;

/// <summary>
/// Reports every match the world finishes, headless or in a window: each scene with a match controller
/// is a battle, timed from the frame it loaded. It never starts or ends anything itself.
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
        _battleStartFrame = _world.Time.FrameCount;
        game.MatchFinished += OnMatchFinished;
    }

    private void OnMatchFinished(GameManager game, TankManager winner)
    {
        Finished++;
        long frames = _world.Time.FrameCount - _battleStartFrame;
        MatchReported?.Invoke(MatchSummary.Of(_world, game, winner, _firstMatch + Finished - 1, frames));
    }
}
