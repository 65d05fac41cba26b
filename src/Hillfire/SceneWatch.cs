using Hillfire.Engine;

namespace Hillfire;

/// <summary>For <c>--until-scene N</c>: once scene N has loaded, says so on standard output and in the log, and quits.</summary>
internal sealed class SceneWatch : IDisposable
{
    private readonly int? scene;

    public SceneWatch(int? scene)
    {
        this.scene = scene;
        reached = false;
        if (scene is not null)
            SceneManager.sceneLoaded += Loaded;
    }

    /// <summary>Whether the awaited scene has loaded in this run.</summary>
    public static bool reached { get; private set; }

    public void Dispose()
    {
        if (scene is not null)
            SceneManager.sceneLoaded -= Loaded;
    }

    private void Loaded(Scene loaded)
    {
        if (loaded.buildIndex != scene || reached)
            return;
        reached = true;
        var line = $"scene {scene} loaded";
        Debug.Log(line);
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        Application.Quit();
    }
}
