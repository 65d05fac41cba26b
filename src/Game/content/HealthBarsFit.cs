using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Keeps the health bars in the top corners clear of a widget between them at the top (the online battle's
/// turn banner), and of each other: as wide as designed where the window is wide enough, narrower in a window
/// narrower than 16:9 or a small one, each toward its own corner.
/// </summary>
public sealed class HealthBarsFit : Behaviour
{
    /// <summary>The widget between the bars; nothing is done while it is null or hidden.</summary>
    public RectTransform? keepClearOf;

    /// <summary>A bar's width where there is room, in canvas units.</summary>
    public float width = 560;

    /// <summary>Room kept between a bar and the widget, in canvas units.</summary>
    public float gap = 16;

    /// <summary>A bar is never made narrower than this.</summary>
    public float minWidth = 200;

    private readonly Vec3[] barCorners = new Vec3[4];
    private readonly Vec3[] middleCorners = new Vec3[4];
    private float gapNow;

    protected override void LateUpdate()
    {
        var middle = keepClearOf is { gameObject.activeInHierarchy: true } ? keepClearOf : null;
        if (middle is not null)
            middle.GetWorldCorners(middleCorners);
        else if (GetComponent<RectTransform>() is { } group)
        {
            // Without a widget between them, the bars meet at the middle of the screen at most.
            group.GetWorldCorners(middleCorners);
            var centre = (middleCorners[0].x + middleCorners[2].x) / 2;
            middleCorners[0].x = middleCorners[2].x = centre;
            gapNow = gap / 2;
        }
        else
            return;
        if (middle is not null)
            gapNow = gap;
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).GetComponent<RectTransform>() is not { } bar)
                continue;
            WidgetWidth.Set(bar, Fitted(bar));
        }
    }

    // The bar keeps its outer edge (it is pinned to its corner) and gives way on the side of the middle widget.
    private float Fitted(RectTransform bar)
    {
        if (!WidgetWidth.PixelsPerUnit(bar, barCorners, out var perUnit))
            return bar.sizeDelta.x;
        var right = bar.anchorMin.x > 0.5f;
        var room = right
            ? (barCorners[2].x - middleCorners[2].x) / perUnit - gapNow
            : (middleCorners[0].x - barCorners[0].x) / perUnit - gapNow;
        return Math.Clamp(room, minWidth, width);
    }
}
