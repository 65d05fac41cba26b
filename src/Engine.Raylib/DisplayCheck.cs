using System.Runtime.InteropServices;

namespace Hillfire.Engine.Raylib;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers before the window is opened: the windowing library
/// inside Raylib speaks X11 only, and handed a display that does not answer (a stale DISPLAY, a bogus
/// WAYLAND_DISPLAY with no X server behind it) it takes the process down with a segmentation fault.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened with these settings, or null when the display answers.</summary>
    public static string? Problem(string? display, string? waylandDisplay)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "There is no display to open a window on (DISPLAY is not set)."
                : $"There is no display to open a window on (DISPLAY is not set, and the window needs X11: WAYLAND_DISPLAY={waylandDisplay} alone is not enough).";
        }
        return Answers(display) ? null : $"There is no display to open a window on (DISPLAY={display} does not answer).";
    }

    /// <summary>The check for this process's own environment.</summary>
    public static string? Problem() =>
        Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The size of the X screen DISPLAY names (every monitor of it together), or null where it cannot be asked.</summary>
    public static (int Width, int Height)? ScreenSize() => ScreenSize(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The size of the X screen <paramref name="display"/> names, or null when it does not answer or is not X.</summary>
    public static (int Width, int Height)? ScreenSize(string? display)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display))
            return null;
        (int, int)? size = null;
        WithDisplay(display, (connection, x11) => size = ScreenSize(connection, x11));
        return size;
    }

    /// <summary>Why a window of this size should not be opened on a screen of that size, or null when it fits.</summary>
    public static string? TooLarge(int width, int height, (int Width, int Height) screen) =>
        width <= screen.Width && height <= screen.Height
            ? null
            : $"The window {width}x{height} is larger than the display ({screen.Width}x{screen.Height}); --window takes at most {screen.Width}x{screen.Height} here.";

    private static bool Answers(string display) => WithDisplay(display, static (_, _) => { });

    private static unsafe (int, int)? ScreenSize(IntPtr connection, IntPtr x11)
    {
        if (!NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var displayWidth)
            || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var displayHeight))
            return null;
        var screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(connection);
        var width = ((delegate* unmanaged<IntPtr, int, int>)displayWidth)(connection, screen);
        var height = ((delegate* unmanaged<IntPtr, int, int>)displayHeight)(connection, screen);
        return width > 0 && height > 0 ? (width, height) : null;
    }

    /// <summary>Opens the display, runs <paramref name="use"/> with the connection and the loaded library, closes it; false when it does not answer.</summary>
    private static unsafe bool WithDisplay(string display, Action<IntPtr, IntPtr> use)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return false;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                if (connection == IntPtr.Zero)
                    return false;
                try
                {
                    use(connection, x11);
                }
                finally
                {
                    _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
                }
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
