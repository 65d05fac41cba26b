/*
 * Converts engine colours to Raylib bytes, rounding then clamping: 0.5 gives 128, 1.2 gives 255.
 */
namespace Hillfire.Engine.Raylib;

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
