using System.Globalization;
using TankArena.Match;
using TankArena.Platform.Core;
using TankArena.Platform.UI;

namespace TankArena.Presentation;

/// <summary>
/// The player's death screen: while the respawn countdown runs, "KILLED BY: name" and "RESPAWNING IN N"
/// show large on a dark band across the lower middle of the screen, below the killer the camera watches and
/// clear of the HUD's texts; the band's edge takes the killer's colour. The match still writes its message into the centre label; that label is not drawn
/// while the band shows, so the two never sit on each other. It only shows; the match plays the same
/// with or without it.
/// </summary>
public sealed class DeathBanner : Component
{
    public GameManager m_Game = null!;
    public SceneObject m_Band = null!;
    public Label m_KilledByText = null!;
    public Label m_CountdownText = null!;

    /// <summary>A strip painted in the killer's colour; the name itself is drawn plain, white on dark.</summary>
    public Image? m_KillerColour;

    private string? _shownKiller;
    private int _shownSeconds = -1;
    private readonly Dictionary<TankManager, (string Killer, double At)> _deaths = new();
    private bool _listening;

    /// <summary>
    /// The tank whose deaths the band shows; null for the player's own (the match's countdown). A replay's viewer
    /// sets it to the tank the camera follows.
    /// </summary>
    public TankManager? Followed { get; set; }

    public bool IsShown { get; private set; }

    /// <summary>The band's place on screen, for the plate layout to keep name plates off it.</summary>
    public RectTransform? BandRect => m_Band.GetComponent<RectTransform>();

    public static string KilledByLine(string killerName) => "KILLED BY: " + killerName;

    public static string CountdownLine(int seconds) => "RESPAWNING IN " + seconds.ToString(CultureInfo.InvariantCulture);

    protected override void OnLateUpdate()
    {
        var game = m_Game;
        if (!_listening)
        {
            _listening = true;
            game.Events.KillScored += (victim, killer) => _deaths[victim] = (killer.m_NameText.Text, Time.Time);
        }
        var (killer, seconds) = Followed is { IsPlayer: false } other ? CountdownOf(other) : (game.RespawnKillerName, game.RespawnSecondsLeft);
        bool show = game.Phase == RoundPhase.Playing && killer is not null && seconds > 0;
        if (show)
        {
            if (!string.Equals(killer, _shownKiller, StringComparison.Ordinal))
            {
                _shownKiller = killer;
                var parsed = RichText.Parse(killer);
                m_KilledByText.Text = KilledByLine(parsed.PlainText);
                if (m_KillerColour is not null && parsed.Spans.Count > 0 && parsed.Spans[0].Color is { } colour) m_KillerColour.Color = colour;
            }
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                m_CountdownText.Text = CountdownLine(seconds);
            }
        }
        if (m_Band.ActiveSelf != show) m_Band.SetActive(show);
        if (game.m_MessageText is { } message && message.Enabled == show) message.Enabled = !show;
        IsShown = show;
    }

    // Another tank's death, told from the kill it was seen in and the match's respawn time (a death with no
    // killer, in the hazard, names the tank itself as the player's countdown does).
    private (string? Killer, int Seconds) CountdownOf(TankManager tank)
    {
        if (!tank.m_IsDead)
        {
            _deaths.Remove(tank);
            return (null, 0);
        }
        if (!_deaths.TryGetValue(tank, out var death))
        {
            death = (tank.m_NameText.Text, Time.Time);
            _deaths[tank] = death;
        }
        int left = (int)Math.Ceiling(m_Game.m_RespawnTime - (Time.Time - death.At));
        return (death.Killer, Math.Max(0, left));
    }
}
