namespace Hillfire.Engine;

/// <summary>
/// Scenes of the running loop by build index. The loop's <see cref="GameLoop.scenes"/> holds one builder per
/// index; <see cref="LoadScene"/> takes effect at the end of the current frame: every object of the old scene
/// is destroyed (with <c>OnDestroy</c>) except those marked to survive, then the builder runs and the new
/// objects wake up.
/// </summary>
public static class SceneManager
{
    /// <summary>Registers a builder with the running loop (see <see cref="SceneRegistry.Register"/>).</summary>
    public static void RegisterScene(int buildIndex, string name, Action build) =>
        RequireLoop().scenes.Register(buildIndex, name, build);

    public static bool IsRegistered(int buildIndex) => GameLoop.current?.scenes.Contains(buildIndex) ?? false;

    public static void ClearRegistrations() => GameLoop.current?.scenes.Clear();

    /// <summary>Queues a change to the scene at <paramref name="buildIndex"/>; it happens at the end of the frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        var loop = RequireLoop();
        loop.scenes.Get(buildIndex);
        loop.RequestScene(buildIndex);
    }

    public static Scene GetActiveScene() => RequireLoop().activeScene;

    /// <summary>
    /// Raised after a new scene of any loop was built and woken up, inside that loop (so <see cref="GetActiveScene"/>
    /// and new objects belong to it). A listener may subscribe before any loop runs.
    /// </summary>
    public static event Action<Scene>? sceneLoaded;

    internal static void RaiseSceneLoaded(Scene scene) => sceneLoaded?.Invoke(scene);

    private static GameLoop RequireLoop() => GameLoop.RequireCurrent();
}
