using Hillfire.Cloud.Auth;
using Hillfire.Cloud.Database;
using Hillfire.Cloud.Documents;

namespace Hillfire.Cloud;

/// <summary>
/// One configured set of clients (accounts, database, documents) for one service and one profile. The
/// game configures the default set once with <see cref="Configure"/>; tests make their own with
/// <see cref="Create"/>.
/// </summary>
public sealed class CloudApp : IAsyncDisposable
{
    private static CloudApp? defaultApp;
    private readonly Lazy<AuthClient> auth;
    private readonly Lazy<RealtimeDatabase> database;
    private readonly Lazy<DocumentStore> documents;

    private CloudApp(CloudOptions options)
    {
        Options = options;
        MainThread = new MainThread(options.MainThread ?? SynchronizationContext.Current ?? new SynchronizationContext());
        Http = new HttpClient { Timeout = options.RequestTimeout };
        if (options.ServiceAddress is { IsAbsoluteUri: true } address)
            Http.BaseAddress = address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        auth = new Lazy<AuthClient>(() => new AuthClient(this));
        database = new Lazy<RealtimeDatabase>(() => new RealtimeDatabase(this));
        documents = new Lazy<DocumentStore>(() => new DocumentStore(this));
    }

    /// <summary>The set configured by <see cref="Configure"/>.</summary>
    public static CloudApp Default => defaultApp ?? throw new InvalidOperationException("CloudApp.Configure has not been called");

    internal static bool IsConfigured => defaultApp is not null;

    public CloudOptions Options { get; }

    public AuthClient Auth => auth.Value;

    public RealtimeDatabase Database => database.Value;

    public DocumentStore Documents => documents.Value;

    internal MainThread MainThread { get; }

    internal HttpClient Http { get; }

    /// <summary>Configures the default clients. Call once at start-up, on the main thread.</summary>
    public static CloudApp Configure(CloudOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var app = new CloudApp(options);
        var previous = Interlocked.Exchange(ref defaultApp, app);
        if (previous is not null)
            _ = previous.DisposeAsync().AsTask();
        return app;
    }

    /// <summary>A separate set of clients, not the default one.</summary>
    public static CloudApp Create(CloudOptions options) => new(options ?? throw new ArgumentNullException(nameof(options)));

    /// <summary>Checks the default clients' configuration and local storage; completes on the main thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (defaultApp is null)
        {
            var context = SynchronizationContext.Current ?? new SynchronizationContext();
            var source = new TaskCompletionSource<DependencyStatus>();
            new MainThread(context).Complete(source, DependencyStatus.UnavailableNotConfigured);
            return source.Task;
        }
        return defaultApp.CheckDependenciesAsync();
    }

    /// <summary>Checks this set's configuration and local storage; completes on the main thread.</summary>
    public Task<DependencyStatus> CheckDependenciesAsync() => MainThread.Run(() => Task.FromResult(Check()));

    private DependencyStatus Check()
    {
        if (Options.ServiceAddress is not { IsAbsoluteUri: true } address || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return DependencyStatus.UnavailableInvalidAddress;
        if (string.IsNullOrWhiteSpace(Options.ProfileFolder) || !Path.IsPathRooted(Options.ProfileFolder))
            return DependencyStatus.UnavailableStorage;
        try
        {
            var folder = AccountFile.FolderOf(Options.ProfileFolder);
            AccountFile.EnsureFolder(folder);
            var probe = Path.Combine(folder, ".probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailableStorage;
        }
        catch (Exception)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        // A second dispose (an owner and a test fixture, say) finds nothing left to do.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        if (database.IsValueCreated)
            await database.Value.DisposeAsync();
        Http.Dispose();
    }
}
