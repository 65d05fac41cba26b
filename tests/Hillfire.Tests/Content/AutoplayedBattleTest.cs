using Hillfire.Engine;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Tests.Content;

/// <summary>A test of the local battle as the pilot plays it, headless, on seed 3, with no profile and no log file.</summary>
public abstract class AutoplayedBattleTest : IDisposable
{
    protected AutoplayedBattleTest()
    {
        Debug.echoToConsole = false;
        var scenes = new SceneRegistry();
        Scenes.RegisterAll(scenes, new LocalBattleOptions { autoplay = true });
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, seed = 3 });
        Application.ResetQuit();
        host.LoadScene(GameUtility.GAMEPVE_INDEX);
    }

    protected HeadlessHost host { get; }

    public void Dispose()
    {
        host.Dispose();
        Application.ResetQuit();
        GC.SuppressFinalize(this);
    }
}
