using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Scenes;

namespace TankArena.Hosting;

/// <summary>
/// Plays matches back to back without a window: when a round has ended and the menu has loaded,
/// the next battle starts; after the last one the game quits. Each finished match is reported.
/// </summary>
public sealed class MatchRunner
{
    private readonly World _world;
    private readonly int _matches;
    private long _battleStartFrame;
    private int _battleScene = GameScenes.BattleIndex;

    public MatchRunner(World world, int matches)
    {
        _world = world;
        _matches = matches;
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public int Finished { get; private set; }

    public event Action<MatchSummary>? MatchReported;

    private void OnSceneLoaded(SceneDefinition scene)
    {
        // Any scene with a match controller is a battle (the legacy-brain battle too); the next match replays it.
        var game = _world.FindFirst<GameManager>();
        if (game is not null)
        {
            _battleScene = scene.Index;
            _battleStartFrame = _world.Time.FrameCount;
            game.MatchFinished += OnMatchFinished;
            return;
        }
        if (scene.Index != GameScenes.MenuIndex || Finished == 0) return;
        if (Finished < _matches) _world.Scenes.Load(_battleScene);
        else _world.Quit();
    }

    private void OnMatchFinished(GameManager game, TankManager winner)
    {
        Finished++;
        long frames = _world.Time.FrameCount - _battleStartFrame;
        MatchReported?.Invoke(MatchSummary.Of(_world, game, winner, Finished, frames));
    }
}
