namespace Project.Game;

/// <summary>The build indices of the game's scenes; every scene change goes through one of them.</summary>
public static class GameUtility
{
    public static readonly int MENU_INDEX = 0;
    public static readonly int GAMEPVE_INDEX = 1;
    public static readonly int GAMEPVP_INDEX = 2;
}
