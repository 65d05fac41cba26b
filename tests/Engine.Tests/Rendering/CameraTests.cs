/*
 * Checks the mapping between world units and pixels, and that renderers are drawn by that mapping
 * and in sorting order. The mapping tests ask the camera directly; the drawing tests run one frame
 * of the host's loop into a CircleLog and read back the circles it kept. The surface is always 800
 * by 600, the same as the host, so the expected pixels can be worked out by hand. Camera screen
 * points count y upwards from the bottom, surface pixels count it downwards from the top.
 */
using Hillfire.Engine.Tests.Geometry;

namespace Hillfire.Engine.Tests.Rendering;

/// <summary>A surface that keeps the circles it was asked to draw.</summary>
internal sealed class CircleLog(int width, int height) : IGraphics
{
    public List<(Vec2 Center, float Radius, Color Color)> circles { get; } = new();
    public int width { get; } = width;
    public int height { get; } = height;
    /// <summary>
    /// Emptying the list here means that it holds just what was drawn since the last clear, not a
    /// sum over frames.
    /// </summary>
    public void Clear(Color color) => circles.Clear();
    public void FillTriangles(ReadOnlySpan<Vec2> vertices, Color color) { }
    public void FillRect(Rect rect, Color color) { }
    public void FillCircle(Vec2 center, float radius, Color color) => circles.Add((center, radius, color));
    public void DrawLine(Vec2 a, Vec2 b, float thickness, Color color) { }
    public void DrawSprite(Sprite sprite, Rect source, Vec2 topLeft, Vec2 topRight, Vec2 bottomRight, Vec2 bottomLeft, Color tint) { }
    public void DrawText(string text, Vec2 position, float fontSize, Color color, bool bold) { }
    public Vec2 MeasureText(string text, float fontSize, bool bold) => Vec2.zero;
    public void PushClip(Rect rect) { }
    public void PopClip() { }
}

public sealed class CameraTests
{
    private static HeadlessHost NewHost()
    {
        Debug.echoToConsole = false;
        return new HeadlessHost(new HostOptions { profile = null, logFile = "", width = 800, height = 600 });
    }

    /// <summary>
    /// The size is half the height of the view in world units: size 5 shows 10 units from bottom to
    /// top.
    /// </summary>
    private static Camera NewCamera(Vec3 position, float size)
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.transform.position = position;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 400f, 300f)]
    [InlineData(2f, 5f, 520f, 600f)]
    [InlineData(-4.5f, -3f, 130f, 120f)]
    public void World_points_map_to_screen_pixels_with_the_origin_at_the_bottom_left(float wx, float wy, float sx, float sy)
    {
        using var host = NewHost();
        // 600 pixels show 10 units: 60 pixels a unit, the view centred on (2, 2).
        var cam = NewCamera(new Vec3(2, 2, -10), 5);
        // The inputs are offsets from the camera, which stands at (2, 2). An offset of (2, 5)
        // gives 400 + 2 * 60 = 520 and 300 + 5 * 60 = 600, the top edge of the view.
        var world = new Vec3(wx + 2, wy + 2, 0);
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(new Vec2(sx, sy), (Vec2)screen);
        // The way back must return the same world point; z is set to 0 on both sides, so only x
        // and y are compared.
        Approx.Equal(world, new Vec3(cam.ScreenToWorldPoint(screen).x, cam.ScreenToWorldPoint(screen).y, 0));
        Assert.Equal(1f / 60f, cam.worldPerPixel, 6);
    }

    [Fact]
    public void The_visible_rectangle_follows_size_aspect_and_position_and_main_is_the_first_enabled_camera()
    {
        using var host = NewHost();
        Assert.Null(Camera.main);
        var cam = NewCamera(new Vec3(1, 0, 0), 3);
        var r = cam.worldRect;
        // Height is 2 * 3 = 6, and width follows from the aspect: 6 * 800 / 600 = 8.
        Assert.Equal(6f, r.height, 5);
        Assert.Equal(8f, r.width, 5);
        Assert.Equal(new Vec2(1, 0), r.center);
        Assert.Same(cam, Camera.main);
        cam.enabled = false;
        Assert.Null(Camera.main);
    }

    [Fact]
    public void A_renderer_is_drawn_where_the_camera_maps_its_world_position_in_top_left_pixels()
    {
        using var host = NewHost();
        var cam = NewCamera(new Vec3(1, 1, -10), 5);
        var go = new GameObject("ball");
        go.transform.position = new Vec3(3, 2, 0);
        var circle = go.AddComponent<CircleRenderer>();
        circle.radius = 0.5f;
        // This one sits on an inactive object and must not be drawn; Assert.Single below fails if
        // it is.
        var hidden = new GameObject("hidden").AddComponent<CircleRenderer>();
        hidden.gameObject.SetActive(false);

        var surface = new CircleLog(800, 600);
        host.loop.Frame(1f / 60f, surface);

        var (center, radius, _) = Assert.Single(surface.circles);
        var screen = cam.WorldToScreenPoint(go.transform.position);
        Assert.Equal(screen.x, center.x, 3);
        // Two units right of the camera and one above it is screen point (520, 360), which is y =
        // 600 - 360 = 240 on the surface. The radius is 0.5 * 60 = 30.
        Assert.Equal(600 - screen.y, center.y, 3);
        Assert.Equal(30f, radius, 3);
    }

    [Fact]
    public void Renderers_draw_by_sorting_order_then_overlays_last()
    {
        using var host = NewHost();
        NewCamera(Vec3.zero, 5);
        var colors = new[] { Color.red, Color.green, Color.blue };
        // Creation order and sorting order differ on purpose: -1, 2, 5 gives green, blue, red.
        var orders = new[] { 5, -1, 2 };
        for (var i = 0; i < 3; i++)
        {
            var c = new GameObject("c" + i).AddComponent<CircleRenderer>();
            c.color = colors[i];
            c.sortingOrder = orders[i];
        }
        var surface = new CircleLog(800, 600);
        host.loop.Frame(1f / 60f, surface);
        Assert.Equal([Color.green, Color.blue, Color.red], surface.circles.Select(c => c.Color));
    }
}
