namespace Hillfire.Cloud.Tests;

/// <summary>
/// The test assembly is also a small program, so that tests can run a client in a process of its own
/// and kill it. Under the test runner this entry point is not used.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["presence", var address, var profile, var prefix])
            return await Probe.PresenceAsync(new Uri(address), profile, prefix);
        await Console.Error.WriteLineAsync("usage: presence ADDRESS PROFILE PREFIX");
        return 2;
    }
}
