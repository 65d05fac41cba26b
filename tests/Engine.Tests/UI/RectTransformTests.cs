using Hillfire.Engine.UI;

namespace Hillfire.Engine.Tests.UI;

public class RectTransformTests
{
    [Theory]
    // Screen 960x540 is half the reference: one canvas unit is half a pixel.
    [InlineData(960, 540, 0.5f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 2160, 2f)]
    public void Screen_points_convert_into_a_rect_of_a_scaled_canvas(int width, int height, float scale)
    {
        using var ui = new UITestHost(width, height);
        Assert.Equal(scale, ui.canvas.scaleFactor, 4);
        // Anchored to the bottom-left corner, 100 units in and up, pivot at its own bottom left.
        var rect = UIFactory.CreateRect(ui.canvas, "area", Vec2.zero, new Vec2(200, 100));
        rect.anchorMin = rect.anchorMax = Vec2.zero;
        rect.pivot = Vec2.zero;
        rect.anchoredPosition = new Vec2(100, 100);

        var inside = new Vec2((100 + 50) * scale, (100 + 25) * scale);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, inside, null, out var local));
        AssertNear(new Vec2(50, 25), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, inside, null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vec2(99 * scale, 150 * scale), null));
        // A camera passed for a screen-space canvas changes nothing.
        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, inside, cam, out var again));
        AssertNear(local, again);
    }

    [Fact]
    public void Anchored_widgets_keep_their_place_when_the_screen_is_resized()
    {
        using var ui = new UITestHost(1920, 1080);
        var corner = UIFactory.CreateImage(ui.canvas, "corner", new Vec2(-100, 80), new Vec2(120, 60));
        corner.rectTransform.anchorMin = corner.rectTransform.anchorMax = new Vec2(1, 0);
        var bar = UIFactory.CreateImage(ui.canvas, "bar", Vec2.zero, new Vec2(-40, 50));
        bar.rectTransform.anchorMin = new Vec2(0, 1);
        bar.rectTransform.anchorMax = Vec2.one;

        ui.host.Resize(2560, 1080); // wider: the height rules half of the scale
        ui.host.Step();
        var s = ui.canvas.scaleFactor;
        Assert.Equal(MathF.Pow(2, 0.5f * MathF.Log2(2560f / 1920)), s, 4);
        Assert.Equal(new Vec2(-100, 80), corner.rectTransform.anchoredPosition);
        AssertNear(new Vec2(2560 - 100 * s, 80 * s), corner.transform.position);
        Assert.Equal(2560 / s - 40, bar.rectTransform.rect.width, 2);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(corner.rectTransform, new Vec2(2560 - 100 * s, 80 * s), null));
    }

    [Fact]
    public void Moving_a_widget_through_its_transform_moves_its_anchored_position()
    {
        using var ui = new UITestHost();
        var parent = UIFactory.CreateRect(ui.canvas, "content", Vec2.zero, new Vec2(600, 300));
        var card = UIFactory.CreateRect(parent, "card", Vec2.zero, new Vec2(100, 150));
        card.anchorMin = card.anchorMax = new Vec2(1, 1);
        Assert.Equal(new Vec3(300, 150, 0), card.transform.localPosition);

        card.transform.localPosition = new Vec3(-160, 0, 0);
        card.transform.localScale = new Vec3(0.8f, 0.8f, 1);
        ui.host.Step();
        Assert.Equal(new Vec3(-160, 0, 0), card.transform.localPosition);
        Assert.Equal(new Vec2(-460, -150), card.anchoredPosition);

        // A copy placed under another parent keeps its anchored position there.
        var other = UIFactory.CreateRect(ui.canvas, "other", new Vec2(0, -300), new Vec2(200, 100));
        var copy = Object.Instantiate(card.gameObject, other.transform).GetComponent<RectTransform>()!;
        ui.host.Step();
        Assert.Equal(new Vec2(-460, -150), copy.anchoredPosition);
        Assert.Equal(new Vec3(100 - 460, 50 - 150, 0), copy.transform.localPosition);
    }

    [Fact]
    public void Widgets_moved_or_built_during_a_frame_are_placed_before_it_draws()
    {
        using var ui = new UITestHost();
        var left = UIFactory.CreateRect(ui.canvas, "left", new Vec2(-400, 0), new Vec2(400, 400));
        var right = UIFactory.CreateRect(ui.canvas, "right", new Vec2(400, 0), new Vec2(200, 200));
        var marker = new GameObject("marker", left.transform).AddComponent<PlaceProbe>();
        var rect = marker.gameObject.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = Vec2.one;
        rect.anchoredPosition = new Vec2(-10, -10);
        ui.host.Step(3);
        Assert.Equal(new Vec3(-400 + 200 - 10, 200 - 10, 0), marker.drawnAt);

        // Frames in which nothing changes shape leave it where it is.
        ui.host.Step(3);
        Assert.Equal(new Vec3(-400 + 200 - 10, 200 - 10, 0), marker.drawnAt);

        // Moved to another parent in Update: drawn in the same frame at the same corner of the new parent.
        var mover = new GameObject("mover").AddComponent<FrameAction>();
        mover.action = () => marker.transform.SetParent(right.transform, false);
        ui.host.Step();
        Assert.Equal(new Vec3(400 + 100 - 10, 100 - 10, 0), marker.drawnAt);

        // A rectangle added in Update to an object already under a parent is placed against it before drawing.
        var late = new GameObject("late", left.transform).AddComponent<PlaceProbe>();
        late.transform.localPosition = new Vec3(5, 5, 0);
        mover.action = () =>
        {
            var lateRect = late.gameObject.AddComponent<RectTransform>();
            lateRect.sizeDelta = new Vec2(10, 10);
        };
        ui.host.Step();
        Assert.Equal(new Vec3(-400 + 5, 5, 0), late.drawnAt);
        Assert.Equal(new Vec3(400 + 100 - 10, 100 - 10, 0), marker.drawnAt);
    }

    // Notes where its graphic stands when the canvas draws it.
    private sealed class PlaceProbe : Graphic
    {
        public Vec3 drawnAt;

        protected internal override void Draw(UIPainter painter) => drawnAt = transform.position - Canvas.RootOf(transform)!.transform.position;
    }

    private sealed class FrameAction : Behaviour
    {
        public Action? action;

        protected override void Update()
        {
            action?.Invoke();
            action = null;
        }
    }

    [Fact]
    public void Screen_points_convert_through_the_camera_into_a_world_space_canvas()
    {
        using var ui = new UITestHost(1280, 720);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographicSize = 5; // 72 pixels per world unit
        camera.transform.position = new Vec3(2, 1, -10);
        var world = UIFactory.CreateWorldCanvas("cards", new Vec2(800, 400), 0.01f);
        world.transform.position = new Vec3(3, 0, 0);
        var card = UIFactory.CreateRect(world, "card", new Vec2(100, 0), new Vec2(200, 200));
        card.transform.localScale = new Vec3(0.5f, 0.5f, 1);
        card.transform.localRotation = Rotation.AboutZ(90);

        // World point of the card's local (40, 20): rotated 90° → (-20, 40), halved → (-10, 20),
        // plus the card's place (100, 0), times 0.01, plus the canvas at (3, 0).
        var target = new Vec3(3 + (100 - 10) * 0.01f, 20 * 0.01f, 0);
        var screen = camera.WorldToScreenPoint(target);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(card, new Vec2(screen.x, screen.y), camera, out var local));
        AssertNear(new Vec2(40, 20), local);
        // Without a camera given, the canvas's (here the main) camera is used.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(card, new Vec2(screen.x, screen.y), null, out var viaMain));
        AssertNear(local, viaMain);
    }

    [Fact]
    public void World_space_widgets_receive_presses_through_the_camera()
    {
        using var ui = new UITestHost(1280, 720);
        var camera = new GameObject("camera").AddComponent<Camera>();
        var world = UIFactory.CreateWorldCanvas("board", new Vec2(400, 200), 0.01f);
        world.transform.position = new Vec3(-2, 0, 0);
        var clicks = 0;
        UIFactory.CreateButton(world, "world", Vec2.zero, new Vec2(100, 100), () => clicks++);

        var at = camera.WorldToScreenPoint(new Vec3(-2.7f, 0.2f, 0)); // left of the 1-unit button
        ui.Click(new Vec2(at.x, at.y));
        at = camera.WorldToScreenPoint(new Vec3(-1.7f, 0.4f, 0));
        ui.Click(new Vec2(at.x, at.y));
        Assert.Equal(1, clicks);

        // A screen-space widget over the same place is on top of the world canvas.
        var screenClicks = 0;
        var cover = UIFactory.CreateButton(ui.canvas, "cover", Vec2.zero, new Vec2(4000, 4000), () => screenClicks++);
        ui.Click(new Vec2(at.x, at.y));
        Assert.Equal((1, 1), (clicks, screenClicks));
        Assert.NotNull(cover);
    }

    private static void AssertNear(Vec2 expected, Vec2 actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
    }
}
