namespace Project.Game;

/// <summary>
/// How well the bot of a local battle aims. Each level is a range of <see cref="BotBehaviour.accuracy"/> from
/// which every battle draws its bot, and a first-shot error the bot ranges in from; <see cref="Random"/> draws
/// one of the three levels each battle, a fresh surprise, and the result panel says which.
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
    /// accuracy × distance / 20 units); for Random, the whole range its drawn levels come from. With
    /// <see cref="SightingError"/> and <see cref="RangingKeep"/> they were tuned with the difficulty benchmark over
    /// 200 battles per level to about 14 % of the bot's shots hitting on Easy, 37 % on Normal and 61 % on Hard,
    /// its first shot 10, 20 and 28 % of the time. Direct hits on a tank's body count.
    /// </summary>
    public static (float min, float max) AccuracyRange(BotDifficulty level) => level switch
    {
        BotDifficulty.Easy => (4.5f, PveBehaviour.MaxBotAccuracy),
        BotDifficulty.Normal => (1.7f, 3f),
        BotDifficulty.Hard => (PveBehaviour.MinBotAccuracy, 0.4f),
        _ => (PveBehaviour.MinBotAccuracy, PveBehaviour.MaxBotAccuracy),
    };

    /// <summary>
    /// The bot's first-shot stray for a level, in world units on top of its accuracy's error
    /// (<see cref="BotBehaviour.sightingError"/>): a bot ranges in on a target that keeps still, so that its
    /// first shot seldom hits on any level.
    /// </summary>
    public static float SightingError(BotDifficulty level) => level switch
    {
        BotDifficulty.Easy => 24f,
        BotDifficulty.Normal => 9f,
        BotDifficulty.Hard => 6.5f,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "Random plays one of the three levels: draw it first."),
    };

    /// <summary>
    /// The share of its sighting error a bot of the level keeps from one shot to the next at a target that
    /// stayed put (<see cref="BotBehaviour.rangingKeep"/>): an easy bot finds the range slowly.
    /// </summary>
    public static float RangingKeep(BotDifficulty level) => level switch
    {
        BotDifficulty.Easy => 0.7f,
        BotDifficulty.Normal => 0.35f,
        BotDifficulty.Hard => 0.35f,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "Random plays one of the three levels: draw it first."),
    };

    /// <summary>The level a battle plays at: the level itself, or for Random one of the three, each as likely.</summary>
    public static BotDifficulty Draw(BotDifficulty level) =>
        level == BotDifficulty.Random ? (BotDifficulty)Random.Range((int)BotDifficulty.Easy, (int)BotDifficulty.Hard + 1) : level;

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
