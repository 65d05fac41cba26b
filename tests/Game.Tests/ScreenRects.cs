/*
 * Turns widgets and scene objects into screen rectangles that tests can compare. A widget is read
 * from its own corners; an object is measured by projecting points of its shapes through a camera
 * and keeping the extremes.
 */
using Hillfire.Engine.UI;

namespace Hillfire.Game.Tests;

/// <summary>Where things stand on the screen, in pixels: widgets by their corners, scene objects by the shapes they draw.</summary>
internal static class ScreenRects
{
    public static Rect Of(RectTransform rect)
    {
        var corners = new Vec3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, taken as minimum and maximum, which presumes an
        // upright, unmirrored widget.
        return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
    }

    /// <summary>What the shapes below <paramref name="root"/> cover on screen.</summary>
    public static Rect Drawn(Camera cam, GameObject root)
    {
        // The limits start inverted so that the first point added replaces all four.
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        void Add(Transform t, Vec2 local)
        {
            var s = cam.WorldToScreenPoint(t.TransformPoint(new Vec3(local.x, local.y)));
            xMin = MathF.Min(xMin, s.x);
            yMin = MathF.Min(yMin, s.y);
            xMax = MathF.Max(xMax, s.x);
            yMax = MathF.Max(yMax, s.y);
        }
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            if (!r.gameObject.activeInHierarchy)
                continue;
            var t = r.transform;
            switch (r)
            {
                case PolygonRenderer poly:
                    foreach (var v in poly.polygon)
                        Add(t, v);
                    break;
                case CircleRenderer circle:
                    // These four points reach the circle's extremes as long as its axes line up
                    // with the screen's.
                    foreach (var d in new[] { Vec2.right, Vec2.left, Vec2.up, Vec2.down })
                        Add(t, d * circle.radius);
                    break;
                case RectangleRenderer rect:
                    // The pivot is a fraction of the size: pivot (0, 0.5) with size (1, 0.1)
                    // starts at (0, -0.05). All four corners are added, since under rotation any
                    // of them can be the extreme one.
                    var min = -Vec2.Scale(rect.pivot, rect.size);
                    Add(t, min);
                    Add(t, min + rect.size);
                    Add(t, min + new Vec2(rect.size.x, 0));
                    Add(t, min + new Vec2(0, rect.size.y));
                    break;
            }
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    public static string Show(Rect r) => $"x {r.xMin:0}..{r.xMax:0} y {r.yMin:0}..{r.yMax:0}";
}
