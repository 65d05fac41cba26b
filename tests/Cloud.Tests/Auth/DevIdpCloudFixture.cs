/*
 * Runs one backend on a free loopback port for a test class and makes client apps that talk to it.
 * xUnit awaits InitializeAsync before the tests, so Host is set by the time NewApp reads it. The
 * apps share the host and the pump, but each gets its own profile folder.
 */
using Hillfire.Backend;

namespace Hillfire.Cloud.Tests.Auth;

/// <summary>A service with its development identity provider on, and clients made against it.</summary>
public sealed class DevIdpCloudFixture : IAsyncLifetime
{
    private readonly List<CloudApp> apps = [];

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "hillfire-signin-tests-" + Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public MainThreadPump Pump { get; } = new();

    public async Task InitializeAsync() =>
        Host = await BackendHost.StartAsync("http://127.0.0.1:0", Path.Combine(Root, "service"), o => o.DevIdentityProvider = true, null);

    public CloudApp NewApp(TimeSpan? signInTimeout = null)
    {
        var app = CloudApp.Create(new CloudOptions
        {
            ServiceAddress = Host.Address,
            ProfileFolder = Path.Combine(Root, "profiles", Guid.NewGuid().ToString("N")),
            MainThread = Pump,
            SignInTimeout = signInTimeout ?? TimeSpan.FromSeconds(30),
        });
        lock (apps)
            apps.Add(app);
        return app;
    }

    public async Task DisposeAsync()
    {
        // Clients go before the service and the pump they use; the root folder holding their files
        // goes last.
        foreach (var app in apps)
            await app.DisposeAsync();
        await Host.DisposeAsync();
        Pump.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
