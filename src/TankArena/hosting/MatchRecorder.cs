using TankArena.Match;
using TankArena.Net;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.Replay;
using TankArena.Platform.Storage;
using TankArena.Platform.Time;
using TankArena.Profile;
using TankArena.Settings;

namespace TankArena.Hosting;

/// <summary>
/// Records every finished match of a world into the profile's replays folder, in the window or headless:
/// where the random stream and the clock stood as the battle scene began to load, the profile values the match
/// reads, then each frame's duration and the player's drive command (<see cref="DriveLog"/>) until
/// <c>MatchFinished</c>, and a heading with the match's number, round length and outcome. A match that is
/// left, or a world whose player turned recording off, leaves no file; a file that cannot be written costs a
/// warning and nothing else. Make it after every other input system of the world, so it records their sum.
/// Files are written on a worker, one after another, so the frame a round ends on does not wait for the
/// encoding and the flush to disk; <see cref="Dispose"/> waits for them.
/// </summary>
public sealed class MatchRecorder : IDisposable
{
    private readonly World _world;
    private readonly ReplayStore _store;
    private readonly float _frameSeconds;
    private readonly float? _roundSeconds;
    private readonly TimeProvider _clock;
    private readonly InputRecorder _input = new();
    private RandomState _random;
    private ClockState _startClock;
    private List<ReplayValue> _profile = new();
    private string _sceneName = "";
    private GameManager? _game;
    private int _finished;
    private Task _saving = Task.CompletedTask;
    private volatile string? _lastSaved;

    public MatchRecorder(World world, ReplayStore store, float frameSeconds, float? roundSeconds, TimeProvider? clock = null)
    {
        _world = world;
        _store = store;
        _frameSeconds = frameSeconds;
        _roundSeconds = roundSeconds;
        _clock = clock ?? TimeProvider.System;
        world.AddSystem(_input);
        world.Scenes.SceneLoading += OnSceneLoading;
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The replay written last, if any; a save still under way is waited for.</summary>
    public string? LastSaved
    {
        get
        {
            WaitForSaves();
            return _lastSaved;
        }
    }

    /// <summary>Returns once every finished match handed over so far is on disk (or given up with a warning).</summary>
    public void WaitForSaves() => _saving.Wait();

    /// <summary>The profile values a match reads, as the store holds them now.</summary>
    public static List<ReplayValue> ProfileRead(IPreferences prefs)
    {
        var values = new List<ReplayValue>();
        if (prefs.HasKey(ProfileKeys.PlayerName)) values.Add(ReplayValue.Of(ProfileKeys.PlayerName, prefs.GetString(ProfileKeys.PlayerName)));
        if (prefs.HasKey(ProfileKeys.TankId)) values.Add(ReplayValue.Of(ProfileKeys.TankId, prefs.GetInt(ProfileKeys.TankId)));
        if (prefs.HasKey(ProfileKeys.PlayerFlagIndex)) values.Add(ReplayValue.Of(ProfileKeys.PlayerFlagIndex, prefs.GetInt(ProfileKeys.PlayerFlagIndex)));
        if (prefs.HasKey(ProfileKeys.AccumulatedScore)) values.Add(ReplayValue.Of(ProfileKeys.AccumulatedScore, prefs.GetFloat(ProfileKeys.AccumulatedScore)));
        if (prefs.HasKey(ProfileKeys.AllCrowns)) values.Add(ReplayValue.Of(ProfileKeys.AllCrowns, prefs.GetInt(ProfileKeys.AllCrowns)));
        return values;
    }

    public void Dispose()
    {
        WaitForSaves();
        _input.Dispose();
    }

    private void OnSceneLoading(SceneDefinition scene)
    {
        // Before the scene is built: whatever the build draws or reads is then part of the replay.
        _random = _world.Random.State;
        _startClock = _world.Clock;
        _profile = ProfileRead(_world.Preferences);
    }

    private void OnSceneLoaded(SceneDefinition scene)
    {
        var game = _world.FindFirst<GameManager>();
        if (game is null)
        {
            _input.Stop();
            return;
        }
        _sceneName = scene.Name;
        _game = game;
        _input.Start(game.Seats is { } seats ? new NetworkDriveLog(game, seats.Humans.Count) : new DriveLog(game));
        _input.Probe = () => MatchCheck.Of(_world, game);
        game.MatchFinished += OnMatchFinished;
    }

    private void OnMatchFinished(GameManager game, TankManager winner) => Keep(game, winner, brokenOff: false);

    /// <summary>
    /// The match under way stopped before its end (a network match that went out of step): what was played so far
    /// is kept as its replay, which plays back up to that frame. Nothing happens when no match is being recorded.
    /// </summary>
    public void KeepBrokenOff()
    {
        if (_game is not { IsDestroyed: false } game || !_input.Recording) return;
        Keep(game, game.SortedTanks.Count > 0 ? game.SortedTanks[0] : game.Player, brokenOff: true);
    }

    private void Keep(GameManager game, TankManager winner, bool brokenOff)
    {
        _finished++;
        if (!_input.Recording) return;
        var durations = _input.Durations.ToList();
        byte[] input = _input.Finish();
        var checks = _input.Checks.ToList();
        if (!GameSettingsService.Of(_world).RecordReplays) return;
        var replay = new MatchReplay
        {
            SimulationVersion = MatchCheck.SimulationVersion,
            RecordedAtUtc = _clock.GetUtcNow().UtcDateTime,
            Seed = _world.Random.Seed,
            SceneName = _sceneName,
            FrameSeconds = _frameSeconds,
            Random = _random,
            Clock = _startClock,
            Profile = _profile,
            Heading = HeadingOf(game, winner, brokenOff).Encode(),
            Durations = durations,
            Checks = checks,
            Input = input,
        };
        int match = _finished;
        _saving = _saving.ContinueWith(_ => Save(replay, match), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private ReplayHeading HeadingOf(GameManager game, TankManager winner, bool brokenOff)
    {
        var player = game.m_Tanks.Length > 0 ? game.Player : null;
        int rank = player is null ? 0 : IndexOf(game.SortedTanks, player) + 1;
        return new ReplayHeading(_finished, _roundSeconds, winner.m_PlayerName, player?.m_Score ?? 0f, game.Difficulty, rank, game.Seats, brokenOff);
    }

    private static int IndexOf(IReadOnlyList<TankManager> tanks, TankManager tank)
    {
        for (int i = 0; i < tanks.Count; i++)
            if (ReferenceEquals(tanks[i], tank)) return i;
        return -1;
    }

    private void Save(MatchReplay replay, int match)
    {
        try
        {
            // Held to the rules a replay is read by, so the game never keeps a file it would refuse to play.
            if (ReplayRules.Problem(replay) is string problem)
            {
                _world.Log.Warning($"The match was not recorded: its replay would be refused ({problem}).");
                return;
            }
            if (_store.Save(replay) is string path) _lastSaved = path;
        }
        catch (Exception e)
        {
            // The store already turns a disk's refusal into a warning; anything else is a fault to see, not to lose.
            _world.Log.Error($"Writing the replay of match {match} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
