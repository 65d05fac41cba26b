/*
 * Checks what a whole frame does: that it allocates nothing once warm, that shape vertices land on
 * the right pixels after each kind of change, and that sorting orders are applied anew in the next
 * frame. The allocation test steps the host, which draws to its own graphics; the other two pass a
 * TriangleLog to the loop and compare the fills it recorded. Each of them changes the scene
 * between frames and draws again, so the order of the steps matters: later expectations build on
 * the earlier moves.
 */
using Hillfire.Engine.UI;

namespace Hillfire.Engine.Tests.Rendering;

/// <summary>A surface that keeps the triangle vertices of the last frame, in the order they were drawn.</summary>
internal sealed class TriangleLog(int width, int height) : IGraphics
{
    public List<(Color Color, Vec2[] Vertices)> fills { get; } = new();
    public int width { get; } = width;
    public int height { get; } = height;
    public void Clear(Color color) => fills.Clear();
    /// <summary>
    /// A span cannot be stored in a list, so the vertices are copied. The copy also lets a test
    /// compare them with those of later frames.
    /// </summary>
    public void FillTriangles(ReadOnlySpan<Vec2> vertices, Color color) => fills.Add((color, vertices.ToArray()));
    public void FillRect(Rect rect, Color color) { }
    public void FillCircle(Vec2 center, float radius, Color color) { }
    public void DrawLine(Vec2 a, Vec2 b, float thickness, Color color) { }
    public void DrawSprite(Sprite sprite, Rect source, Vec2 topLeft, Vec2 topRight, Vec2 bottomRight, Vec2 bottomLeft, Color tint) { }
    public void DrawText(string text, Vec2 position, float fontSize, Color color, bool bold) { }
    /// <summary>
    /// Text gets a size that grows with its length, half the font size per character: 4 characters
    /// at size 20 measure 40 by 20.
    /// </summary>
    public Vec2 MeasureText(string text, float fontSize, bool bold) => new(text.Length * fontSize * 0.5f, fontSize);
    public void PushClip(Rect rect) { }
    public void PopClip() { }
}

public sealed class FrameTests
{
    private static readonly Color groundFill = new(0.4f, 0.3f, 0.2f);

    private static HeadlessHost NewHost()
    {
        Debug.echoToConsole = false;
        return new HeadlessHost(new HostOptions { profile = null, logFile = "", width = 800, height = 600 });
    }

    /// <summary>
    /// Builds a closed outline with a flat bottom at y = 0 and 41 surface points between y = 2 and
    /// y = 4. At the default width the surface points are one unit apart. The spline edits reach
    /// the fill through RefreshShape, so it comes last.
    /// </summary>
    private static SplineShape Ground(float width = 40)
    {
        var shape = new GameObject("Ground").AddComponent<SplineShape>();
        shape.fillColor = groundFill;
        shape.spline.InsertPointAt(0, new Vec3(0, 0, 0));
        for (var i = 0; i <= 40; i++)
            shape.spline.InsertPointAt(shape.spline.GetPointCount(), new Vec3(i * width / 40, 3 + MathF.Sin(i * 0.7f), 0));
        shape.spline.InsertPointAt(shape.spline.GetPointCount(), new Vec3(width, 0, 0));
        shape.RefreshShape();
        return shape;
    }

    [Fact]
    public void A_steady_frame_of_shapes_and_widgets_allocates_nothing()
    {
        using var host = NewHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = 6;
        cam.transform.position = new Vec3(10, 3, -10);
        Ground();
        var box = new GameObject("Box").AddComponent<RectangleRenderer>();
        box.sortingOrder = 2;
        new GameObject("Disc").AddComponent<CircleRenderer>().transform.localScale = new Vec3(2, 1, 1);
        var canvas = UIFactory.CreateCanvas("HUD");
        UIFactory.CreateImage(canvas, "Bar", new Vec2(0, 200), new Vec2(300, 20), Color.red);
        UIFactory.CreateText(canvas, "<b>YOU</b>", 24, new Vec2(0, 240), new Vec2(200, 40));
        // The first frames size the buffers, lay out the widgets and warm the caches.
        host.Step(5);

        var allocated = new List<long>();
        for (var i = 0; i < 30; i++)
        {
            // The camera moves and a shape moves: the frame still reuses every buffer.
            cam.transform.position += new Vec3(0.01f, 0, 0);
            box.transform.position = new Vec3(i * 0.1f, 4, 0);
            // The moves above are outside the measured stretch, and the counter covers this thread
            // alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            // The difference is taken before Add runs, so growth of the list itself is not counted
            // in this frame or the next.
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(allocated.All(a => a == 0), "bytes allocated by each frame: " + string.Join(", ", allocated));
        // Guards against a frame that allocates nothing because it draws nothing.
        Assert.True(host.graphics.triangles > 60, $"only {host.graphics.triangles} triangles drawn");
    }

    [Fact]
    public void Ground_pixels_follow_the_camera_the_transform_and_a_new_outline()
    {
        using var host = NewHost();
        var surface = new TriangleLog(800, 600);
        // A frame without a camera or any shape has to run through without an exception.
        host.loop.Frame(0, surface);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // 600 pixels show 10 units: 60 pixels a unit.
        cam.orthographicSize = 5;
        cam.transform.position = new Vec3(10, 3, -10);
        var ground = Ground();

        Vec2[] FillPixels()
        {
            host.loop.Frame(1f / 60f, surface);
            // Single throws unless exactly one fill has the ground's colour, so the ground must
            // arrive in one call and the log must have been cleared since the previous frame.
            return surface.fills.Single(f => f.Color == groundFill).Vertices;
        }

        var first = FillPixels();
        // All vertices are passed on, even those outside the view, such as the corner at x = -200
        // checked next.
        Assert.Equal(ground.fillTriangles.Length, first.Length);
        // Local (0, 0) is world (0, 0): 10 units left of the camera and 3 below it.
        Assert.Contains(new Vec2(400 - 600, 300 + 180), first);

        // With nothing changed the pixels must be exactly equal, without a tolerance.
        Assert.Equal(first, FillPixels());

        cam.transform.position = new Vec3(11, 3, -10);
        // The camera goes one unit right, so everything shifts 60 pixels left. Vertices are paired
        // by index, which needs the same triangle order in both frames.
        Assert.All(FillPixels().Zip(first), p => Assert.Equal(p.Second.x - 60, p.First.x, 3));

        // The unit to the right cancels the camera's move, so x is back at its first value. Half a
        // unit up is 30 pixels less, as surface y grows downwards.
        ground.transform.position = new Vec3(1, 0.5f, 0);
        Assert.All(FillPixels().Zip(first), p =>
        {
            Assert.Equal(p.Second.x, p.First.x, 3);
            Assert.Equal(p.Second.y - 30, p.First.y, 3);
        });

        ground.spline.SetPosition(5, new Vec3(5, 1, 0));
        ground.RefreshShape();
        var cut = FillPixels();
        // The count is read again from the shape, since a new outline may need another number of
        // triangles.
        Assert.Equal(ground.fillTriangles.Length, cut.Length);
        // The moved point is world (6, 1.5) now: 5 units left of the camera and 1.5 below it.
        Assert.Contains(cut, p => Vec2.Distance(p, new Vec2(400 - 300, 300 + 90)) < 1e-3f);
    }

    [Fact]
    public void A_sorting_order_changed_by_game_code_changes_the_drawing_order_in_the_next_frame()
    {
        using var host = NewHost();
        var surface = new TriangleLog(800, 600);
        new GameObject("Camera").AddComponent<Camera>();
        var red = new GameObject("Red").AddComponent<RectangleRenderer>();
        red.color = Color.red;
        var blue = new GameObject("Blue").AddComponent<RectangleRenderer>();
        blue.color = Color.blue;

        // Each rectangle arrives as one triangle fill, so the colours of the fills give the
        // drawing order.
        Color[] Order()
        {
            host.loop.Frame(1f / 60f, surface);
            return [.. surface.fills.Select(f => f.Color)];
        }

        // Neither has been given an order yet, and the one created first is drawn first.
        Assert.Equal([Color.red, Color.blue], Order());
        red.sortingOrder = 5;
        Assert.Equal([Color.blue, Color.red], Order());
        var green = new GameObject("Green").AddComponent<RectangleRenderer>();
        green.color = Color.green;
        // Created last, but its order places it between blue, left at its default, and red at 5.
        green.sortingOrder = 1;
        Assert.Equal([Color.blue, Color.green, Color.red], Order());
        blue.enabled = false;
        Assert.Equal([Color.green, Color.red], Order());
    }
}
