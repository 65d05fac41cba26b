using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>The game's scenes by build index. One line per scene; the executable calls <see cref="RegisterAll"/> once at start.</summary>
public static class Scenes
{
    public static void RegisterAll()
    {
        // Scene 0 is the engine demonstration until the main menu exists; the menu replaces this line.
        SceneManager.RegisterScene(0, "Engine demo", EngineDemoScene.Build);
        SceneManager.RegisterScene(Project.Game.GameUtility.GAMEPVE_INDEX, "Local battle", LocalBattleScene.Build);
    }
}
