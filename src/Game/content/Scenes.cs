using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>The game's scenes by build index. One line per scene; the executable fills the registry of its host with <see cref="RegisterAll(SceneRegistry, LocalBattleOptions?)"/>.</summary>
public static class Scenes
{
    public static void RegisterAll(SceneRegistry scenes, LocalBattleOptions? battle = null, OnlineBattleOptions? online = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // Scene 0 is the engine demonstration until the main menu exists; the menu replaces this line.
        scenes.Register(0, "Engine demo", EngineDemoScene.Build);
        scenes.Register(Project.Game.GameUtility.GAMEPVE_INDEX, "Local battle", LocalBattleScene.Build, battle ?? new LocalBattleOptions());
        scenes.Register(Project.Game.GameUtility.GAMEPVP_INDEX, "Online battle", OnlineBattleScene.Build, online ?? new OnlineBattleOptions());
    }

    /// <summary>Registers the scenes with the running loop, the local battle with <paramref name="battle"/> or the defaults.</summary>
    public static void RegisterAll(LocalBattleOptions? battle = null) =>
        RegisterAll((GameLoop.current ?? throw new InvalidOperationException("The engine is not running: create a host first.")).scenes, battle);
}
