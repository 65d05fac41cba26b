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

    private static unsafe bool Answers(string display)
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
                _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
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
