using Hillfire.Engine.UI;

namespace Project.Game;

/// <summary>
/// The part of the screen a tank may stand in, as fractions of the screen's width and height: above the highest
/// control in the lower half, below the lowest panel in the upper half, inside the sides; and the camera places
/// and sizes that keep a box of world units inside it.
/// </summary>
public readonly record struct FramingBand(float left, float right, float bottom, float top)
{
    /// <summary>Pixels kept between a tank and a control or the screen's edge, on a screen 1080 pixels high.</summary>
    public const float Gap = 12;

    /// <summary>
    /// The band never leaves out the screen's middle: were the controls to reach it, zooming out would push the
    /// tanks under them instead of clear of them.
    /// </summary>
    public const float MiddleKept = 0.05f;

    /// <summary>The band between <paramref name="zones"/> (screen-space widgets, shown or not: the framing does not jump when the panel shows).</summary>
    public static FramingBand Between(IReadOnlyList<RectTransform> zones, Vec3[] corners)
    {
        ArgumentNullException.ThrowIfNull(zones);
        float w = Screen.width, h = Screen.height;
        var gap = Gap * h / 1080f;
        float bottom = gap, top = h - gap;
        foreach (var zone in zones)
        {
            if (zone is null || zone.gameObject.isDestroyed)
                continue;
            zone.GetWorldCorners(corners);
            float yMin = MathF.Min(corners[0].y, corners[1].y), yMax = MathF.Max(corners[0].y, corners[1].y);
            if ((yMin + yMax) / 2 < h / 2)
                bottom = MathF.Max(bottom, yMax + gap);
            else
                top = MathF.Min(top, yMin - gap);
        }
        return new FramingBand(
            MathF.Min(gap / w, 0.5f - MiddleKept),
            MathF.Max(1 - gap / w, 0.5f + MiddleKept),
            MathF.Min(bottom / h, 0.5f - MiddleKept),
            MathF.Max(top / h, 0.5f + MiddleKept));
    }

    /// <summary>The smallest orthographic size at which <paramref name="box"/> fits inside the band, wherever the camera stands.</summary>
    public float SizeFor(Rect box, float aspect) =>
        MathF.Max(box.width / ((right - left) * 2 * aspect), box.height / ((top - bottom) * 2));

    /// <summary>The smallest orthographic size at which <paramref name="box"/> stands inside the band, seen from a camera at <paramref name="at"/>.</summary>
    public float SizeFrom(Vec3 at, Rect box, float aspect) => MathF.Max(0, MathF.Max(
        MathF.Max((box.xMax - at.x) / ((right - 0.5f) * 2 * aspect), (at.x - box.xMin) / ((0.5f - left) * 2 * aspect)),
        MathF.Max((box.yMax - at.y) / ((top - 0.5f) * 2), (at.y - box.yMin) / ((0.5f - bottom) * 2))));

    /// <summary>
    /// The camera position nearest to <paramref name="goal"/> from which <paramref name="box"/> stands inside the
    /// band at orthographic size <paramref name="size"/> (its middle, where no position does); z is kept.
    /// </summary>
    public Vec3 Clamp(Vec3 goal, Rect box, float size, float aspect)
    {
        var halfWidth = size * aspect;
        var x = Within(goal.x, box.xMax - (right - 0.5f) * 2 * halfWidth, box.xMin + (0.5f - left) * 2 * halfWidth);
        var y = Within(goal.y, box.yMax - (top - 0.5f) * 2 * size, box.yMin + (0.5f - bottom) * 2 * size);
        return new Vec3(x, y, goal.z);
    }

    private static float Within(float value, float lo, float hi) => lo <= hi ? Math.Clamp(value, lo, hi) : (lo + hi) / 2;
}
