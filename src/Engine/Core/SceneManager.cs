namespace Hillfire.Engine;

/// <summary>
/// Scenes by build index. The game registers one builder per index; <see cref="LoadScene"/> takes effect at
/// the end of the current frame: every object of the old scene is destroyed (with <c>OnDestroy</c>) except
/// those marked to survive, then the builder runs and the new objects wake up.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string Name, Action Build)> builders = new();

    public static void RegisterScene(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[buildIndex] = (name, build);
    }

    public static bool IsRegistered(int buildIndex) => builders.ContainsKey(buildIndex);

    public static void ClearRegistrations() => builders.Clear();

    internal static (string Name, Action Build) GetBuilder(int buildIndex) =>
        builders.TryGetValue(buildIndex, out var b)
            ? b
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered at this build index.");

    /// <summary>Queues a change to the scene at <paramref name="buildIndex"/>; it happens at the end of the frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        GetBuilder(buildIndex);
        GameLoop.RequireCurrent().RequestScene(buildIndex);
    }

    public static Scene GetActiveScene() => GameLoop.RequireCurrent().activeScene;

    /// <summary>Raised after a new scene was built and woken up.</summary>
    public static event Action<Scene>? sceneLoaded;

    internal static void RaiseSceneLoaded(Scene scene) => sceneLoaded?.Invoke(scene);
}
