namespace Hillfire.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the scene in screen pixels; canvas units map to pixels through the scaler.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn with the scene camera among the world renderers, ordered by sorting order.</summary>
    WorldSpace,
}
