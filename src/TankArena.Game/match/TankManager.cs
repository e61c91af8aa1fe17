/*
 * Ties one slot's chassis components, labels and score together and carries them from spawn
 * through death and back. TankSpawner fills the instance, labels, colour and slot numbers first,
 * then calls Setup, which finds the components and picks name and flag. A death runs through
 * OnDeath, which ends the effect, hands over to the GameManager and only then credits the killer,
 * so the growth in GrowAfterKill works from the score before the kill. Reset and OnRespawn bring
 * the tank back: one moves it, the other restores its state.
 */
using System.Globalization;
using TankArena.Ai;
using TankArena.Effects;
using TankArena.Frontend;
using TankArena.Platform.Core;
using TankArena.Platform.Maths;
using TankArena.Platform.UI;
using TankArena.Profile;
using TankArena.Tank;

namespace TankArena.Match;

/// <summary>Handlers take the effect's name.</summary>
public delegate void EffectHandler(string effectName);

/// <summary>
/// The record of one tank slot: identity, score, death and invincibility state, the one timed
/// effect, and the tank-level steps of its life (set-up, control, placement, death, respawn,
/// effect stacking, kill levels). Every subsystem reaches a tank through this record.
/// </summary>
public sealed class TankManager
{
    public event EffectHandler? OnEffectAdded;
    /// <summary>
    /// Raised from OnDeath alone; an effect replaced in AddEffect is announced only by the
    /// OnEffectAdded of its successor.
    /// </summary>
    public event EffectHandler? OnEffectRemoved;

    public Color m_PlayerColor;
    /// <summary>
    /// The point of the first spawn; Reset moves the tank to another without storing it here.
    /// </summary>
    public Transform? m_SpawnPoint;
    public int m_PlayerNumber;
    public string m_PlayerName = "";
    public SceneObject m_Instance = null!;
    public float m_Score;
    /// <summary>
    /// The tank's baseline, subtracted from the global modifier to give its bonus: a lower value
    /// means a larger bonus, and it can go below zero.
    /// </summary>
    public float m_Modifier;
    public object? m_FontMaterial;
    public bool m_IsDead;
    public ITankEffect? m_Effect;
    public float m_InvincibilityTime;
    public Label m_NameText = null!;
    public Label m_LevelText = null!;
    public float player_level;
    public TankAI m_AI = null!;
    public TankMovement m_Movement = null!;
    public TankShooting m_Shooting = null!;
    public TankWeapon m_Weapon = null!;
    public TankHealth m_Health = null!;
    public SceneObject m_CanvasObject = null!;
    public GameManager m_Game = null!;
    public int myindex;

    // Counters for match summaries; not part of the tank's play.
    public int Kills { get; internal set; }
    public int Deaths { get; internal set; }

    public bool IsPlayer => myindex == 0;

    /// <summary>The drive command a human tank obeys (<see cref="TankDrive"/>); none on a tank built without one.</summary>
    public TankDrive? Drive { get; private set; }

    /// <summary>
    /// Needs m_Instance, m_Game, myindex, m_PlayerNumber, m_PlayerColor and the name label set
    /// beforehand. The components come first because ShowFlag reads m_Health and the wiring below
    /// uses the rest.
    /// </summary>
    public void Setup()
    {
        m_AI = Require<TankAI>();
        m_Movement = Require<TankMovement>();
        m_Shooting = Require<TankShooting>();
        m_Weapon = Require<TankWeapon>();
        m_Health = Require<TankHealth>();
        Drive = m_Instance.GetComponent<TankDrive>();

        var random = m_Game.World.Random;
        var seats = m_Game.Seats;
        // Three cases: a human seat of a network match, a bot, and the solo player in slot 0. With
        // seats present, slot 0 is a bot too unless its seat is human.
        if (seats is not null && seats.IsHuman(myindex)) SetUpSeat(seats.Humans[myindex]);
        else if (myindex != 0 || seats is not null)
        {
            // The flag is drawn before the name.
            if (random.Range(0, 3) == 0)
            {
                ShowFlag(Pick(m_Game.m_flags_ar, random));
                m_PlayerName = m_Game.GenerateRandomName(m_Game.m_NamesText_ar);
            }
            else
            {
                ShowFlag(Pick(m_Game.m_Flags_other, random));
                m_PlayerName = m_Game.GenerateRandomName(m_Game.m_NamesText_en);
            }
        }
        else
        {
            var prefs = m_Game.World.Preferences;
            int flag = prefs.GetInt(ProfileKeys.PlayerFlagIndex, 0);
            // An empty flag list also lands here, since 0 >= 0, which is why the list's length is
            // tested again before indexing.
            if (flag < 0 || flag >= m_Game.all_flags.Length)
            {
                m_Game.World.Log.Warning($"Stored flag index {flag} is outside the {m_Game.all_flags.Length} flags; using flag 0.");
                flag = 0;
            }
            if (m_Game.all_flags.Length > 0) ShowFlag(m_Game.all_flags[flag]);
            // Cleaned as the menu cleans a typed name: a hand-edited profile could hold anything.
            string stored = prefs.GetString(ProfileKeys.PlayerName, "");
            m_PlayerName = PlayerNames.Clean(stored);
            // Compared with the trimmed text, so spaces around a stored name cause no warning.
            if (m_PlayerName != stored.Trim())
                m_Game.World.Log.Warning($"The stored {ProfileKeys.PlayerName} is not a name as the menu stores one; the battle shows it cleaned (at most {PlayerNames.MaxLength} characters; no control characters, direction overrides, tag brackets or stacked accents).");
            if (m_PlayerName.Length == 0) m_PlayerName = "You";
        }

        m_Shooting.m_Tank = this;
        m_Weapon.m_Tank = this;
        m_Weapon.m_WeaponType = new MissileWeapon { m_Shooting = m_Shooting, m_Weapon = m_Weapon };

        var canvas = m_Instance.GetComponentInChildren<Canvas>();
        m_CanvasObject = canvas?.Owner ?? throw new InvalidOperationException($"Tank '{m_Instance.Name}' has no canvas below it.");

        m_NameText.Text = string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", ColorCode.ToHex(m_PlayerColor), m_PlayerName);
        m_Shooting.m_PlayerNumber = m_PlayerNumber;
        m_Movement.m_PlayerNumber = m_PlayerNumber;
        m_AI.m_Tank = this;
        // Only a base value: TankSpawner gives the score its small random start after this method
        // returns.
        m_Score = 0f;
        m_Modifier = 0f;
    }

    private void ShowFlag(Sprite? flag)
    {
        if (m_Health.m_TankFlag is null) return;
        m_Health.m_TankFlag.Sprite = flag;
        // The plate stays hidden until play starts; drawing the flag meanwhile keeps that frame from stalling.
        if (!m_Game.World.SkipsCosmetics) flag?.DrawAhead();
    }

    /// <summary>
    /// An empty array gives null without drawing a random number, so the shared random sequence
    /// moves on only when there is something to choose.
    /// </summary>
    private static Sprite? Pick(Sprite[] sprites, RandomSource random) =>
        sprites.Length == 0 ? null : sprites[random.Range(0, sprites.Length)];

    private T Require<T>() where T : class =>
        m_Instance.GetComponent<T>() ?? throw new InvalidOperationException($"Tank '{m_Instance.Name}' has no {typeof(T).Name}.");

    public void DisableControl() => SwitchControl(false);

    public void EnableControl() => SwitchControl(true);

    private void SwitchControl(bool on)
    {
        m_AI.Enabled = on;
        m_AI.m_NavAgent.Enabled = on;
        m_Movement.Enabled = on;
        m_Shooting.Enabled = on;
        m_NameText.Owner.SetActive(on);
        m_CanvasObject.SetActive(on);
    }

    public void Reset()
    {
        var point = m_Game.GetRandomSpawnPoint(unique: false);
        m_Instance.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        // Switching off and on after the move makes components start afresh from the new place;
        // TankOdometer, for one, takes its last position in OnEnabled and so doesn't count the
        // jump.
        m_Instance.SetActive(false);
        m_Instance.SetActive(true);
    }

    public void OnDeath(TankManager? killer)
    {
        m_IsDead = true;
        Deaths++;
        m_NameText.Owner.SetActive(false);
        if (m_Effect is not null)
        {
            m_Effect.OnEnd();
            OnEffectRemoved?.Invoke(m_Effect.Name);
        }
        // Brings the victim's bonus to zero, and has to come before KillGain below, which reads
        // this value as the victim's modifier.
        m_Modifier = m_Game.m_GlobalModifier;
        m_Game.TankDied(this, killer);
        if (killer is null) return;

        killer.Kills++;
        var rules = m_Game.Rules;
        float f = killer.m_AI.m_IsAI ? killer.m_AI.m_ScoreMod : 1f;
        // Credit must precede the baseline change, or the kill would be paid at the raised bonus.
        // With global modifier 4, killer baseline 1.5, factor 1 and 10 points per kill, it pays
        // 25; a gain of 0.5, five-fold here, then takes the baseline to -1 and the next bonus to
        // 5.
        killer.m_Score += rules.KillCredit(m_Game.m_GlobalModifier, killer.m_Modifier, f);
        m_Game.ScoreChanged();
        killer.m_Modifier -= rules.KillGain(m_Modifier, killer.m_Modifier);
    }

    public void OnRespawn()
    {
        m_IsDead = false;
        m_Modifier = ScoreRules.RespawnModifier(m_Game.m_GlobalModifier);
        m_NameText.Owner.SetActive(true);
        m_InvincibilityTime = 3f;
    }

    /// <summary>
    /// Keeps at most one effect. The same name passes only the new level to the running effect and
    /// drops the new object; another name ends the old effect before the new one starts. Listeners
    /// hear OnEffectAdded in both cases.
    /// </summary>
    public void AddEffect(ITankEffect? effect)
    {
        if (effect is null) return;
        if (m_Effect is null)
        {
            m_Effect = effect;
            effect.OnStart();
        }
        else if (string.Equals(m_Effect.Name, effect.Name, StringComparison.Ordinal))
        {
            m_Effect.Reapply(effect.Level);
        }
        else
        {
            m_Effect.OnEnd();
            m_Effect = effect;
            effect.OnStart();
        }
        OnEffectAdded?.Invoke(m_Effect.Name);
    }

    /// <summary>
    /// What a kill does to the killer before it is credited: bigger and tougher by its score so far (its
    /// navigation agent as wide as its new scale), fully healed, one half level up.
    /// </summary>
    public void GrowAfterKill(ScoreRules rules)
    {
        // Set from the score rather than added to the present scale, so kills don't compound. With
        // a size cap of 2, a target of 100 and a score of 49, growth is (1 + 50) / 100 = 0.51 and
        // the scale 1.51.
        float s = rules.SizeGrowth(m_Score);
        m_Instance.Transform.LocalScale = new Vec3(1f + s, 1f + s, 1f + s);
        var health = m_Health;
        health.m_StartingHealth = rules.StartingHealth(m_Score);
        m_AI.m_NavAgent.Radius = m_Instance.Transform.LocalScale.X;
        // Healing follows the new starting health, and the bar is redrawn once both are final.
        health.m_CurrentHealth = health.m_StartingHealth;
        health.SetHealthUI();
        setup_level();
    }

    public void setup_level()
    {
        // Two calls make a level: from 0, the first gives 0.5 and "Lvl1", the second 1.0, "Lvl2"
        // and the level-up effect. Halves are exact in a float, so the remainder test below is
        // reliable.
        player_level += 0.5f;
        m_LevelText.Text = "Lvl" + ((int)player_level + 1).ToString(CultureInfo.InvariantCulture);
        if (player_level % 1f == 0f) m_Health.activate_levelupfx();
    }

    // A human of a network match: their own name and flag as they sent them, cleaned as a local name is.
    private void SetUpSeat(Net.HumanSeat seat)
    {
        int flag = seat.FlagIndex;
        if (flag < 0 || flag >= m_Game.all_flags.Length)
        {
            m_Game.World.Log.Warning($"A player's flag index {flag} is outside the {m_Game.all_flags.Length} flags; using flag 0.");
            flag = 0;
        }
        if (m_Game.all_flags.Length > 0) ShowFlag(m_Game.all_flags[flag]);
        m_PlayerName = PlayerNames.Clean(seat.Name);
        // A name that cleans to nothing becomes the one-based number, such as "Player 3" for slot
        // 2.
        if (m_PlayerName.Length == 0) m_PlayerName = "Player " + m_PlayerNumber.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds one crown to the stored total on each call, whichever tank it is called on, so call it
    /// once per win.
    /// </summary>
    public void imwinner()
    {
        var prefs = m_Game.World.Preferences;
        prefs.SetInt(ProfileKeys.AllCrowns, prefs.GetInt(ProfileKeys.AllCrowns, 0) + 1);
    }

    public override string ToString() => $"slot {myindex} '{m_PlayerName}'";
}
