/*
 * Loads the real battle scene as a network match, with three humans of whom the second sits at
 * this machine. No session or link takes part: the tests put a frame message into the network
 * drive before each step, as if it had just arrived. They then look at the tanks, the feed, the
 * outbox for local controls and the pause panel. The test framework makes a new instance for each
 * test, so each starts from a fresh battle.
 */
using TankArena.Match;
using TankArena.Net;
using TankArena.Platform.Input;
using TankArena.Scenes;
using TankArena.Tank;
using TankArena.Tests.Support;

namespace TankArena.Game.Tests.Net;

/// <summary>A battle set up as a network match: the seats, the one source of every human's command, leaving, and the pause that holds nothing.</summary>
public sealed class NetworkMatchTests : IDisposable
{
    /// <summary>
    /// The second name ends in U+202E, the right-to-left override, which must be gone from the name
    /// the tank shows. The same seat has numbers far above the others', and the battle must still
    /// load.
    /// </summary>
    private static readonly HumanSeat[] Humans = [new("Ana", 2, 1), new("Bo\u202E", 999, 99), new("Cy", 0, 0)];
    private readonly FrontendHost _host;
    private readonly NetworkDrive _drive = new();

    public NetworkMatchTests()
    {
        _host = new FrontendHost(seed: 5);
        // The services and the drive are in place before the scene loads, so the battle can find
        // them as it sets up its tanks.
        _host.World.Services.Set(new MatchSeats(Humans, LocalSlot: 1, DifficultyScore: 0f));
        _host.World.Services.Set(new DriveAssignment(DriveSource.Network));
        _host.World.Services.Set(new LocalDriveOutbox());
        _host.World.AddSystem(_drive);
        _host.Load(GameScenes.BattleIndex);
        Play(1);
    }

    public void Dispose() => _host.Dispose();

    private GameManager Game => _host.Get<GameManager>();

    private void Play(int frames, ushort left = 0, DriveCommand command = default)
    {
        for (int i = 0; i < frames; i++)
        {
            // Renewed for each step with the mask given, so a test has to pass the left mask again
            // on each call for the player to stay gone.
            _drive.Current = new FrameMessage(0, left, [command, command, command]);
            _host.Step();
        }
    }

    [Fact]
    public void Humans_take_the_first_seats_with_their_own_cleaned_names_and_bots_fill_the_rest()
    {
        var tanks = Game.m_Tanks;
        Assert.Equal(["Ana", "Bo", "Cy"], tanks.Take(3).Select(t => t.m_PlayerName));
        Assert.All(tanks.Take(3), t => Assert.False(t.m_AI.m_IsAI));
        Assert.All(tanks.Skip(3), t => Assert.True(t.m_AI.m_IsAI));
        Assert.Same(tanks[1], Game.Player);
        Assert.All(tanks.Take(3), t => Assert.Equal(DriveSource.Network, t.Drive!.Source));
    }

    [Fact]
    public void Every_human_tank_obeys_the_frame_s_command_and_the_local_controls_only_fill_the_outbox()
    {
        _host.StepSeconds(Game.m_StartDelay);
        // The local player holds a key that differs from the frame's command. Their tank must
        // still follow the frame, and the key may show up only in the outbox.
        _host.Input.PressKey(Key.W);
        var command = new DriveCommand(-3f, 2f, true);
        Play(2, command: command);

        Assert.All(Game.m_Tanks.Take(3), t => Assert.Equal(command, t.Drive!.Command));
        Assert.NotEqual(default, _host.World.Services.Get<LocalDriveOutbox>()!.Command);
    }

    [Fact]
    public void A_player_who_left_has_a_bot_drive_their_tank_and_the_feed_says_so()
    {
        _host.StepSeconds(Game.m_StartDelay + 1f);
        // Bit 2 is slot 2, Cy's seat.
        Play(2, left: 0b100);

        var cy = Game.m_Tanks[2];
        Assert.True(cy.m_AI.m_IsAI);
        Assert.Contains("Cy left; a bot drives their tank", Game.m_Feed);
        var before = cy.m_Instance.Transform.Position;
        Play(120, left: 0b100);
        Assert.NotEqual(before, cy.m_Instance.Transform.Position);
    }

    [Fact]
    public void Esc_opens_the_pause_panel_over_a_match_that_plays_on_and_losing_the_focus_opens_nothing()
    {
        _host.StepSeconds(Game.m_StartDelay + 0.1f);
        _host.World.Display.Focused = false;
        Play(3);
        var pause = _host.Get<PauseController>();
        Assert.False(pause.IsOpen);
        _host.World.Display.Focused = true;

        _host.Input.TapKey(Key.Escape);
        Play(2);
        // Both clocks are read after the panel has opened. World time must then rise and the match
        // clock, which counts down, must fall.
        double time = _host.World.Time.Time;
        float clock = Game.m_GameTime;
        Play(30);

        Assert.True(pause.IsOpen);
        Assert.False(_host.World.Paused);
        Assert.True(_host.World.Time.Time > time);
        Assert.True(Game.m_GameTime < clock);
        Assert.StartsWith(PauseController.PlaysOnNote, pause.m_Hint!.Text, StringComparison.Ordinal);
    }
}
