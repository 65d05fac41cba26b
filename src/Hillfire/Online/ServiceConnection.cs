using Hillfire.Backend;
using Hillfire.Cloud;
using Hillfire.Cloud.Contracts;
using Hillfire.Engine;
using Microsoft.Extensions.Logging;

namespace Hillfire.Online;

/// <summary>
/// Which service the game talks to. With an address from the command line, that one and nothing else.
/// Otherwise the service on this machine at the default address: when nothing answers there, the game
/// hosts one in its own process (data in the user's data folder, the development identity provider on),
/// and a second window of the game then finds it.
/// </summary>
public sealed class ServiceConnection : IDisposable
{
    /// <summary>Overrides the default loopback address (tests and a second set of windows use their own port).</summary>
    public const string AddressVariable = "HILLFIRE_BACKEND";

    private static readonly TimeSpan probeTimeout = TimeSpan.FromSeconds(1);

    private ServiceConnection(Uri address, BackendHost? embedded)
    {
        Address = address;
        Embedded = embedded;
    }

    public Uri Address { get; }

    /// <summary>The service this process hosts, if it hosts one.</summary>
    public BackendHost? Embedded { get; }

    /// <summary>The address the game looks for its local service at: <see cref="AddressVariable"/> when set, else the fixed default.</summary>
    public static Uri DefaultAddress =>
        Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } text && Uri.TryCreate(text, UriKind.Absolute, out var address)
            ? address
            : new Uri(BackendHost.DefaultAddress);

    /// <summary>
    /// Finds or hosts the service and configures the default clients for <paramref name="profile"/>. Call on
    /// the engine's main thread once its loop exists: the clients deliver there.
    /// </summary>
    public static ServiceConnection Open(Uri? backend, string? profile)
    {
        var address = backend ?? DefaultAddress;
        BackendHost? embedded = null;
        if (backend is null && !Answers(address))
            embedded = Host(address);
        CloudApp.Configure(new CloudOptions
        {
            ServiceAddress = address,
            ProfileFolder = profile is null ? null : AppPaths.ProfileConfig(profile),
        });
        return new ServiceConnection(address, embedded);
    }

    /// <summary>Whether a Hillfire service answers its health check at <paramref name="address"/>.</summary>
    public static bool Answers(Uri address)
    {
        using var http = new HttpClient { Timeout = probeTimeout };
        try
        {
            var reply = Task.Run(() => http.GetStringAsync(new Uri(address, Routes.Health.TrimStart('/')))).GetAwaiter().GetResult();
            return reply.Trim() == "ok";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static BackendHost? Host(Uri address)
    {
        var url = $"{address.Scheme}://{address.Host}:{address.Port}";
        try
        {
            var host = Task.Run(() => BackendHost.StartAsync(url, BackendHost.DefaultDataFolder, o => o.DevIdentityProvider = true, ToEngineLog))
                .GetAwaiter().GetResult();
            Debug.Log($"Hosting the service at {host.Address} (data in {host.DataFolder}).");
            return host;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Another window may have started its own service a moment ago; otherwise some other program holds the port.
            if (Answers(address))
            {
                Debug.Log($"The service at {address} answers now: using it.");
                return null;
            }
            Debug.LogWarning($"No service answers at {address} and none can be hosted there: {e.Message}");
            return null;
        }
    }

    private static void ToEngineLog(ILoggingBuilder logging)
    {
        // The service's own lines go to the game's log, not over the game's standard output.
        logging.ClearProviders();
        logging.AddProvider(new EngineLogProvider());
        // Its keys stay in the user's own data folder; the framework's note that they are not encrypted there is no news to the player.
        logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        // A start that fails (another window took the port a moment ago) reaches Host as its exception, which
        // says so in one line; the framework's own error with the stack would only fill the terminal.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
    }

    public void Dispose()
    {
        // Closing the connection has the service make this player's on-disconnect writes (presence false).
        // The game is closing on its main thread: waiting here, at most five seconds, is the point.
#pragma warning disable RS0030
        Task.Run(async () =>
        {
            try
            {
                await CloudApp.Default.DisposeAsync();
            }
            catch (InvalidOperationException)
            {
            }
            if (Embedded is not null)
                await Embedded.DisposeAsync();
        }).Wait(TimeSpan.FromSeconds(5));
#pragma warning restore RS0030
    }
}
