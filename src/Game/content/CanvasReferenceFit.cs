using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// A layout written for the 16:9 reference keeps whole in a window of any shape: in one narrower than that
/// (4:3, 5:4) the canvas's scaler follows the window's width, in a wider one (21:9) its height; at 16:9 both
/// give the same scale. In a small window the scale stops shrinking where the smallest text would drop below
/// <see cref="LegiblePixels"/>, as long as the layout still fits the window at that scale; below that it shrinks
/// again, so that nothing overlaps.
/// </summary>
public sealed class CanvasReferenceFit : Behaviour
{
    /// <summary>The height in pixels the smallest text keeps while the layout fits.</summary>
    public const float LegiblePixels = 12;

    public CanvasScaler? scaler;

    /// <summary>Follow the window's width or height by its shape, as above; false keeps the scaler's own blend.</summary>
    public bool matchShape = true;

    /// <summary>The size of the smallest text, in canvas units; 0 keeps the reference's scale at every size.</summary>
    public float smallestText;

    /// <summary>The smallest canvas, in canvas units, that the layout fits without overlaps.</summary>
    public Vec2 smallestCanvas;

    protected override void Update()
    {
        if (scaler is null || Screen.height <= 0 || Screen.width <= 0)
            return;
        if (matchShape)
        {
            var reference = scaler.referenceResolution;
            var narrow = Screen.width * reference.y < Screen.height * reference.x;
            var match = narrow ? 0f : 1f;
            if (scaler.matchWidthOrHeight != match)
                scaler.matchWidthOrHeight = match;
        }
        var fit = Fitted(scaler, Screen.width, Screen.height);
        var floor = Floor(Screen.width, Screen.height);
        var mode = floor > fit ? CanvasScaler.ScaleMode.ConstantPixelSize : CanvasScaler.ScaleMode.ScaleWithScreenSize;
        if (scaler.uiScaleMode != mode)
            scaler.uiScaleMode = mode;
        if (mode == CanvasScaler.ScaleMode.ConstantPixelSize && scaler.scaleFactor != floor)
            scaler.scaleFactor = floor;
    }

    /// <summary>The scale the canvas gets in a window of this size.</summary>
    public float ScaleFor(int width, int height) =>
        scaler is null ? 1 : MathF.Max(Fitted(scaler, width, height), Floor(width, height));

    // The reference's own scale, whatever mode the scaler was last switched to.
    private float Fitted(CanvasScaler scaler, int width, int height)
    {
        var reference = scaler.referenceResolution;
        var match = matchShape ? (width * reference.y < height * reference.x ? 0f : 1f) : Mathf.Clamp01(scaler.matchWidthOrHeight);
        var logW = MathF.Log2(width / reference.x);
        var logH = MathF.Log2(height / reference.y);
        return MathF.Pow(2, Mathf.LerpUnclamped(logW, logH, match));
    }

    private float Floor(int width, int height)
    {
        if (smallestText <= 0)
            return 0;
        var floor = LegiblePixels / smallestText;
        if (smallestCanvas.x > 0)
            floor = MathF.Min(floor, width / smallestCanvas.x);
        if (smallestCanvas.y > 0)
            floor = MathF.Min(floor, height / smallestCanvas.y);
        return floor;
    }
}
