using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>What the bars that give way to their neighbours share: their scale on screen and a width set only when it changes.</summary>
internal static class WidgetWidth
{
    /// <summary>
    /// Fills <paramref name="corners"/> with the widget's corners on screen and gives its pixels per canvas unit;
    /// false while it has no width yet.
    /// </summary>
    public static bool PixelsPerUnit(RectTransform widget, Vec3[] corners, out float perUnit)
    {
        widget.GetWorldCorners(corners);
        var span = corners[2].x - corners[0].x;
        perUnit = span > 0 && widget.rect.width > 0 ? span / widget.rect.width : 0;
        return perUnit > 0;
    }

    /// <summary>Sets the widget's width in canvas units, unless it is already that within a hundredth.</summary>
    public static void Set(RectTransform widget, float width)
    {
        if (MathF.Abs(widget.sizeDelta.x - width) > 0.01f)
            widget.sizeDelta = new Vec2(width, widget.sizeDelta.y);
    }
}
