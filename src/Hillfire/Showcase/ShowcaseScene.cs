using Hillfire.Engine;

namespace Hillfire.Showcase;

/// <summary>The engine kit on one screen (<c>--showcase</c>): the visual check of widgets, physics, shapes, particles and animation.</summary>
public static class ShowcaseScene
{
    /// <summary>Far above the game's own scenes, so the two never collide.</summary>
    public const int BuildIndex = 1000;

    public static void Register() => SceneManager.RegisterScene(BuildIndex, "Engine showcase", Build);

    private static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 5;
    }
}
