namespace Hillfire.Game.Content;

/// <summary>How the executable asked the local battle to run; registered with the scene and read when it is built.</summary>
public sealed record LocalBattleOptions
{
    /// <summary>The built-in pilot plays the player's side (<c>--autoplay local</c>).</summary>
    public bool autoplay { get; init; }

    /// <summary>Print the battle's result on standard output and quit once it is shown (<c>--until-result</c>).</summary>
    public bool untilResult { get; init; }

    /// <summary>The bot's level for this run (<c>--difficulty</c>); null plays the level stored in the profile.</summary>
    public Project.Game.BotDifficulty? difficulty { get; init; }
}
