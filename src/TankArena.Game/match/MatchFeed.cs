using TankArena.Platform.UI;

namespace TankArena.Match;

/// <summary>
/// The feed beside the match: "A killed B." for every kill and "A took the crown." for every new leader, the
/// names in their tanks' colours (the name labels' texts carry them), newest last, five lines at most.
/// </summary>
public sealed class MatchFeed
{
    public const int Length = 5;

    private readonly List<string> _lines;
    private readonly Label _label;
    private readonly System.Text.StringBuilder _shown = new();

    /// <param name="lines">The lines to keep (the match controller's own list), oldest first.</param>
    public MatchFeed(List<string> lines, Label label)
    {
        _lines = lines;
        _label = label;
    }

    public void OnKillScored(TankManager victim, TankManager killer) => Add(killer.m_NameText.Text + " killed " + victim.m_NameText.Text + ".");

    public void OnLeaderChanged(TankManager leader) => Add(leader.m_NameText.Text + " took the crown.");

    public void Add(string line)
    {
        _lines.Add(line);
        Show();
    }

    /// <summary>Drops all but the newest five lines and shows them, oldest first.</summary>
    public void Show()
    {
        if (_lines.Count > Length) _lines.RemoveRange(0, _lines.Count - Length);
        _shown.Clear();
        for (int i = 0; i < _lines.Count; i++)
        {
            if (i > 0) _shown.Append('\n');
            _shown.Append(_lines[i]);
        }
        _label.SetText(_shown);
    }
}
