using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Scenes;

namespace TankArena.Hosting;

/// <summary>
/// Plays matches back to back without a window: when a round has ended and the menu has loaded,
/// the next battle starts; after the last one the game quits. Each finished match is reported. A host may end the
/// run sooner, once <see cref="AllReported"/> (nothing but a script could act on the last results).
/// </summary>
public sealed class MatchRunner
{
    private readonly World _world;
    private readonly int _matches;
    private readonly MatchReporter _reporter;
    private int _battleScene = GameScenes.BattleIndex;

    public MatchRunner(World world, int matches)
    {
        _world = world;
        _matches = matches;
        // Made first, so a battle is timed and watched before this runner looks at the scene.
        _reporter = new MatchReporter(world);
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public int Finished => _reporter.Finished;

    /// <summary>Every match this runner plays has been reported (the last one's end wait may still be running).</summary>
    public bool AllReported => Finished >= _matches;

    /// <summary>What reports each match this runner plays.</summary>
    public MatchReporter Reporter => _reporter;

    public event Action<MatchSummary>? MatchReported
    {
        add => _reporter.MatchReported += value;
        remove => _reporter.MatchReported -= value;
    }

    private void OnSceneLoaded(SceneDefinition scene)
    {
        // Any scene with a match controller is a battle (the legacy-brain battle too); the next match replays it.
        if (_world.FindFirst<GameManager>() is not null)
        {
            _battleScene = scene.Index;
            return;
        }
        if (scene.Index != GameScenes.MenuIndex || Finished == 0) return;
        if (Finished < _matches) _world.Scenes.Load(_battleScene);
        else _world.Quit();
    }
}
