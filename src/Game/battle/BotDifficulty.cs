namespace Project.Game;

/// <summary>
/// How well the bot of a local battle aims. Each level is a range of <see cref="BotBehaviour.accuracy"/> from
/// which every battle draws its bot; <see cref="Random"/> is the whole range, a fresh surprise each battle.
/// Stored under the setting <see cref="BotDifficulties.Setting"/> by its number, so 0 (a setting never written) is Random.
/// </summary>
public enum BotDifficulty
{
    Random = 0,
    Easy = 1,
    Normal = 2,
    Hard = 3,
}

/// <summary>The accuracy ranges of the levels and the setting that keeps the player's choice.</summary>
public static class BotDifficulties
{
    /// <summary>The setting that holds the chosen level.</summary>
    public const string Setting = "difficulty";

    public static readonly BotDifficulty[] All = [BotDifficulty.Easy, BotDifficulty.Normal, BotDifficulty.Hard, BotDifficulty.Random];

    /// <summary>
    /// The range of the bot's aim error scale for a level (larger is worse: the aim point strays by up to
    /// accuracy × distance / 20 units). The levels do not overlap, and together they span the whole range.
    /// </summary>
    public static (float min, float max) AccuracyRange(BotDifficulty level) => level switch
    {
        BotDifficulty.Easy => (3f, PveBehaviour.MaxBotAccuracy),
        BotDifficulty.Normal => (1f, 3f),
        BotDifficulty.Hard => (PveBehaviour.MinBotAccuracy, 0.4f),
        _ => (PveBehaviour.MinBotAccuracy, PveBehaviour.MaxBotAccuracy),
    };

    /// <summary>A stored number as a level; anything unknown is the default, Random.</summary>
    public static BotDifficulty FromSetting(int value) =>
        Enum.IsDefined(typeof(BotDifficulty), value) ? (BotDifficulty)value : BotDifficulty.Random;

    /// <summary>The level's name as the player reads it.</summary>
    public static string Label(BotDifficulty level) => level.ToString();

    /// <summary>Reads a level from its name, in any case ("easy", "Hard").</summary>
    public static bool TryParse(string? text, out BotDifficulty level)
    {
        foreach (var candidate in All)
        {
            if (string.Equals(candidate.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                level = candidate;
                return true;
            }
        }
        level = BotDifficulty.Random;
        return false;
    }
}
