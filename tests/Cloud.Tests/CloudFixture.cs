using Hillfire.Backend;

namespace Hillfire.Cloud.Tests;

/// <summary>A real service on 127.0.0.1 on a free port, and clients made against it that deliver on one pump.</summary>
public sealed class CloudFixture : IAsyncLifetime
{
    private readonly List<CloudApp> apps = [];

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "hillfire-cloud-tests-" + Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public MainThreadPump Pump { get; } = new();

    public async Task InitializeAsync()
    {
        // The client's own behaviour is tested on paths of every kind, so the service allows everything.
        var rules = Path.Combine(Root, "open.rules");
        Directory.CreateDirectory(Root);
        await File.WriteAllTextAsync(rules, Backend.Rules.RulesFile.OpenRules);
        Host = await BackendHost.StartAsync("http://127.0.0.1:0", Path.Combine(Root, "service"), options =>
        {
            options.RulesFile = rules;
            // Every test signs in and connects from the one loopback address.
            options.SignUpBurst = 100_000;
            options.ConnectionsPerAddress = 100_000;
        }, null);
    }

    public CloudApp NewApp(string? profile = null, Uri? address = null)
    {
        var app = CloudApp.Create(new CloudOptions
        {
            ServiceAddress = address ?? Host.Address,
            ProfileFolder = Path.Combine(Root, "profiles", profile ?? Guid.NewGuid().ToString("N")),
            MainThread = Pump,
            MaxReconnectDelay = TimeSpan.FromSeconds(2),
        });
        lock (apps)
            apps.Add(app);
        return app;
    }

    public async Task<CloudApp> SignedInAppAsync(string? profile = null)
    {
        var app = NewApp(profile);
        await app.Auth.SignInAnonymouslyAsync();
        return app;
    }

    public async Task DisposeAsync()
    {
        foreach (var app in apps)
            await app.DisposeAsync();
        await Host.DisposeAsync();
        Pump.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
