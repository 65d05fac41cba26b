using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// Keeps the stamina bar, centred at the bottom, clear of the fire button beside it: as wide as designed where
/// the window is wide enough, narrower in a window narrower than 16:9, where the fire button comes closer.
/// </summary>
public sealed class StaminaBarFit : Behaviour
{
    public RectTransform? bar;
    public RectTransform? fire;

    /// <summary>The bar's width where there is room, in canvas units.</summary>
    public float width = 560;

    /// <summary>Room kept between the bar and the fire button, in canvas units.</summary>
    public float gap = 25;

    /// <summary>The bar is never made narrower than this.</summary>
    public float minWidth = 160;

    private readonly Vec3[] barCorners = new Vec3[4];
    private readonly Vec3[] fireCorners = new Vec3[4];

    protected override void LateUpdate()
    {
        if (bar is null || fire is null || !bar.gameObject.activeInHierarchy)
            return;
        if (!WidgetWidth.PixelsPerUnit(bar, barCorners, out var perUnit))
            return;
        fire.GetWorldCorners(fireCorners);
        var centre = (barCorners[0].x + barCorners[2].x) / 2;
        var room = 2 * ((fireCorners[0].x - centre) / perUnit - gap);
        WidgetWidth.Set(bar, Math.Clamp(room, minWidth, width));
    }
}
