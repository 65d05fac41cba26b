/*
 * Builds a small scene wholly in code and then leaves it to per-frame behaviours. Build creates a
 * camera, the scenery and a canvas, and hangs the private behaviours on those objects, setting
 * their fields right after adding them. From then on Spin and Bob move the shapes from the
 * engine's clock, while DemoControls polls the scene registration and the keyboard. Nothing is
 * handed back to the caller, so later changes to the scene happen inside those behaviours.
 */
using Hillfire.Engine;
using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Scene 0 until the main menu exists: shapes moved by code, a looping animation computed from the clock (no physics) and text, so a
/// fresh build shows that window, drawing, input and the frame loop work. Enter or a click on "Local battle"
/// opens scene 1 once it is registered; Escape quits.
/// </summary>
public static class EngineDemoScene
{
    /// <summary>
    /// Shared by the button's click, the Enter key and the registration test, so all three always
    /// mean the same scene.
    /// </summary>
    private const int LocalBattleIndex = 1;

    /// <summary>Height of the battle button on the 1920x1080 canvas, from the centre.</summary>
    internal const float ButtonY = -330;

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5;
        camera.backgroundColor = new Color(0.11f, 0.16f, 0.26f);

        var ground = new GameObject("Ground").AddComponent<RectangleRenderer>();
        ground.size = new Vec2(40, 3);
        ground.transform.position = new Vec3(0, -4.5f);
        ground.color = new Color(0.32f, 0.5f, 0.22f);

        var hill = new GameObject("Hill").AddComponent<PolygonRenderer>();
        hill.polygon = [new(-9, -3), new(-5, -0.5f), new(-3, -1.6f), new(0, 0.4f), new(4, -1.2f), new(9, -3)];
        hill.color = new Color(0.25f, 0.4f, 0.2f);
        // The hill overlaps the blocks: at x = 0 it reaches from -3 up to 0.4, and a block stands
        // there at -2.2. The lower order keeps it behind them.
        hill.sortingOrder = -1;

        // A sun on a slow orbit and a moon orbiting the sun: parent transforms carrying children.
        var pivot = new GameObject("Orbit");
        pivot.transform.position = new Vec3(0, -1);
        pivot.AddComponent<Spin>().degreesPerSecond = 20;
        var sun = new GameObject("Sun", pivot.transform).AddComponent<CircleRenderer>();
        // Only the parent turns, so this offset is the orbit's radius; at 20 degrees per second a
        // round takes 18 seconds.
        sun.transform.localPosition = new Vec3(4.5f, 0);
        sun.radius = 0.6f;
        sun.color = new Color(1f, 0.78f, 0.25f);
        var moonPivot = new GameObject("Moon orbit", sun.transform);
        // The sun's turning carries this pivot along, so the moon goes round at 20 - 90 = -70
        // degrees per second as seen on screen.
        moonPivot.AddComponent<Spin>().degreesPerSecond = -90;
        var moon = new GameObject("Moon", moonPivot.transform).AddComponent<CircleRenderer>();
        moon.transform.localPosition = new Vec3(1.2f, 0);
        moon.radius = 0.25f;
        moon.color = new Color(0.85f, 0.88f, 0.95f);

        // Blocks that bob, spin and breathe on their own clock: animation without physics.
        for (var i = 0; i < 5; i++)
        {
            var block = new GameObject($"Block {i}").AddComponent<RectangleRenderer>();
            block.transform.position = new Vec3(-6 + i * 3, -2.2f);
            block.size = new Vec2(0.9f, 0.9f);
            // Dividing by 4f, one less than the block count, gives 0, 0.25, 0.5, 0.75 and 1, so
            // the end blocks get the pure colours. Change it together with the loop's limit.
            block.color = Color.Lerp(new Color(0.9f, 0.3f, 0.25f), new Color(0.3f, 0.55f, 0.95f), i / 4f);
            var bob = block.gameObject.AddComponent<Bob>();
            bob.phase = i * 0.7f;
        }

        var canvas = UIFactory.CreateCanvas("Canvas");
        UIFactory.CreateText(canvas, "<b>Hillfire</b>", 84, new Vec2(0, 430), new Vec2(1200, 110));
        UIFactory.CreateText(canvas, "engine demonstration", 36, new Vec2(0, 355), new Vec2(1200, 50), color: new Color(0.8f, 0.85f, 0.95f));
        var controls = canvas.gameObject.AddComponent<DemoControls>();
        controls.battleButton = UIFactory.CreateButton(canvas, "Local battle", new Vec2(0, ButtonY), new Vec2(420, 100),
            static () => SceneManager.LoadScene(LocalBattleIndex), fontSize: 44);
        // Shares the button's place, since DemoControls shows just one of the two at a time.
        controls.notBuilt = UIFactory.CreateText(canvas, "The battle is not built yet", 36, new Vec2(0, ButtonY), new Vec2(1200, 60),
            color: new Color(0.7f, 0.72f, 0.78f));
        controls.hint = UIFactory.CreateText(canvas, "", 26, new Vec2(0, -480), new Vec2(1600, 40), color: new Color(0.75f, 0.77f, 0.82f));
    }

    private sealed class Spin : Behaviour
    {
        public float degreesPerSecond;

        protected override void Update() => transform.Rotate(0, 0, degreesPerSecond * Time.deltaTime);
    }

    private sealed class Bob : Behaviour
    {
        public float phase;
        private Vec3 home;

        /// <summary>
        /// Update overwrites the position, so the resting place is kept once here and each offset
        /// is added to it; the bobbing cannot drift.
        /// </summary>
        protected override void Start() => home = transform.position;

        protected override void Update()
        {
            // The three motions use t at different rates, so height repeats about every 3.1
            // seconds, tilt every 6.3 and size, between 0.75 and 1.25, every 2.4.
            var t = Time.time * 2 + phase;
            transform.position = home + new Vec3(0, MathF.Sin(t) * 0.5f);
            transform.localRotation = Rotation.Euler(0, 0, MathF.Sin(t * 0.5f) * 45);
            var s = 1 + 0.25f * MathF.Sin(t * 1.3f);
            transform.localScale = new Vec3(s, s, 1);
        }
    }

    private sealed class DemoControls : Behaviour
    {
        public Button? battleButton;
        public Text? notBuilt;
        public Text? hint;

        protected override void Update()
        {
            // Asked anew each frame, so a scene registered later swaps the notice for the button
            // without a rebuild.
            var battle = SceneManager.IsRegistered(LocalBattleIndex);
            battleButton?.gameObject.SetActive(battle);
            notBuilt?.gameObject.SetActive(!battle);
            if (hint is not null)
                hint.text = battle ? "Enter: local battle    Esc: quit    F11: full screen" : "Esc: quit    F11: full screen";
            if (battle && Input.GetKeyDown(KeyCode.Return))
                SceneManager.LoadScene(LocalBattleIndex);
            if (Input.GetKeyDown(KeyCode.Escape))
                Application.Quit();
        }
    }
}
