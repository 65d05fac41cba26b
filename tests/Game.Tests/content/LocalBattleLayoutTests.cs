/*
 * Checks where the widgets of the local battle stand, in window pixels, at sizes from 160x120 to
 * 2560x1080. Most tests start a Screenful, which loads the battle scene and steps it until the
 * player can aim; they then move, aim or damage something, step the host again and compare
 * rectangles. One test builds the battle's HUD by itself, without the scene, to set a banner
 * between the health bars. Widgets are found by their object names, so renaming one in the game
 * breaks these tests.
 */
using Hillfire.Engine.UI;
using Hillfire.Game.Content;

namespace Hillfire.Game.Tests.content;

/// <summary>The local battle's screen at several window sizes: what floats over the tanks and the panel's pieces keep clear of each other.</summary>
public sealed class LocalBattleLayoutTests
{
    /// <summary>
    /// A battle brought to the moment the player aims. It owns the host and disposes it, so each
    /// test holds it in a using; the lookups search the active scene and therefore need that host
    /// alive.
    /// </summary>
    private sealed class Screenful : IDisposable
    {
        public Screenful(int width, int height)
        {
            Debug.echoToConsole = false;
            var scenes = new SceneRegistry();
            // The scenes are registered before the host is made, since the registry is handed over
            // in its options, and loading by index comes last.
            Scenes.RegisterAll(scenes, new LocalBattleOptions());
            // On seed 3 the player has the first turn.
            host = new HeadlessHost(new HostOptions { profile = null, logFile = "", scenes = scenes, seed = 3, width = width, height = height });
            // Steps until both the read-out and the marker are on screen, but at most 600 times,
            // so a battle that does not get there ends the wait instead of hanging the run.
            host.LoadScene(GameUtility.GAMEPVE_INDEX);
            for (var i = 0; i < 600 && !(ReadOut() is { gameObject.activeInHierarchy: true } && Named("Player marker") is { gameObject.activeInHierarchy: true }); i++)
                host.Step();
            // Let the tank settle on the ground.
            host.Step(120);
        }

        public HeadlessHost host { get; }

        /// <summary>
        /// Null while the read-out is hidden, which the constructor's wait relies on.
        /// </summary>
        public RectTransform? ReadOut() => Named("Shoot info");

        /// <summary>
        /// Without includeInactive the search skips hidden widgets, so null means "not on screen
        /// now" as well as "no such widget". The first match wins.
        /// </summary>
        public static RectTransform? Named(string name) =>
            SceneManager.GetActiveScene().GetRootGameObjects()
                .SelectMany(static g => g.GetComponentsInChildren<RectTransform>())
                .FirstOrDefault(r => r.name == name && !r.gameObject.isDestroyed);

        /// <summary>As <see cref="Named"/>, hidden widgets included (a banner between its showings).</summary>
        public static RectTransform? Any(string name) =>
            SceneManager.GetActiveScene().GetRootGameObjects()
                .SelectMany(static g => g.GetComponentsInChildren<RectTransform>(includeInactive: true))
                .FirstOrDefault(r => r.name == name && !r.gameObject.isDestroyed);

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Builds the rectangle from two opposite corners, 0 and 2, which is enough for a widget that
    /// is not rotated.
    /// </summary>
    private static Rect ScreenRect(RectTransform rect)
    {
        var corners = new Vec3[4];
        rect.GetWorldCorners(corners);
        return new Rect(corners[0].x, corners[0].y, corners[2].x - corners[0].x, corners[2].y - corners[0].y);
    }

    /// <summary>
    /// Strict comparisons: rectangles that only touch, one ending at x = 100 where the other
    /// starts, do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// The y axis points up, so "above" means that the marker's yMin is at least the read-out's
    /// yMax. The full bar width of 560 is checked at 1280x720 (11520 on both sides of the ratio
    /// test) and 2560x1080; 800x450 is 16:9 but under 540 high, and 640x480 is too narrow.
    /// </summary>
    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 480)]
    [InlineData(2560, 1080)]
    public void The_marker_stands_above_the_read_out_and_the_stamina_bar_clear_of_the_fire_button(int width, int height)
    {
        using var screen = new Screenful(width, height);
        var readOut = ScreenRect(screen.ReadOut()!);
        var marker = ScreenRect(Screenful.Named("Player marker")!);

        Assert.True(marker.yMin >= readOut.yMax, $"marker {marker} over the read-out {readOut}");
        Assert.InRange(marker.yMax, 0, height);

        var stamina = ScreenRect(Screenful.Named("Stamina bar")!);
        var fire = ScreenRect(Screenful.Named("Fire button")!);
        Assert.True(stamina.xMax < fire.xMin, $"stamina bar {stamina} under the fire button {fire}");
        // Where the window is 16:9 or wider, and not so small that the panel draws smaller, the bar keeps its whole width.
        if (width * 9 >= height * 16 && height >= 540)
            Assert.Equal(560, Screenful.Named("Stamina bar")!.sizeDelta.x, 1);
    }

    // The widgets on screen while the player aims: the read-out and its marker, the controls, the health bars.
    private static List<(string name, Rect rect)> Hud()
    {
        // Widgets that are hidden now are left out, such as the banner between its showings, so
        // the list has to be taken anew after each step. The health bars are reached through their
        // parent, as its children in order.
        var names = new[] { "Shoot info", "Player marker", "Movement stick", "Aim stick", "Fire button", "Stamina bar", "Turn banner" };
        var hud = names.Select(static n => (n, Screenful.Named(n))).Where(static w => w.Item2 is not null).Select(static w => (w.n, ScreenRects.Of(w.Item2!))).ToList();
        var bars = Screenful.Named("Health bars")!.transform;
        hud.AddRange(Enumerable.Range(0, bars.childCount).Select(i => ("Health bar " + i, ScreenRects.Of(bars.GetChild(i).GetComponent<RectTransform>()!))));
        return hud;
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(640, 480)]
    [InlineData(640, 360)]
    public void A_damage_number_is_seen_whole_clear_of_every_widget(int width, int height)
    {
        using var screen = new Screenful(width, height);
        var manager = GameManager.instance!;
        // A hit just before the player's turn floats while the read-out shows: on the player's tank, on the bot's,
        // and high on the screen, where the health bars are.
        var cam = Camera.main!;
        // A world point that shows 10 pixels below the window's upper edge, at its middle.
        var top = cam.ScreenToWorldPoint(new Vec3(width / 2f, height - 10, 0));
        // One tank per group, the first. The hits then fall on each tank, at the upper edge over
        // the first tank, and at the middle of that edge.
        var tanks = manager.listGroupPlayer.Select(static t => t[0].transform.position).ToList();
        foreach (var at in tanks.Append(new Vec3(tanks[0].x, top.y, 0)).Append(top))
        {
            // As at a turn's start, with the turn banner up: control handed out again.
            manager.activeActorControl = false;
            screen.host.Step();
            manager.activeActorControl = true;
            screen.host.Step();
            Assert.True(Screenful.Named("Turn banner") is not null, "the banner shows");
            manager.DamagePlayer(at, 0.5f, 10);
            for (var i = 0; i < 60; i++)
            {
                screen.host.Step();
                // Fetched again in each of the 60 frames, because the number floats and widgets
                // may move, appear or vanish meanwhile.
                var hud = Hud();
                foreach (var number in SceneManager.GetActiveScene().GetRootGameObjects()
                    .SelectMany(static g => g.GetComponentsInChildren<RectTransform>())
                    .Where(static r => r.name == "Floating" && !r.gameObject.isDestroyed)
                    .Select(ScreenRects.Of))
                {
                    foreach (var (name, rect) in hud)
                        Assert.False(number.Overlaps(rect), $"frame {i}: the number {ScreenRects.Show(number)} over {name} {ScreenRects.Show(rect)}");
                    Assert.True(number.yMin >= -0.5f && number.yMax <= height + 0.5f, $"the number {ScreenRects.Show(number)} outside the window");
                }
            }
        }
    }

    [Theory]
    [InlineData(1280, 720, 89)]
    [InlineData(1280, 720, 45)]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, -60)]
    [InlineData(800, 450, 70)]
    [InlineData(640, 480, 30)]
    public void The_read_out_covers_neither_the_tank_nor_the_start_of_the_arc(int width, int height, float elevation)
    {
        using var screen = new Screenful(width, height);
        var manager = GameManager.instance!;
        var player = manager.clientPlayer!;
        var cam = Camera.main!;
        // Aimed toward the other tank, and away from it.
        var bot = manager.listGroupPlayer.Select(static t => t[0]).Single(t => t != player);
        // 1 or -1, depending on which side the other tank stands; the loop tries this side and its
        // opposite.
        var toward = MathF.Sign(bot.transform.position.x - player.transform.position.x);
        foreach (var side in new[] { toward, -toward })
        {
            var radians = elevation * MathF.PI / 180;
            // Turns the elevation into a stick direction of length 0.8, mirrored by the side. At
            // 45 degrees and side -1 that is about (-0.57, 0.57); at -60 and side 1 about (0.4,
            // -0.69).
            manager.clientPlayer!.GetComponent<PlayerBehaviour>()!.controlUI!.joyAngle!.direction = new Vec2(side * MathF.Cos(radians), MathF.Sin(radians)) * 0.8f;
            screen.host.Step(3);
            var readOut = ScreenRects.Of(screen.ReadOut()!);
            // The tank and the arc's dots are world objects, so their rectangles are worked out
            // through the camera, unlike those of the widgets.
            var tank = ScreenRects.Drawn(cam, player.gameObject);
            Assert.False(readOut.Overlaps(tank), $"aim {side * elevation}: the read-out {ScreenRects.Show(readOut)} over the tank {ScreenRects.Show(tank)}");
            var dots = GameObject.Find("Trajectory preview")!.transform;
            // The arc's first third, where the eye follows it from the barrel.
            for (var i = 0; i < LocalBattleHud.PreviewDots / 3; i++)
            {
                var dot = ScreenRects.Drawn(cam, dots.GetChild(i).gameObject);
                Assert.False(readOut.Overlaps(dot), $"aim {side * elevation}: the read-out {ScreenRects.Show(readOut)} over dot {i} {ScreenRects.Show(dot)}");
            }
            // The read-out itself is left out, as it would overlap itself, and so is its marker,
            // whose place above it has a test of its own.
            foreach (var (name, rect) in Hud().Where(static w => w.name is not "Shoot info" and not "Player marker"))
                Assert.False(readOut.Overlaps(rect), $"aim {side * elevation}: the read-out {ScreenRects.Show(readOut)} over {name} {ScreenRects.Show(rect)}");
        }
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    public void An_arrow_to_a_tank_above_the_window_stays_clear_of_the_health_bars(int width, int height)
    {
        using var screen = new Screenful(width, height);
        var manager = GameManager.instance!;
        var bars = Screenful.Named("Health bars")!.transform;
        // The bot's tank, thrown high above its place (under its health bar) and to the middle.
        var bot = manager.listGroupPlayer.Select(static t => t[0]).Single(t => t != manager.clientPlayer);
        var start = bot.transform.position;
        // The first place has the tank right under its own health bar, the second in the middle of
        // the field. Both are set from the saved start, so the lift of 80 does not add up.
        foreach (var x in new[] { start.x, GroundVariants.FieldSize.x / 2 })
        {
            bot.transform.position = new Vec3(x, start.y + 80, start.z);
            screen.host.Step();
            var arrows = SceneManager.GetActiveScene().GetRootGameObjects()
                .SelectMany(static g => g.GetComponentsInChildren<RectTransform>())
                .Where(static r => r.name == "Edge marker" && r.gameObject.activeInHierarchy)
                .Select(ScreenRect)
                .ToList();
            // Exactly one arrow may show, since only one tank is out of sight.
            var arrow = Assert.Single(arrows);
            // The arrow must lie in the upper half of the window and not run over its top.
            Assert.True(arrow.yMax <= height && arrow.yMin > height / 2, $"arrow {arrow}");
            for (var b = 0; b < bars.childCount; b++)
            {
                var bar = ScreenRect(bars.GetChild(b).GetComponent<RectTransform>()!);
                Assert.False(Overlap(arrow, bar), $"arrow {arrow} over the health bar {bar}");
            }
        }
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_health_bars_give_way_to_a_banner_between_them_only_where_the_window_is_narrow(int width, int height)
    {
        Debug.echoToConsole = false;
        using var host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = width, height = height });
        var hud = LocalBattleHud.Build(new GameObject("Camera").AddComponent<Camera>());
        // Puts one more bar into the group, so that it holds one for each side, as the count of
        // two below confirms.
        Object.Instantiate(hud.healthBarPrefab, hud.healthBarGroup.transform);
        // As the online battle's turn banner: 640 wide at the top centre.
        var banner = new GameObject("Turn banner", hud.canvas!.transform).AddComponent<RectTransform>();
        banner.anchorMin = banner.anchorMax = new Vec2(0.5f, 1);
        banner.pivot = new Vec2(0.5f, 1);
        banner.sizeDelta = new Vec2(640, 96);
        banner.anchoredPosition = new Vec2(0, -30);
        // Tells the bars what to avoid; the steps after it give them time to be laid out. Two bars
        // of 560 and a banner of 640 need 1760 units: a canvas 1920 wide has that, one 1440 wide
        // does not, and there the bars must shrink.
        hud.healthBarsFit!.keepClearOf = banner;
        host.Step(2);

        var middle = ScreenRect(banner);
        var bars = hud.healthBarGroup.transform;
        Assert.Equal(2, bars.childCount);
        for (var i = 0; i < bars.childCount; i++)
        {
            var bar = bars.GetChild(i).GetComponent<RectTransform>()!;
            var rect = ScreenRect(bar);
            Assert.False(Overlap(rect, middle), $"bar {rect} under the banner {middle}");
            Assert.InRange(rect.xMin, 0, width);
            Assert.InRange(rect.xMax, 0, width);
            // Keeps the full width a requirement at 1920x1080 only; the other two sizes are 4:3,
            // where a narrower bar is allowed.
            if (width * 9 >= height * 16)
                Assert.Equal(560, bar.sizeDelta.x, 1);
        }
    }

    // A widget with what belongs to it outside its own rectangle (the captions under the sticks and over the bar).
    private static Rect Group(string name)
    {
        // Takes hidden widgets too, so a banner between its showings still has its place checked.
        var root = Screenful.Any(name)!;
        var area = ScreenRects.Of(root);
        foreach (var caption in root.GetComponentsInChildren<RectTransform>(includeInactive: true).Where(static r => r.name == "Caption"))
        {
            var c = ScreenRects.Of(caption);
            // Grows the area to the smallest rectangle around both: a widget from y 100 to 200
            // with a caption from 70 to 95 gives 70 to 200.
            area = Rect.MinMaxRect(MathF.Min(area.xMin, c.xMin), MathF.Min(area.yMin, c.yMin), MathF.Max(area.xMax, c.xMax), MathF.Max(area.yMax, c.yMax));
        }
        return area;
    }

    /// <summary>
    /// The first flag says whether text must stay legible at that size, the second whether the line
    /// of keys is expected. The two smallest windows are held to the layout alone.
    /// </summary>
    [Theory]
    [InlineData(640, 360, true, false)]
    [InlineData(640, 480, true, true)]
    [InlineData(600, 600, true, false)]
    [InlineData(560, 315, true, false)]
    [InlineData(480, 320, true, false)]
    [InlineData(800, 450, true, false)]
    [InlineData(1280, 720, true, true)]
    [InlineData(2560, 1080, true, true)]
    [InlineData(400, 225, false, false)]
    [InlineData(160, 120, false, false)]
    public void In_a_small_window_no_two_widgets_overlap_and_text_keeps_twelve_pixels(int width, int height, bool legible, bool keyHint)
    {
        using var screen = new Screenful(width, height);
        var names = new[] { "Movement stick", "Aim stick", "Fire button", "Stamina bar", "Turn banner", "Sound note" };
        var widgets = names.Select(static n => (n, rect: Group(n))).ToList();
        // The line of keys along the bottom, where it shows: where the panel has the room it was drawn for.
        var hint = Screenful.Named("Key hint");
        // Checked both ways: the hint must show where it is expected and be hidden elsewhere. Only
        // a visible one joins the overlap check.
        Assert.Equal(keyHint, hint is not null);
        if (hint is not null)
            widgets.Add(("Key hint", ScreenRects.Of(hint)));
        var bars = Screenful.Named("Health bars")!.transform;
        Assert.Equal(2, bars.childCount);
        widgets.AddRange(Enumerable.Range(0, bars.childCount).Select(i => ("Health bar " + i, ScreenRects.Of(bars.GetChild(i).GetComponent<RectTransform>()!))));
        // Starting j after i compares each pair once and no widget with itself. Half a pixel is
        // allowed at the window's edges for rounding, but none between widgets beyond what
        // Overlaps itself grants.
        for (var i = 0; i < widgets.Count; i++)
        {
            var (name, rect) = widgets[i];
            Assert.True(rect.xMin >= -0.5f && rect.xMax <= width + 0.5f && rect.yMin >= -0.5f && rect.yMax <= height + 0.5f, $"{name} {ScreenRects.Show(rect)} outside the window");
            for (var j = i + 1; j < widgets.Count; j++)
                Assert.False(rect.Overlaps(widgets[j].rect), $"{name} {ScreenRects.Show(rect)} over {widgets[j].n} {ScreenRects.Show(widgets[j].rect)}");
        }
        if (!legible)
            return;
        var canvas = Screenful.Named("Battle canvas")!;
        // Hidden texts are included, so a caption or banner that is not showing now has to be
        // legible too.
        var texts = canvas.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.NotEmpty(texts);
        DrawnText.AssertLegible(texts);
    }
}
