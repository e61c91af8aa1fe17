namespace TankArena.Ai;

/// <summary>
/// How hard the bots play. <see cref="Auto"/> rolls each bot's preset from the player's accumulated score, so the
/// game grows harder as the player improves; the others give every bot the one preset.
/// </summary>
public enum BotDifficulty
{
    Auto,
    Easy,
    Normal,
    Hard,
}

/// <summary>The difficulty's names as the settings file, the command line and the screens spell them.</summary>
public static class BotDifficulties
{
    public static readonly BotDifficulty[] All = Enum.GetValues<BotDifficulty>();

    /// <summary>"auto", "easy", "normal", "hard".</summary>
    public static string StoredName(BotDifficulty level) => level.ToString().ToLowerInvariant();

    /// <summary>The level spelled <paramref name="text"/> in any case; false for anything else.</summary>
    public static bool TryParse(string? text, out BotDifficulty level)
    {
        foreach (var candidate in All)
        {
            if (string.Equals(text, StoredName(candidate), StringComparison.OrdinalIgnoreCase))
            {
                level = candidate;
                return true;
            }
        }
        level = BotDifficulty.Auto;
        return false;
    }

    /// <summary>
    /// The preset of one bot: the roll decides under <see cref="BotDifficulty.Auto"/>, the level itself otherwise.
    /// The roll is drawn either way, so the rest of the match's random stream stands where it did.
    /// </summary>
    public static TankAIPreset PresetFor(BotDifficulty level, float roll, float easyBelow, float mediumBelow) => level switch
    {
        BotDifficulty.Easy => new TankAIPresetEasy(),
        BotDifficulty.Normal => new TankAIPresetMedium(),
        BotDifficulty.Hard => new TankAIPresetHard(),
        _ => roll < easyBelow ? new TankAIPresetEasy() : roll < mediumBelow ? new TankAIPresetMedium() : new TankAIPresetHard(),
    };
}
