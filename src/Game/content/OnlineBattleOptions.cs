namespace Hillfire.Game.Content;

/// <summary>How the executable asked the online battle to run; read when the scene is built.</summary>
public static class OnlineBattleOptions
{
    /// <summary>The built-in pilot plays this machine's side (<c>--autoplay online</c>).</summary>
    public static bool autoplay { get; set; }

    /// <summary>Print the battle's result on standard output and quit once it is shown (<c>--until-result</c>).</summary>
    public static bool untilResult { get; set; }
}
