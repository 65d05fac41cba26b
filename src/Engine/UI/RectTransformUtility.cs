namespace Hillfire.Engine.UI;

/// <summary>Conversions between screen points (pixels, origin bottom left) and widget rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point into <paramref name="rect"/>'s local space. Under a screen-space canvas the
    /// screen point is the world point (the camera is not needed and is ignored); under a world-space canvas
    /// the point is carried through <paramref name="camera"/> (or the canvas's camera, or the main camera)
    /// onto the rectangle's plane. False when no camera can see the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vec2 screenPoint, Camera? camera, out Vec2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vec2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
            return false;
        var local = rect.transform.InverseTransformPoint(world);
        localPoint = new Vec2(local.x, local.y);
        return true;
    }

    /// <summary>Where a screen point meets the plane of <paramref name="rect"/>, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vec2 screenPoint, Camera? camera, out Vec3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vec3.zero;
        Vec3 origin;
        var canvas = Canvas.RootOf(rect.transform);
        if (canvas is not null && canvas.renderMode == RenderMode.ScreenSpaceOverlay)
        {
            origin = new Vec3(screenPoint.x, screenPoint.y, 0);
        }
        else
        {
            var cam = camera ?? canvas?.worldCamera ?? Camera.main;
            if (cam is null)
            {
                if (canvas is not null)
                    return false;
                origin = new Vec3(screenPoint.x, screenPoint.y, 0);
            }
            else
            {
                origin = cam.ScreenToWorldPoint(new Vec3(screenPoint.x, screenPoint.y, 0));
            }
        }

        // The view looks along +z (orthographic): meet the rectangle's plane along that line.
        var normal = rect.transform.rotation * Vec3.forward;
        var along = normal.z;
        if (MathF.Abs(along) < 1e-6f)
            return false;
        var t = Vec3.Dot(rect.transform.position - origin, normal) / along;
        worldPoint = new Vec3(origin.x, origin.y, origin.z + t);
        return true;
    }

    /// <summary>Whether a screen point lies inside <paramref name="rect"/>'s rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vec2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    /// <summary>A world point as a screen point through <paramref name="camera"/>; without one the world point is the screen point (screen-space canvases).</summary>
    public static Vec2 WorldToScreenPoint(Camera? camera, Vec3 worldPoint)
    {
        if (camera is null)
            return new Vec2(worldPoint.x, worldPoint.y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vec2(s.x, s.y);
    }
}
