/*
 * Plays a replay through the viewer one shown frame at a time and checks that speed, pause and
 * camera keys leave the recorded match unchanged. The fixture first runs a real headless autopilot
 * match, loads the replay it saved, and starts a session and viewer on it. Tests then alternate
 * Press, which feeds one key stroke, with Show, which returns how many recorded frames ran. Both
 * drive the same input state and frame counter.
 */
using TankArena.Hosting;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Replay;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Tests.Support;

namespace TankArena.Tests.Hosting;

/// <summary>The window's replay viewer, driven frame by frame without a window: speeds, pause and the camera never change the match.</summary>
public class ReplayViewerTests
{
    private const float Shown = 1f / 60f;

    [Fact]
    public void Speeds_step_that_many_recorded_frames_and_a_pause_steps_none()
    {
        using var fixture = new Fixture();
        var viewer = fixture.Viewer;
        Assert.Equal(1f, viewer.Speed);
        Assert.Equal(10, fixture.Show(10));

        fixture.Press(Key.RightBracket);
        Assert.Equal(4f, viewer.Speed);
        Assert.Equal(40, fixture.Show(10));

        // Two presses go from 4 through 1 to 0.5, so ten shown frames then run five recorded ones.
        fixture.Press(Key.LeftBracket);
        fixture.Press(Key.LeftBracket);
        Assert.Equal(0.5f, viewer.Speed);
        Assert.Equal(5, fixture.Show(10));

        fixture.Press(Key.Space);
        Assert.True(viewer.Paused);
        Assert.Equal(0, fixture.Show(10));
        fixture.Press(Key.P);
        Assert.False(viewer.Paused);
    }

    [Fact]
    public void A_digit_puts_the_camera_on_that_slot_and_the_match_still_plays_as_recorded_at_any_speed()
    {
        using var fixture = new Fixture();
        fixture.Show(2);
        fixture.Press(Key.Digit3);
        var game = fixture.Session.Game!;
        Assert.Same(game.m_Tanks[3].m_Instance.Transform, game.m_CameraControl.m_Target);
        fixture.Press(Key.RightBracket);
        fixture.Show(100);
        fixture.Press(Key.Space);
        fixture.Show(30);
        fixture.Press(Key.Space);
        // Down from 4 to 0.5; the odd 61 frames that follow amount to 30.5 recorded frames, so the
        // speed changes again partway through a step.
        fixture.Press(Key.LeftBracket);
        fixture.Press(Key.LeftBracket);
        fixture.Show(61);
        fixture.Press(Key.Digit7);
        fixture.Press(Key.RightBracket);
        fixture.Press(Key.RightBracket);
        // The cap makes a replay that never ends fail the assertions below instead of hanging the
        // run.
        for (int i = 0; i < 2000 && fixture.Session.EndedAtFrame is null; i++) fixture.Show(1);

        Assert.Equal(fixture.Session.Replay.FrameCount, fixture.Session.EndedAtFrame);
        Assert.Null(fixture.Session.Problem(over: true));
        Assert.Null(fixture.Viewer.Problem);
    }

    [Fact]
    public void A_replay_that_goes_apart_holds_still_and_says_where()
    {
        // Spoils the second check (index 1), which must fall within the 300 frames shown next for
        // the mismatch to be noticed.
        using var fixture = new Fixture(damageCheck: 1);
        fixture.Show(300);
        Assert.NotNull(fixture.Viewer.Problem);
        Assert.Contains($"went apart at frame {fixture.Session.Replay.Checks[1].Frame}", fixture.Viewer.Problem, StringComparison.Ordinal);
        Assert.Equal(0, fixture.Show(10));
    }

    [Fact]
    public void Esc_leaves_the_replay()
    {
        using var fixture = new Fixture();
        fixture.Press(Key.Escape);
        Assert.True(fixture.Session.World.QuitRequested);
    }

    private sealed class Fixture : IDisposable
    {
        private readonly TestHost _recording = new(seed: 21);
        private readonly InputState _viewer = new();
        /// <summary>
        /// Rises on each BeginFrame call, from Show and Press alike, so frame numbers never repeat.
        /// </summary>
        private long _frame;

        public Fixture(int? damageCheck = null)
        {
            var code = GameHost.Run(["--headless", "--seed", "21", "--autopilot", "--round-seconds", "6", "--profile", _recording.ProfileFolder], new EngineLog(), TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            // Single also asserts that the match left exactly one replay in the profile folder.
            string file = Directory.GetFiles(Path.Combine(_recording.ProfileFolder, ReplayStore.FolderName)).Single();
            Assert.True(ReplayHost.TryLoad(file, out var replay, out var error), error);
            if (damageCheck is int check)
            {
                var checks = replay!.Checks.ToArray();
                // Flipping every bit guarantees a value different from the recorded one, whatever
                // it was; ToArray made a copy, so the loaded list keeps its own entries.
                checks[check] = checks[check] with { Value = ~checks[check].Value };
                replay = new MatchReplay
                {
                    SimulationVersion = replay.SimulationVersion,
                    RecordedAtUtc = replay.RecordedAtUtc,
                    Seed = replay.Seed,
                    SceneName = replay.SceneName,
                    FrameSeconds = replay.FrameSeconds,
                    Random = replay.Random,
                    Clock = replay.Clock,
                    Profile = replay.Profile,
                    Heading = replay.Heading,
                    Durations = replay.Durations,
                    Checks = checks,
                    Input = replay.Input,
                };
            }
            var log = new EngineLog();
            // The seed and preferences come from the replay host through the callback, so the
            // world is not built from values chosen here.
            Session = ReplayHost.Create(replay!, log, (seed, prefs) => new World(new WorldOptions { Seed = seed, Preferences = prefs, Log = log }));
            Viewer = new ReplayViewer(Session, _viewer);
            Assert.True(Session.Start());
            Viewer.ShowBadge();
        }

        public ReplayHost Session { get; }
        public ReplayViewer Viewer { get; }

        /// <summary>Shows <paramref name="frames"/> frames with no key down; the recorded frames they ran.</summary>
        public int Show(int frames)
        {
            // Counts by the change in the session's input position, so frames run before this call
            // are left out.
            int before = Session.Input.Frames;
            for (int i = 0; i < frames; i++)
            {
                _viewer.BeginFrame(++_frame);
                Viewer.Frame(Session.World, Shown);
            }
            return Session.Input.Frames - before;
        }

        public void Press(Key key)
        {
            _viewer.BeginFrame(++_frame);
            _viewer.SetKey(key, true);
            // Zero elapsed time lets the viewer read the key without handing playback any time to
            // advance.
            Viewer.Frame(Session.World, 0f);
            // The release gets its own frame, so pressing the same key again counts as a new
            // stroke, as the double bracket presses need.
            _viewer.BeginFrame(++_frame);
            _viewer.SetKey(key, false);
        }

        public void Dispose()
        {
            Session.Dispose();
            _recording.Dispose();
        }
    }
}
