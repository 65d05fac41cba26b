namespace Hillfire.Engine.UI;

/// <summary>
/// Sizes a screen-space canvas so that layouts written for a reference resolution fit any screen: the scale
/// blends (logarithmically) between the width ratio and the height ratio by <see cref="matchWidthOrHeight"/>.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vec2 referenceResolution = new(1920, 1080);

    /// <summary>0 follows the width, 1 the height; the default weighs both equally.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/> mode.</summary>
    public float scaleFactor = 1;

    /// <summary>Canvas-unit-to-pixel scale for a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.x <= 0 || referenceResolution.y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1;
        var logW = MathF.Log2(screenWidth / referenceResolution.x);
        var logH = MathF.Log2(screenHeight / referenceResolution.y);
        return MathF.Pow(2, Mathf.LerpUnclamped(logW, logH, Mathf.Clamp01(matchWidthOrHeight)));
    }
}
