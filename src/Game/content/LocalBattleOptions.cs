namespace Hillfire.Game.Content;

/// <summary>How the executable asked the local battle to run; read when the scene is built.</summary>
public static class LocalBattleOptions
{
    /// <summary>The built-in pilot plays the player's side (<c>--autoplay local</c>).</summary>
    public static bool autoplay { get; set; }

    /// <summary>Print the battle's result on standard output and quit once it is shown (<c>--until-result</c>).</summary>
    public static bool untilResult { get; set; }
}
