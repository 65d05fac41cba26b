using Hillfire.Engine;

namespace Hillfire;

/// <summary>
/// Logs every scene that has loaded; for <c>--until-scene N</c>, once scene N has loaded it also says so on
/// standard output and quits.
/// </summary>
internal sealed class SceneWatch : IDisposable
{
    private readonly int? scene;

    public SceneWatch(int? scene)
    {
        this.scene = scene;
        reached = false;
        SceneManager.sceneLoaded += Loaded;
    }

    /// <summary>Whether the awaited scene has loaded in this run.</summary>
    public static bool reached { get; private set; }

    public void Dispose() => SceneManager.sceneLoaded -= Loaded;

    private void Loaded(Scene loaded)
    {
        var line = $"scene {loaded.buildIndex} loaded";
        Debug.Log(line);
        if (loaded.buildIndex != scene || reached)
            return;
        reached = true;
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        Application.Quit();
    }
}
