using TankArena.Platform.Core;
using TankArena.Platform.UI;
using TankArena.Settings;

namespace TankArena.Match;

/// <summary>
/// Holds the match still behind the pause panel. The pause action (Esc, P or the pad's Start unless rebound)
/// opens the panel while the round is starting or playing and closes it again; so does the window losing
/// the focus, which only opens it (the player resumes). The round's end closes it. While it is open the world
/// is paused, so tanks, bots, projectiles, the round clock and every timed wait hold where they are, and the
/// sound is turned down. It lives on an object that runs while paused. A network match cannot be held for one
/// player: there the panel opens over a match that plays on (its hint says so), and losing the focus opens nothing.
/// </summary>
public sealed class PauseController : Component
{
    /// <summary>How loud everything plays while paused.</summary>
    public const float PausedLoudness = 0.2f;

    public GameManager m_Game = null!;

    /// <summary>The panel with Resume, Settings and Leave match; shown while paused.</summary>
    public SceneObject m_Panel = null!;

    /// <summary>Says what resumes ("Esc, P or Start resumes"), from the bindings at the moment of pausing.</summary>
    public Label? m_Hint;

    public int m_MenuScene;

    /// <summary>
    /// Opens the settings over the pause. The scene wires it; a settings screen that hides <see cref="m_Panel"/>
    /// keeps the pause key from resuming under it and shows the panel again when it closes.
    /// </summary>
    public Action? OpenSettings;

    private readonly InputBindings _defaultBindings = new();
    private bool _leaving;

    public bool IsOpen { get; private set; }

    /// <summary>Only a round that is starting or playing can be paused; the results are not.</summary>
    public bool CanPause => !IsOpen && !_leaving && m_Game is { IsDestroyed: false, Phase: RoundPhase.Starting or RoundPhase.Playing };

    private long _settingsClosedFrame = -1;

    private InputBindings Bindings => World.Services.Get<InputBindings>() ?? _defaultBindings;

    /// <summary>What the panel says in a network match, before the resume hint.</summary>
    public const string PlaysOnNote = "The match plays on while this panel is open.";

    private bool InNetworkMatch => m_Game is { IsDestroyed: false, Seats: not null };

    protected override void OnUpdate()
    {
        if (!World.Display.Focused)
        {
            if (CanPause && !InNetworkMatch) Pause();
            return;
        }
        if (!Bindings.WentDown(World.Input, GameAction.Pause)) return;
        // The Esc that closed the settings overlay this frame is not also a resume.
        if (_settingsClosedFrame == World.Time.FrameCount) return;
        if (!IsOpen) { if (CanPause) Pause(); }
        else if (m_Panel.ActiveSelf) Resume();
    }

    protected override void OnEnabled() => m_Game.MatchFinished += GiveWayToResults;

    protected override void OnDisabled()
    {
        m_Game.MatchFinished -= GiveWayToResults;
        Lift();
    }

    // A pause asked for in the last frame of play comes too late: that frame still runs to its end, and the
    // round ends in it. The results are never paused, so the panel closes again before it holds a frame.
    private void GiveWayToResults(GameManager game, TankManager winner) => Resume();

    public void Pause()
    {
        if (!CanPause) return;
        IsOpen = true;
        bool holds = !InNetworkMatch;
        World.Paused = holds;
        if (holds) World.Audio.Duck = PausedLoudness;
        if (m_Hint is not null) m_Hint.Text = holds ? ResumeHint(Bindings) : (PlaysOnNote + " " + ResumeHint(Bindings)).Trim();
        m_Panel.SetActive(true);
    }

    public void Resume()
    {
        if (!IsOpen) return;
        Lift();
        m_Panel.SetActive(false);
    }

    /// <summary>The settings overlay closed and the pause panel shows again.</summary>
    public void SettingsClosed() => OverlayClosed();

    /// <summary>Something shown over the pause (the settings, a question) closed this frame and the pause panel shows again.</summary>
    public void OverlayClosed() => _settingsClosedFrame = World.Time.FrameCount;

    public void ShowSettings()
    {
        if (!IsOpen) return;
        if (OpenSettings is null) World.Log.Info("Settings are not available here yet.");
        else OpenSettings();
    }

    /// <summary>Back to the menu at once. The round never ends, so no crown is paid, nothing is added to the score and the match does not count as finished.</summary>
    public void LeaveMatch()
    {
        if (_leaving || !IsOpen) return;
        _leaving = true;
        Lift();
        World.Scenes.Load(m_MenuScene);
    }

    /// <summary>"Esc, P or Start resumes" for the default bindings; empty when nothing is bound to pause.</summary>
    public static string ResumeHint(InputBindings bindings)
    {
        var names = bindings.KeysFor(GameAction.Pause).Select(KeyNames.Of)
            .Concat(bindings.ButtonsFor(GameAction.Pause).Select(b => b.ToString()))
            .ToList();
        if (names.Count == 0) return "";
        string list = names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " or " + names[^1];
        return list + " resumes";
    }

    private void Lift()
    {
        if (!IsOpen) return;
        IsOpen = false;
        World.Paused = false;
        World.Audio.Duck = 1f;
    }
}
