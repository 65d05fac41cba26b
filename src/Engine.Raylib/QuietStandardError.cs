using System.Runtime.InteropServices;

namespace Hillfire.Engine.Raylib;

/// <summary>
/// Points the process's standard error at /dev/null for the length of a native call that prints noise there
/// on its own (the sound library lists some thirty lines of failed device probes on a machine without a
/// sound device). What the game needs to know it asks afterwards and logs itself.
/// </summary>
internal sealed unsafe class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;
    private readonly int saved = -1;

    public QuietStandardError()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Console.Error.Flush();
        var nullDevice = open("/dev/null", WriteOnly);
        if (nullDevice < 0)
            return;
        saved = dup(StandardError);
        if (saved >= 0)
            _ = dup2(nullDevice, StandardError);
        _ = close(nullDevice);
    }

    public void Dispose()
    {
        if (saved < 0)
            return;
        _ = dup2(saved, StandardError);
        _ = close(saved);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
}
