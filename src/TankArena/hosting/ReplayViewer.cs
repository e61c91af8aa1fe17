using System.Globalization;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.Input;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Presentation;
using TankArena.Scenes;

namespace TankArena.Hosting;

/// <summary>
/// Watches a replay in the window. The player's own keys never reach the replayed match; they drive the
/// viewer: Space or P holds it still, [ and ] (or - and =) step the speed through 0.5×, 1× and 4×, the digits 0 to 9
/// or a click on a scoreboard row put the camera on that slot's tank, Esc leaves. Speed changes how many recorded frames run per
/// shown frame, never their durations, so the match plays exactly as recorded at any speed. A "REPLAY" badge
/// says what is on screen; when the replay goes apart its message stays there and the replay holds still.
/// </summary>
public sealed class ReplayViewer
{
    public static readonly float[] Speeds = { 0.5f, 1f, 4f };

    /// <summary>Most recorded frames one shown frame runs, so a stall cannot make the window hang catching up.</summary>
    private const int MaxFramesPerShownFrame = 16;

    private readonly ReplayHost _session;
    private readonly InputState _viewer;
    private int _speed = 1;
    private double _owed;
    private float _nextDuration = -1f;
    private Label? _status;
    private Label? _problem;
    private int? _following;

    public ReplayViewer(ReplayHost session, InputState viewer)
    {
        _session = session;
        _viewer = viewer;
    }

    public bool Paused { get; private set; }
    public float Speed => Speeds[_speed];

    /// <summary>Why the replay stopped following its recording, once it has.</summary>
    public string? Problem { get; private set; }

    /// <summary>Shows the badge over the replayed battle (after <see cref="ReplayHost.Start"/>).</summary>
    public void ShowBadge()
    {
        var world = _session.World;
        var canvas = UiBuild.ScreenCanvas(world, "ReplayBadge", sortOrder: 90);
        var root = canvas.Transform;
        // In the lower left corner, clear of the scoreboard, the clock, the feed and the middle of the picture.
        var badge = UiBuild.Panel(world, "Badge", root, Vec2.Zero, Vec2.Zero, new Vec2(16f, 16f), new Vec2(520f, 74f),
            Shapes.Hex(0x000000, 0.6f), Sprite.RoundedRect(64, 64, 18));
        var title = UiBuild.Label(world, "Title", badge.Transform, new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(16f, -6f), new Vec2(150f, 40f), 30f,
            TextAlign.Left, Shapes.Hex(0xFF5A4F), "REPLAY");
        title.FontStyle = FontStyle.Bold;
        _status = UiBuild.Label(world, "Status", badge.Transform, new Vec2(1f, 1f), new Vec2(1f, 1f), new Vec2(-16f, -8f), new Vec2(340f, 36f), 22f,
            TextAlign.Right, Color.White, "");
        UiBuild.Label(world, "Keys", badge.Transform, new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(0f, 4f), new Vec2(500f, 24f), 15f,
            TextAlign.Center, Shapes.Hex(0xC9D3DE), "Space pause · [ ] speed · 0-9 or a scoreboard row follow · Esc leave");
        _problem = UiBuild.Label(world, "Problem", root, new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900f, 120f), 26f,
            TextAlign.Center, Shapes.Hex(0xFFD34D), "");
        _problem.Wrap = true;
        world.Spawn(canvas.Owner);
        UpdateStatus();
    }

    /// <summary>One shown frame of <paramref name="seconds"/>: the viewer's keys, then as many recorded frames as the speed owes.</summary>
    public void Frame(World world, float seconds)
    {
        HandleKeys(world);
        if (world.QuitRequested) return;
        int stepped = 0;
        if (!Paused && Problem is null)
        {
            _owed += seconds * Speed;
            while (stepped < MaxFramesPerShownFrame && !world.QuitRequested)
            {
                if (_nextDuration < 0f && !_session.Input.TryNextDuration(out _nextDuration)) _nextDuration = 0f;
                // A match that broke off has nothing after its last recorded frame: it holds there.
                if (_session.Input.Finished && _session.Heading.BrokenOff)
                {
                    _session.CheckBrokenOffEnd();
                    CheckProblem();
                    break;
                }
                // After the recorded frames (the results) the match runs on at the shown frame time.
                float duration = _session.Input.Finished ? seconds : _nextDuration;
                if (_owed + 1e-9 < duration) break;
                _owed -= duration;
                _nextDuration = -1f;
                world.Step(duration);
                stepped++;
                if (CheckProblem()) break;
                if (_session.Input.Finished && stepped > 0) break;
            }
            if (stepped == MaxFramesPerShownFrame) _owed = 0;
        }
        Follow();
        if (stepped == 0) world.Redraw();
        // A replay is over when its battle is: the results were shown and the scene changed.
        if (_session.Game is { IsDestroyed: true } && !world.QuitRequested) world.Quit();
    }

    private bool CheckProblem()
    {
        if (_session.Problem(over: false) is not string problem) return false;
        Problem = problem;
        if (_problem is not null) _problem.Text = char.ToUpperInvariant(problem[0]) + problem[1..] + ".";
        _session.World.Log.Warning($"Replay: {problem}.");
        UpdateStatus();
        return true;
    }

    private void HandleKeys(World world)
    {
        if (_viewer.GetKeyDown(Key.Escape))
        {
            world.Quit();
            return;
        }
        if (_viewer.GetKeyDown(Key.Space) || _viewer.GetKeyDown(Key.P)) SetPaused(!Paused);
        if (_viewer.GetKeyDown(Key.LeftBracket) || _viewer.GetKeyDown(Key.Minus)) SetSpeed(Math.Max(0, _speed - 1));
        if (_viewer.GetKeyDown(Key.RightBracket) || _viewer.GetKeyDown(Key.Equal)) SetSpeed(Math.Min(Speeds.Length - 1, _speed + 1));
        for (int slot = 0; slot <= 9; slot++)
            if (_viewer.GetKeyDown(Key.Digit0 + slot) || _viewer.GetKeyDown(Key.Keypad0 + slot)) FollowSlot(slot);
        if (_viewer.GetMouseButtonDown(0) && ScoreboardRowAt(_viewer.MousePosition) is TankManager tank) FollowSlot(tank.myindex);
    }

    public void SetPaused(bool paused)
    {
        Paused = paused;
        UpdateStatus();
    }

    public void SetSpeed(int index)
    {
        _speed = Math.Clamp(index, 0, Speeds.Length - 1);
        UpdateStatus();
    }

    /// <summary>Puts the camera on the tank of <paramref name="slot"/>, if the match has one.</summary>
    public void FollowSlot(int slot)
    {
        if (_session.Game is not { } game || slot < 0 || slot >= game.m_Tanks.Length) return;
        _following = slot;
        // The death band tells the followed tank's deaths, not the recorded player's.
        if (_session.World.FindFirst<DeathBanner>() is { } banner) banner.Followed = game.m_Tanks[slot];
        Follow();
        UpdateStatus();
    }

    private void Follow()
    {
        if (_following is not int slot || _session.Game is not { IsDestroyed: false, Phase: not RoundPhase.Ended } game) return;
        var tank = game.m_Tanks[slot];
        if (tank.m_Instance is { } instance) game.m_CameraControl.m_Target = instance.Transform;
    }

    /// <summary>The tank on the scoreboard row under a screen point (rows follow the sorted tanks).</summary>
    private TankManager? ScoreboardRowAt(Vec2 point)
    {
        if (_session.Game is not { IsDestroyed: false } game || game.m_ScoreboardNamesText is not { } names) return null;
        var rt = names.Owner.GetComponent<RectTransform>();
        if (rt is null || rt.SizeDelta.Y <= 0f) return null;
        var rect = rt.ScreenRect;
        var board = new Rect(rect.X - 60f, rect.Y, rect.Width + 120f, rect.Height);
        if (!board.Contains(point)) return null;
        float scale = rect.Height / rt.SizeDelta.Y;
        float rowHeight = 1.17f * names.FontSize * names.LineSpacing * scale;
        int row = (int)((point.Y - rect.Y) / rowHeight);
        var sorted = game.SortedTanks;
        return row >= 0 && row < Math.Min(sorted.Count, game.m_ScoreboardMax) ? sorted[row] : null;
    }

    private void UpdateStatus()
    {
        if (_status is null) return;
        string speed = Speed.ToString("0.#", CultureInfo.InvariantCulture) + "×";
        string state = Problem is not null ? "stopped" : Paused ? "PAUSED" : speed;
        string follow = _following is int slot && _session.Game is { } game && slot < game.m_Tanks.Length ? " · following " + game.m_Tanks[slot].m_PlayerName : "";
        _status.Text = state + follow;
    }
}
