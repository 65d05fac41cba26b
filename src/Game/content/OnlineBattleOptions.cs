namespace Hillfire.Game.Content;

/// <summary>How the executable asked the online battle to run; registered with the scene and read when it is built.</summary>
public sealed record OnlineBattleOptions
{
    /// <summary>The built-in pilot plays this machine's side (<c>--autoplay online</c>).</summary>
    public bool autoplay { get; init; }

    /// <summary>Print the battle's result on standard output and quit once it is shown (<c>--until-result</c>).</summary>
    public bool untilResult { get; init; }
}
