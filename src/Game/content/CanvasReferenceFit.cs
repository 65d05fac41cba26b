using Hillfire.Engine.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// A layout written for the 16:9 reference keeps whole in a window of any shape: in one narrower than that
/// (4:3, 5:4) the canvas's scaler follows the window's width, in a wider one (21:9) its height; at 16:9 both
/// give the same scale.
/// </summary>
public sealed class CanvasReferenceFit : Behaviour
{
    public CanvasScaler? scaler;

    protected override void Update()
    {
        if (scaler is null || Screen.height <= 0)
            return;
        var reference = scaler.referenceResolution;
        var narrow = Screen.width * reference.y < Screen.height * reference.x;
        var match = narrow ? 0f : 1f;
        if (scaler.matchWidthOrHeight != match)
            scaler.matchWidthOrHeight = match;
    }
}
