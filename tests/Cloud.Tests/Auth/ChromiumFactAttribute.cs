namespace Hillfire.Cloud.Tests.Auth;

/// <summary>A test that needs Debian's chromium; where it is missing the test says so and is skipped.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.FindExecutable() is null)
            Skip = "chromium is not installed (apt-get install chromium; .ci/run installs it)";
    }
}
