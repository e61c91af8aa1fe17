using TankArena.Ai;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Replay;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Settings;
using TankArena.Tank;

namespace TankArena.Hosting;

/// <summary>
/// A world that plays a replay: a fresh world on the recorded seed with the random stream and the clock
/// put where they stood, an in-memory copy of the recorded profile values (the player's own profile and
/// settings files are never opened), the recorded round length, and the recorded drive commands as the
/// player's only source (<see cref="DriveLog"/>, <see cref="DriveAssignment"/>): no key, pad or pointer of
/// the world reaches the match. It records nothing.
/// </summary>
public sealed class ReplayHost : IDisposable
{
    private readonly ReplayInput _input;
    private GameManager? _game;

    private ReplayHost(World world, MatchReplay replay, ReplayHeading heading)
    {
        World = world;
        Replay = replay;
        Heading = heading;
        _input = new ReplayInput(replay);
    }

    public World World { get; }
    public MatchReplay Replay { get; }

    /// <summary>The game's heading of the replay: which match of its run it was, its round length, its outcome.</summary>
    public ReplayHeading Heading { get; }
    public ReplayInput Input => _input;

    /// <summary>The replayed match's controller once its scene has loaded.</summary>
    public GameManager? Game => _game;

    /// <summary>The frame (counted from the battle's first) at which the replayed match ended, or null.</summary>
    public int? EndedAtFrame { get; private set; }

    /// <summary>
    /// Reads the file and holds it to the game's rules (<see cref="ReplayRules"/>: its heading, its round, every entry of
    /// its drive log); false with one clear sentence when it cannot be played, so nothing damaged starts to play.
    /// </summary>
    public static bool TryLoad(string path, out MatchReplay? replay, out string error)
    {
        if (!ReplayStore.TryLoad(path, MatchCheck.SimulationVersion, out replay, out error)) return false;
        if (ReplayRules.Problem(replay!) is not string why) return true;
        replay = null;
        error = $"Cannot play the replay {path}: {why}.";
        return false;
    }

    /// <summary>
    /// A world for <paramref name="replay"/>: <paramref name="makeWorld"/> builds it from the seed and the
    /// in-memory preferences (headless or windowed), <paramref name="viewerSettings"/> are setting values that do
    /// not change the match (the viewer's volumes). Call <see cref="Start"/> once the host's own systems are added.
    /// </summary>
    public static ReplayHost Create(MatchReplay replay, EngineLog log, Func<int, IPreferences, World> makeWorld, IEnumerable<KeyValuePair<string, string>>? viewerSettings = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var heading = ReplayHeading.Of(replay);
        var prefs = new MemoryPreferences(log);
        foreach (var value in replay.Profile)
        {
            switch (value.Kind)
            {
                case ReplayValueKind.Whole: prefs.SetInt(value.Key, value.Whole); break;
                case ReplayValueKind.Number: prefs.SetFloat(value.Key, value.Number); break;
                default: prefs.SetString(value.Key, value.Text); break;
            }
        }
        prefs.Save();
        var world = makeWorld(replay.Seed, prefs);
        // The bots' level plays the match, so it is the recorded one whatever the viewer has set; and a replay is
        // watched, so its on-screen stick and FIRE button never show (a click on the scoreboard would bring them).
        var settings = (viewerSettings ?? []).Where(v => v.Key is not SettingKeys.BotDifficulty and not SettingKeys.TouchControls)
            .Append(new KeyValuePair<string, string>(SettingKeys.BotDifficulty, BotDifficulties.StoredName(heading.Difficulty)))
            .Append(new KeyValuePair<string, string>(SettingKeys.TouchControls, GameSettings.ModeName(TouchControlsMode.Never)));
        GameHost.RegisterServices(world, UserSettings.FromValues(settings));
        world.Services.Set(new DriveAssignment(DriveSource.Replay));
        // A network match's seats (who sat where, what the bots were rolled from) play it as they did on the recording peer.
        if (heading.Seats is { } seats) world.Services.Set(seats);
        GameHost.RegisterScenes(world);
        GameHost.ApplyRoundLength(world, heading.RoundSeconds);
        return new ReplayHost(world, replay, heading);
    }

    /// <summary>Adds the replay's input (after the host's systems), puts the stream and the clock back and loads the recorded scene.</summary>
    public bool Start()
    {
        World.AddSystem(_input);
        World.Scenes.SceneLoaded += _ =>
        {
            var game = World.FindFirst<GameManager>();
            if (game is null || _game is not null) return;
            _game = game;
            _input.Attach(ReplayRules.LogFor(Heading, game));
            _input.Probe = () => MatchCheck.Of(World, game);
            game.MatchFinished += (_, _) =>
            {
                EndedAtFrame = _input.Frames;
                _input.CheckEnd();
            };
        };
        World.Random.Restore(Replay.Random);
        World.RestoreClock(Replay.Clock);
        if (!World.Scenes.LoadNow(Replay.SceneName)) return false;
        if (_game is not null) return true;
        World.Log.Error($"The replay's scene '{MessageText.Echo(Replay.SceneName)}' has no match.");
        return false;
    }

    /// <summary>Why the replay does not follow its recording, or null while it does (and, once it is over, when it did).</summary>
    public string? Problem(bool over)
    {
        if (_input.Divergence is { } divergence) return divergence.ToString();
        int recorded = Replay.FrameCount;
        if (EndedAtFrame is int ended && ended != recorded)
            return $"the replay went apart: its match ended at frame {ended}, the recorded one at frame {recorded}";
        if (over && EndedAtFrame is null && !Heading.BrokenOff)
            return $"the replay went apart: the recorded match ended at frame {recorded}, the replayed one had not";
        if (over && !_input.AllChecksCompared)
            return $"the replay was not checked through: {_input.ChecksCompared} of its {Replay.Checks.Count} checks were compared";
        return null;
    }

    /// <summary>
    /// Plays every recorded frame at its recorded duration as fast as the machine allows, stopping at the first
    /// check that does not match. Null when the replay followed its recording to the end, else what went wrong.
    /// </summary>
    public string? RunToEnd()
    {
        while (!World.QuitRequested && _input.Divergence is null && EndedAtFrame is null && _input.TryNextDuration(out float seconds))
            World.Step(seconds);
        if (EndedAtFrame is null) CheckBrokenOffEnd();
        return Problem(over: true);
    }

    /// <summary>A replay of a match that broke off has played all its frames: its last check is compared there, where it stopped.</summary>
    public void CheckBrokenOffEnd()
    {
        if (Heading.BrokenOff && _input.Divergence is null) _input.CheckEnd();
    }

    public void Dispose() => _input.Dispose();
}
