using Hillfire.Backend.Hosting;
using Hillfire.Backend.Realtime;
using Hillfire.Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Hillfire.Backend;

/// <summary>
/// Runs the service inside another process: the game hosts it when nothing answers at
/// <see cref="DefaultAddress"/>, and the tests host it on a free port. The host installs no console
/// handlers, so Ctrl+C stays the hosting program's business.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    /// <summary>The loopback port a desktop service listens on unless told otherwise.</summary>
    public const int DefaultPort = 47800;

    /// <summary>The address a game looks for its local service at, and where an embedded one listens.</summary>
    public const string DefaultAddress = "http://127.0.0.1:47800";

    private readonly WebApplication app;
    private readonly DataFolderLock folderLock;

    private BackendHost(WebApplication app, DataFolderLock folderLock, Uri address, string dataFolder)
    {
        this.app = app;
        this.folderLock = folderLock;
        Address = address;
        DataFolder = dataFolder;
    }

    /// <summary>The address the service is bound to (with the real port when port 0 was asked for).</summary>
    public Uri Address { get; }

    public string DataFolder { get; }

    /// <summary>$XDG_DATA_HOME/hillfire/backend, or ~/.local/share/hillfire/backend.</summary>
    public static string DefaultDataFolder => Storage.DataFolder.Default;

    internal IServiceProvider Services => app.Services;

    /// <summary>Starts the service on <paramref name="url"/> (such as "http://127.0.0.1:0") with its data in <paramref name="dataFolder"/>.</summary>
    public static Task<BackendHost> StartAsync(string url, string dataFolder, CancellationToken cancellationToken = default) =>
        StartAsync(url, dataFolder, null, null, cancellationToken);

    /// <summary>As above, with settings changed by <paramref name="configure"/> and logging by <paramref name="logging"/>.</summary>
    public static async Task<BackendHost> StartAsync(
        string url,
        string dataFolder,
        Action<BackendOptions>? configure,
        Action<ILoggingBuilder>? logging,
        CancellationToken cancellationToken = default)
    {
        var folder = Storage.DataFolder.Prepare(dataFolder);
        // Taken before anything opens the folder's files, and kept until the host is disposed.
        var folderLock = DataFolderLock.Acquire(folder);
        WebApplication? app = null;
        try
        {
            var builder = CreateBuilder(url, folder, configure, out _);
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            logging?.Invoke(builder.Logging);
            app = builder.Build();
            app.MapBackend();
            if (app.Services.GetService<Redis.RedisTreeStore>() is { } shared)
                await shared.StartAsync();
            await app.StartAsync(cancellationToken);
            return new BackendHost(app, folderLock, BoundAddress(app), folder);
        }
        catch
        {
            // The container disposes the stores it made, so the folder's files are closed before its lock.
            if (app is not null)
                await app.DisposeAsync();
            folderLock.Dispose();
            throw;
        }
    }

    internal static WebApplicationBuilder CreateBuilder(string url, string dataFolder, Action<BackendOptions>? configure, out string folder)
    {
        folder = Storage.DataFolder.Prepare(dataFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(url);
        // Settings come from the "Backend" section of the configuration (appsettings.json beside the
        // program, or variables such as Backend__WritesPerSecond), then from the caller; the data folder
        // is always the one prepared here.
        var prepared = folder;
        builder.Services.AddOptions<BackendOptions>()
            .BindConfiguration(BackendOptions.Section)
            .Configure(options => configure?.Invoke(options))
            .PostConfigure(options => options.DataFolder = prepared);
        // Which store and keys to use decides what is registered, so these two are read before the rest.
        var chosen = new BackendOptions();
        builder.Configuration.GetSection(BackendOptions.Section).Bind(chosen);
        configure?.Invoke(chosen);
        builder.AddBackend(folder, chosen.Store, chosen.KeysFolder, chosen.Durability);
        return builder;
    }

    internal static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the service is bound to no address");
        return new Uri(first.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal));
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        await CloseConnectionsAsync();
        await app.StopAsync(cancellationToken);
        await app.Services.GetRequiredService<ITreeStore>().DisposeAsync();
        if (app.Services.GetService<Redis.RedisConnection>() is { } redis)
            await redis.DisposeAsync();
    }

    // Ends every hub connection with the hub protocol's close message before the server goes, so that clients see
    // a normal closure, not a reset, and come back to the next service on their own.
    private async Task CloseConnectionsAsync()
    {
        var registry = app.Services.GetRequiredService<ConnectionRegistry>();
        foreach (var connection in registry.All())
            connection.Abort?.Invoke();
        if (registry.Count == 0)
            return;
        for (var i = 0; i < 100 && registry.Count > 0; i++)
            await Task.Delay(20);
        // A connection leaves the registry as its end begins; its close message goes out just after.
        await Task.Delay(250);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
        folderLock.Dispose();
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
