namespace Hillfire.Engine;

/// <summary>The size of the running loop's drawing surface in pixels.</summary>
public static class Screen
{
    public static int width => LoopState.current.screenWidth;
    public static int height => LoopState.current.screenHeight;

    internal static void Update((int Width, int Height) size)
    {
        var state = LoopState.current;
        state.screenWidth = Math.Max(1, size.Width);
        state.screenHeight = Math.Max(1, size.Height);
    }
}
