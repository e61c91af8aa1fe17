namespace TankArena.Match;

/// <summary>
/// The arithmetic of scoring and growth, apart from any world: a tank's bonus, what a kill credits the killer
/// and adds to its bonus, how big and tough a killer grows, and when the global modifier ticks. The match builds
/// one from its tuning whenever it needs it, so a value changed mid-match counts from then on.
/// </summary>
/// <param name="MaxSizeScale">Cap of the growth beyond scale 1.</param>
/// <param name="MaxHealth">Cap of a killer's raised starting health.</param>
/// <param name="TargetScore">The score over which growth and toughness rise to their caps.</param>
/// <param name="KillingModifierBonus">What a kill adds to the killer's bonus.</param>
/// <param name="ScorePerKill">Score factor of a kill.</param>
public readonly record struct ScoreRules(float MaxSizeScale, float MaxHealth, float TargetScore, float KillingModifierBonus, float ScorePerKill)
{
    /// <summary>Every tank's starting health before it grows.</summary>
    public const float BaseHealth = 100f;

    /// <summary>Above this a modifier counts as high: a low-modifier killer of a high-modifier tank gains five times the bonus.</summary>
    public const float HighModifier = 3f;

    /// <summary>A tank's multiplier for its next kill: the global modifier less the tank's own baseline.</summary>
    public static float Bonus(float globalModifier, float modifier) => globalModifier - modifier;

    /// <summary>The score a kill credits: the killer's bonus times the bot's score factor (1 for the player) times the score per kill.</summary>
    public float KillCredit(float globalModifier, float killerModifier, float scoreFactor) =>
        (globalModifier - killerModifier) * scoreFactor * ScorePerKill;

    /// <summary>
    /// How much a kill lowers the killer's baseline (raises its bonus). The victim's baseline has just been set to
    /// the global modifier, so the five-fold case holds once that exceeds 3 while the killer's baseline is below it.
    /// </summary>
    public float KillGain(float victimModifier, float killerModifier)
    {
        int k = victimModifier > HighModifier && killerModifier < HighModifier ? 5 : 1;
        return k * KillingModifierBonus;
    }

    /// <summary>What a killer's scale grows by beyond 1, from its score before the kill.</summary>
    public float SizeGrowth(float score) => Math.Min(MaxSizeScale, ((MaxSizeScale - 1f) + (score + 1f)) / TargetScore);

    /// <summary>A killer's new starting health, from its score before the kill.</summary>
    public float StartingHealth(float score) => Math.Min(MaxHealth, (MaxHealth - BaseHealth) * score / TargetScore + BaseHealth);

    /// <summary>
    /// The number the player sees float up for a kill: the bonus it had, less the gain this kill brings. It is
    /// smaller than the credit by <see cref="KillingModifierBonus"/> × <see cref="ScorePerKill"/>.
    /// </summary>
    public float ShownKillBonus(float globalModifier, float killerModifier) =>
        (globalModifier - killerModifier - KillingModifierBonus) * ScorePerKill;

    /// <summary>A respawned tank's baseline: its bonus starts again at exactly 1.</summary>
    public static float RespawnModifier(float globalModifier) => globalModifier - 1f;

    /// <summary>
    /// Adds a frame to the time since the global modifier last grew; true when it grows now (more than a second
    /// has passed; the excess is dropped, so it grows at most once a frame).
    /// </summary>
    public static bool SurvivalTick(ref float elapsed, float frameSeconds)
    {
        elapsed += frameSeconds;
        if (elapsed > 1f)
        {
            elapsed = 0f;
            return true;
        }
        return false;
    }
}
