using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>The game's scenes by build index. One line per scene; the executable fills the registry of its host with its first <c>RegisterAll</c>.</summary>
public static class Scenes
{
    public static void RegisterAll(SceneRegistry scenes, LocalBattleOptions? battle = null, OnlineBattleOptions? online = null, MenuOptions? menu = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Project.Game.GameUtility.MENU_INDEX, "Menu", MenuScene.Build, menu ?? new MenuOptions());
        scenes.Register(Project.Game.GameUtility.GAMEPVE_INDEX, "Local battle", LocalBattleScene.Build, battle ?? new LocalBattleOptions());
        scenes.Register(Project.Game.GameUtility.GAMEPVP_INDEX, "Online battle", OnlineBattleScene.Build, online ?? new OnlineBattleOptions());
    }

    /// <summary>Registers the scenes with the running loop, the local battle with <paramref name="battle"/> or the defaults.</summary>
    public static void RegisterAll(LocalBattleOptions? battle = null) =>
        RegisterAll((GameLoop.current ?? throw new InvalidOperationException("The engine is not running: create a host first.")).scenes, battle);
}
