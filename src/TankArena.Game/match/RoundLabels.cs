using System.Globalization;
using TankArena.Platform.UI;

namespace TankArena.Match;

/// <summary>
/// The round's texts on the HUD: the clock, the player's bonus, the centre message and the scoreboard's title,
/// and the clearing of every match label at the round's start and end. The clock and the bonus are formatted
/// only when what they show changes, not every frame.
/// </summary>
public sealed class RoundLabels
{
    public const string ScoreboardTitle = "Scoreboard :";

    private readonly Label _time;
    private readonly Label _bonus;
    private readonly Label _message;
    private readonly Label _title;
    private readonly Label[] _cleared;

    private int _shownClock;
    private float _shownBonus;
    private bool? _shownDead;

    /// <param name="cleared">Every label the round clears, in the order it clears them.</param>
    public RoundLabels(Label time, Label bonus, Label message, Label title, Label[] cleared)
    {
        _time = time;
        _bonus = bonus;
        _message = message;
        _title = title;
        _cleared = cleared;
        Forget();
    }

    public string Message
    {
        get => _message.Text;
        set => _message.Text = value;
    }

    public void ShowTitle() => _title.Text = ScoreboardTitle;

    public void Clear()
    {
        foreach (var label in _cleared) label.Text = "";
        Forget();
    }

    public void ShowClock(float seconds)
    {
        int clock = ClockKey(seconds);
        if (clock == _shownClock) return;
        _shownClock = clock;
        _time.Text = FormatClock(seconds);
    }

    /// <summary>The player's bonus while alive; nothing while dead.</summary>
    public void ShowBonus(bool dead, float bonus)
    {
        if (_shownDead == dead && (dead || bonus == _shownBonus)) return;
        _bonus.Text = dead ? "" : string.Format(CultureInfo.InvariantCulture, "Bonus: <color=#c0f073>{0:0.0}</color>x", bonus);
        _shownDead = dead;
        _shownBonus = bonus;
    }

    /// <summary>"m:ss" of the remaining time, both parts truncated toward zero: 119.98 s shows 1:59.</summary>
    public static string FormatClock(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", (int)(seconds / 60f), (int)(seconds % 60f));

    // The two numbers the clock shows, in one value: equal keys format to the same text.
    private static int ClockKey(float seconds) => (int)(seconds / 60f) * 1000 + (int)(seconds % 60f);

    // After a clear the labels show nothing, so the next clock and bonus are written whatever they are.
    private void Forget()
    {
        _shownClock = int.MinValue;
        _shownBonus = 0f;
        _shownDead = null;
    }
}
