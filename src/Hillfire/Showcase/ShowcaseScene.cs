using Hillfire.Engine;
using Hillfire.Engine.UI;

namespace Hillfire.Showcase;

/// <summary>
/// The engine kit on one screen (<c>--showcase</c>), the visual check of the kit: every widget on a panel at
/// the left, and a small world at the right with a stack of bodies falling on a ground, sprites, and the
/// shape and effect pieces. Engine code only: the game is not referenced.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Far above the game's own scenes, so the two never collide.</summary>
    public const int BuildIndex = 1000;

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(BuildIndex, "Engine showcase", Build);
    }

    private static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 5;
        camera.backgroundColor = new Color(0.16f, 0.22f, 0.33f);
        // The widget panel covers the left third; the world is framed in the rest.
        camera.transform.position = new Vec3(-2.2f, 0, -10);

        var world = ShowcaseWorld.Build();
        var canvas = UIFactory.CreateCanvas("Canvas");
        ShowcaseWidgets.Build(canvas, world);
        new GameObject("Quit on Escape").AddComponent<QuitOnEscape>();
    }

    private sealed class QuitOnEscape : Behaviour
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape))
                Application.Quit();
        }
    }
}
