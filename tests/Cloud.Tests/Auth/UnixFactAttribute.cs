namespace Hillfire.Cloud.Tests.Auth;

/// <summary>A test whose fixtures are shell scripts: skipped on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "needs a POSIX shell";
    }
}
