using Hillfire.Backend;
using Project.Game;

namespace Hillfire.Game.Tests.online;

/// <summary>A real service on 127.0.0.1 on a free port, with its data in a temporary folder, for one test class.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "hillfire-online-tests-" + Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public string DataFolder => Path.Combine(Root, "service");

    /// <summary>Rules in place of the game's own, for a test of what a client does with values the game's rules never let through.</summary>
    public string? rules { get; init; }

    // As the game hosts it: with the development identity provider, so external-account sign-in works.
    public async Task InitializeAsync()
    {
        string? rulesFile = null;
        if (rules is not null)
        {
            Directory.CreateDirectory(Root);
            rulesFile = Path.Combine(Root, "test.rules");
            await File.WriteAllTextAsync(rulesFile, rules);
        }
        Host = await BackendHost.StartAsync("http://127.0.0.1:0", DataFolder, o =>
        {
            o.DevIdentityProvider = true;
            if (rulesFile is not null)
                o.RulesFile = rulesFile;
        }, null);
    }

    /// <summary>Stops the service and starts it again on the same port with the same data, as a restart would.</summary>
    public async Task RestartAsync(TimeSpan downtime)
    {
        var address = Host.Address;
        await Host.DisposeAsync();
        await Task.Delay(downtime);
        Host = await BackendHost.StartAsync($"http://127.0.0.1:{address.Port}", DataFolder, o => o.DevIdentityProvider = true, null);
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
