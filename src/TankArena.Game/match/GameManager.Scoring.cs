using System.Collections;
using System.Globalization;
using System.Text;
using TankArena.Effects;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;

namespace TankArena.Match;

public sealed partial class GameManager
{
    public const int FeedLength = 5;

    private readonly StringBuilder _rankColumn = new();
    private readonly StringBuilder _nameColumn = new();
    private readonly StringBuilder _scoreColumn = new();

    /// <summary>Re-sorts the tanks, passes the crown to a new leader and redraws the scoreboard.</summary>
    public void ScoreChanged()
    {
        m_ScoreSorter.Sort(m_SortedTanks);

        var leader = m_SortedTanks[0];
        if (leader != m_Crown.m_Target)
        {
            m_Feed.Add(leader.m_NameText.Text + " took the crown.");
            UpdateFeed();
            m_Crown.m_Target = leader;
        }

        _rankColumn.Clear();
        _nameColumn.Clear();
        _scoreColumn.Clear();
        int rows = Math.Min(m_Tanks.Length, m_ScoreboardMax);
        var inv = CultureInfo.InvariantCulture;
        // Appended piece by piece rather than formatted, so a redraw boxes no numbers and makes no colour strings.
        for (int i = 1; i <= rows; i++) _rankColumn.Append("<color=yellow>").Append(i).Append("</color>.\n");

        bool playerShown = false;
        for (int i = 0; i < rows; i++)
        {
            var tank = m_SortedTanks[i];
            ColorCode.AppendHex(_nameColumn.Append("<color=#"), tank.m_PlayerColor).Append('>').Append(tank.m_PlayerName).Append("</color>\n");
            ColorCode.AppendHex(_scoreColumn.Append("<color=#"), tank.m_PlayerColor).Append('>').Append(ScoreShown(tank)).Append("</color>\n");
            if (tank == m_Tanks[0]) playerShown = true;
        }

        if (!playerShown)
        {
            for (int p = m_ScoreboardMax; p < m_SortedTanks.Count; p++)
            {
                var tank = m_SortedTanks[p];
                if (tank != m_Tanks[0]) continue;
                string code = ColorCode.ToHex(tank.m_PlayerColor);
                _rankColumn.AppendFormat(inv, "<color=yellow>{0:##0}</color>.\n", p + 1);
                _nameColumn.AppendFormat(inv, "<color=#{0,-5}>{1}</color>\n", code, tank.m_PlayerName);
                _scoreColumn.AppendFormat(inv, "<color=#{0}>{1}</color>\n", code, ScoreShown(tank));
                break;
            }
        }

        Show(m_ScoreboardRanksText, _rankColumn);
        Show(m_ScoreboardNamesText, _nameColumn);
        Show(m_ScoreboardScoresText, _scoreColumn);
    }

    // Most redraws change one column at most; the others keep the text they have.
    private static void Show(Label label, StringBuilder column)
    {
        if (!column.Equals(label.Text.AsSpan())) label.Text = column.ToString();
    }

    private static int ScoreShown(TankManager tank) => (int)Math.Min(999f, tank.m_Score);

    /// <summary>Shows the newest five feed lines, oldest first.</summary>
    public void UpdateFeed()
    {
        m_FeedText.Text = "";
        if (m_Feed.Count > FeedLength) m_Feed.RemoveRange(0, m_Feed.Count - FeedLength);
        m_FeedText.Text = string.Join("\n", m_Feed);
    }

    /// <summary>
    /// A tank died: feed line, the killer grows, toughens and levels up, the player sees the bonus
    /// they earned, pickups may drop, and the respawn countdown starts. Runs before the kill credit.
    /// </summary>
    public void TankDied(TankManager tank, TankManager? killer)
    {
        if (killer is not null)
        {
            m_Feed.Add(killer.m_NameText.Text + " killed " + tank.m_NameText.Text + ".");
            UpdateFeed();

            float s = Math.Min(m_MaxSizeScale, ((m_MaxSizeScale - 1f) + (killer.m_Score + 1f)) / m_TargetScore);
            killer.m_Instance.Transform.LocalScale = new Vec3(1f + s, 1f + s, 1f + s);
            var health = killer.m_Health;
            health.m_StartingHealth = Math.Min(m_MaxHealth, (m_MaxHealth - 100f) * killer.m_Score / m_TargetScore + 100f);
            killer.m_AI.m_NavAgent.Radius = killer.m_Instance.Transform.LocalScale.X;
            health.m_CurrentHealth = health.m_StartingHealth;
            health.SetHealthUI();
            killer.setup_level();
        }

        var deathPosition = tank.m_Movement.Transform.Position;
        if (killer is not null && killer == m_Tanks[0]) ShowKillBonus(tank, killer, deathPosition);
        DropPickups(deathPosition);

        m_RespawnRoutine = StartRoutine(Respawn(tank, killer));
    }

    private void ShowKillBonus(TankManager tank, TankManager killer, Vec3 deathPosition)
    {
        var text = World.Instantiate(KillBonusTextTemplate, deathPosition, Quat.Identity);
        float shown = (m_GlobalModifier - killer.m_Modifier - m_KillingModifierBonus) * m_ScorePerKill;
        var label = text.GetComponentInChildren<WorldText>();
        if (label is not null)
            label.Text = string.Format(CultureInfo.InvariantCulture, "<color=#{0}>+{1:0.0}</color>\n", ColorCode.ToHex(tank.m_PlayerColor), shown);
        var animate = text.GetComponent<Animate>();
        if (animate is not null) animate.m_InitPosition = deathPosition + new Vec3(0f, 3f, 0f);
    }

    /// <summary>What a death drops.</summary>
    public enum DropKind { None, PowerUp, Ability }

    /// <summary>The drop roll of one death (the kind of pickup is drawn afterwards, only when something drops).</summary>
    public static DropKind RollDrop(RandomSource random, float powerUpChance, float abilityChance)
    {
        if (random.Range(0f, powerUpChance) <= 1f) return DropKind.PowerUp;
        if (random.Range(0f, abilityChance) <= 1f) return DropKind.Ability;
        return DropKind.None;
    }

    private void DropPickups(Vec3 position)
    {
        var random = World.Random;
        var drop = RollDrop(random, m_PowerUpChance, m_AbilityChance);
        SceneObject? pickup = null;
        if (drop == DropKind.PowerUp)
        {
            pickup = World.Instantiate(m_PowerUpTemplate, position, Quat.Identity);
            int kind = random.Range(0, PowerUpKinds.Count);
            var power = pickup.GetComponent<PowerUpPickup>();
            if (power is not null) power.m_Power = kind;
        }
        else if (drop == DropKind.Ability)
        {
            pickup = World.Instantiate(m_BulletAbilityTemplate, position, Quat.Identity);
            int kind = random.Range(0, 2);
            var ability = pickup.GetComponent<AbilityPickup>();
            if (ability is not null) ability.m_Ability = kind;
        }
        if (pickup is null) return;
        var crate = World.Instantiate(m_AirboxTemplate, position, Quat.Identity);
        var airbox = crate.GetComponent<Airbox>();
        if (airbox is not null) airbox.m_Content = pickup;
    }

    private static readonly Wait OneSecond = new(1f);

    /// <summary>While the player waits to respawn: the name label text of the killer (the player's own without one); none otherwise.</summary>
    public string? RespawnKillerName { get; private set; }

    /// <summary>While the player waits to respawn: the seconds the countdown message shows; 0 otherwise.</summary>
    public int RespawnSecondsLeft { get; private set; }

    public IEnumerator Respawn(TankManager tank, TankManager? killer)
    {
        if (tank != m_Tanks[0])
        {
            yield return new Wait(m_RespawnTime);
            tank.Reset();
            tank.OnRespawn();
            yield break;
        }

        if (killer is not null) m_CameraControl.m_Target = killer.m_Movement.Transform;
        int t = m_RespawnTime;
        while (t > 0)
        {
            string by = (killer ?? tank).m_NameText.Text;
            RespawnKillerName = by;
            RespawnSecondsLeft = t;
            m_MessageText.Text = string.Format(CultureInfo.InvariantCulture, "<size=12>KILLED BY: {0}</size>\nRESPAWNING IN {1}", by, t);
            t--;
            yield return OneSecond;
        }
        m_MessageText.Text = "";
        RespawnKillerName = null;
        RespawnSecondsLeft = 0;
        m_CameraControl.m_Target = tank.m_Movement.Transform;
        tank.Reset();
        tank.OnRespawn();
    }
}
