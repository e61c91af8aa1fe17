using System.Globalization;
using System.Text;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Match;

/// <summary>
/// The scoreboard's rank, name and score columns, redrawn from each new order of the tanks: the first rows
/// in their tanks' colours, scores shown up to 999, and one more row with the player's true rank when the
/// player is below the last row.
/// </summary>
public sealed class Scoreboard
{
    public const int MaxScoreShown = 999;

    private readonly Label _ranks;
    private readonly Label _names;
    private readonly Label _scores;
    private readonly int _maxRows;
    private readonly StringBuilder _rankColumn = new();
    private readonly StringBuilder _nameColumn = new();
    private readonly StringBuilder _scoreColumn = new();

    public Scoreboard(Label ranks, Label names, Label scores, int maxRows)
    {
        _ranks = ranks;
        _names = names;
        _scores = scores;
        _maxRows = maxRows;
    }

    /// <summary>Draws the tanks in the given order, leader first; the player is the record of slot 0.</summary>
    public void Show(IReadOnlyList<TankManager> sorted)
    {
        _rankColumn.Clear();
        _nameColumn.Clear();
        _scoreColumn.Clear();
        int rows = Math.Min(sorted.Count, _maxRows);
        var inv = CultureInfo.InvariantCulture;
        // Appended piece by piece rather than formatted, so a redraw boxes no numbers and makes no colour strings.
        for (int i = 1; i <= rows; i++) _rankColumn.Append("<color=yellow>").Append(i).Append("</color>.\n");

        bool playerShown = false;
        for (int i = 0; i < rows; i++)
        {
            var tank = sorted[i];
            ColorCode.AppendHex(_nameColumn.Append("<color=#"), tank.m_PlayerColor).Append('>').Append(tank.m_PlayerName).Append("</color>\n");
            ColorCode.AppendHex(_scoreColumn.Append("<color=#"), tank.m_PlayerColor).Append('>').Append(ScoreShown(tank)).Append("</color>\n");
            if (tank.IsPlayer) playerShown = true;
        }

        if (!playerShown)
        {
            for (int p = _maxRows; p < sorted.Count; p++)
            {
                var tank = sorted[p];
                if (!tank.IsPlayer) continue;
                string code = ColorCode.ToHex(tank.m_PlayerColor);
                _rankColumn.AppendFormat(inv, "<color=yellow>{0:##0}</color>.\n", p + 1);
                _nameColumn.AppendFormat(inv, "<color=#{0,-5}>{1}</color>\n", code, tank.m_PlayerName);
                _scoreColumn.AppendFormat(inv, "<color=#{0}>{1}</color>\n", code, ScoreShown(tank));
                break;
            }
        }

        Show(_ranks, _rankColumn);
        Show(_names, _nameColumn);
        Show(_scores, _scoreColumn);
    }

    /// <summary>A score as its column shows it: whole points, toward zero, at most <see cref="MaxScoreShown"/>.</summary>
    public static int ScoreShown(TankManager tank) => (int)Math.Min(MaxScoreShown, tank.m_Score);

    // Most redraws change one column at most; the label keeps its parse when the characters are the same.
    private static void Show(Label label, StringBuilder column) => label.SetText(column);
}
