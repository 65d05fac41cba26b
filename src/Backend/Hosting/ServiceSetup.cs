using Hillfire.Backend.Accounts;
using Hillfire.Backend.Apis;
using Hillfire.Backend.DevIdp;
using Hillfire.Backend.Limits;
using Hillfire.Backend.Realtime;
using Hillfire.Backend.Redis;
using Hillfire.Backend.Rules;
using Hillfire.Backend.Storage;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Hosting;

/// <summary>Registers and maps everything the service offers, for the standalone and the embedded host alike.</summary>
public static class ServiceSetup
{
    /// <summary>
    /// Registers the service with its data in <paramref name="dataFolder"/>. Its settings are the bound
    /// <see cref="BackendOptions"/>, which the caller registers. With <paramref name="store"/> naming
    /// Redis, the tree, accounts, documents and on-disconnect lists are kept there instead of in the
    /// folder's SQLite file; the signing key and the data-protection keys are read from
    /// <paramref name="keysFolder"/> (the data folder when null), which every node of one store shares.
    /// </summary>
    public static void AddBackend(this WebApplicationBuilder builder, string dataFolder, string? store = null, string? keysFolder = null, Durability durability = Durability.Normal)
    {
        var services = builder.Services;
        services.AddSingleton(TimeProvider.System);
        keysFolder = keysFolder is null ? dataFolder : DataFolder.Prepare(keysFolder);
        // Made now and handed over as instances: the container does not dispose them, and the token
        // library caches signature providers by key id across hosts in one process.
        services.AddSingleton(SigningKey.LoadOrCreate(keysFolder));
        // Loaded and compiled once, when the service is built: a file that does not compile stops the start.
        services.AddSingleton(provider =>
        {
            var file = provider.GetRequiredService<IOptions<BackendOptions>>().Value.RulesFile;
            return file.Length == 0 ? RulesFile.LoadGameRules() : RulesFile.Load(file);
        });
        services.AddSingleton<TokenIssuer>();
        services.AddSingleton<ExternalTokenCheck>();
        services.AddSingleton<DevIssuer>();
        services.AddSingleton<DevCodes>();
        // Made on first use, so a service without the development provider has no key for it.
        services.AddSingleton(_ => DevIdentityKey.LoadOrCreate(keysFolder));
        if (RedisConnection.Names(store))
        {
            services.AddSingleton(RedisConnection.ConnectAsync(store!).GetAwaiter().GetResult());
            services.AddSingleton<IAccountStore, RedisAccountStore>();
            services.AddSingleton<IDocumentStore, RedisDocumentStore>();
            services.AddSingleton<RedisTreeStore>();
            services.AddSingleton<ITreeStore>(provider => provider.GetRequiredService<RedisTreeStore>());
            services.AddSingleton<RedisAddressLimits>();
        }
        else if (store is not null && store != "sqlite")
        {
            throw new ArgumentException($"unknown store \"{store}\": give redis://HOST:PORT[,HOST:PORT…], or leave it out for the data folder's SQLite file");
        }
        else
        {
            services.AddSingleton(new SqliteStore(dataFolder, durability));
            services.AddSingleton<AccountStore>();
            services.AddSingleton<IAccountStore>(provider => provider.GetRequiredService<AccountStore>());
            services.AddSingleton<IDocumentStore, SqliteDocumentStore>();
            services.AddSingleton<TreeStore>();
            services.AddSingleton<ITreeStore>(provider => provider.GetRequiredService<TreeStore>());
        }
        services.AddSingleton<ConnectionRegistry>();
        services.AddSingleton<Refusals>();
        services.AddSingleton<Sessions>();
        services.AddHostedService<SessionSweep>();
        services.AddSingleton<WriteQueue>();
        services.AddHostedService<RefusalLog>();
        services.AddAddressLimits();

        // The hub's path is signed in by its own token check (HubSignIn), which keeps only the user and the
        // session where the bearer handler would keep the whole parsed token; its connections ask it
        // directly. Refusals are the bearer scheme's, for the hub as for everything else.
        services.AddAuthentication(auth =>
            {
                auth.DefaultScheme = HubAuthentication.SchemeName;
                auth.DefaultChallengeScheme = JwtBearerDefaults.AuthenticationScheme;
                auth.DefaultForbidScheme = JwtBearerDefaults.AuthenticationScheme;
            })
            .AddJwtBearer()
            // Every other request is handed on to the bearer scheme.
            .AddScheme<AuthenticationSchemeOptions, HubAuthentication>(HubAuthentication.SchemeName, hub => hub.ForwardDefaultSelector = context =>
                context.Request.Path.StartsWithSegments(Routes.DatabaseHub) ? null : JwtBearerDefaults.AuthenticationScheme);
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<SigningKey, IOptions<BackendOptions>>((jwt, key, options) =>
        {
            jwt.MapInboundClaims = false;
            jwt.TokenValidationParameters = TokenIssuer.ValidationParameters(key, options.Value);
            jwt.Events = new JwtBearerEvents
            {
                // Browsers cannot set headers on a WebSocket, so the hub also takes the token from the query.
                OnMessageReceived = context =>
                {
                    if (context.HttpContext.Request.Path.StartsWithSegments(Routes.DatabaseHub)
                        && context.Request.Query["access_token"] is { Count: 1 } token
                        && string.IsNullOrEmpty(context.Token))
                    {
                        context.Token = token[0];
                    }
                    return Task.CompletedTask;
                },
                // A token of a session that has ended (its refresh token revoked) is refused from then on.
                OnTokenValidated = async context =>
                {
                    if (context.Principal?.FindFirst(Sessions.Claim)?.Value is { } session
                        && await context.HttpContext.RequestServices.GetRequiredService<Sessions>().IsEndedAsync(session))
                    {
                        context.Fail("the session of this token has ended");
                    }
                },
            };
        });
        services.AddAuthorization();
        // The hub: SignalR's JSON protocol over WebSockets, served by the service itself (see HubEndpoint),
        // answering calls it cannot read instead of closing the connection.
        services.AddSingleton<IHubProtocol>(new DbHubProtocol(Options.Create(new Microsoft.AspNetCore.SignalR.JsonHubProtocolOptions())));
        services.AddSingleton<DatabaseHub>();
        services.AddSingleton<HubDispatcher>();
        services.AddSingleton<HubSignIn>();
        services.AddSingleton<HubEndpoint>();
        services.AddHostedService(provider => provider.GetRequiredService<HubEndpoint>());

        // The data-protection keys that authentication sets up belong with the service's other secrets.
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(keysFolder, "protection-keys")));

        // Request lines carry the query string, and the hub's query may carry a token: the framework's own
        // per-request logging stays off, and only warnings of the framework are shown.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // That logger, on at all, also makes an activity and a log scope for every request, which a hub
        // request keeps for as long as its connection lasts; it logs nothing at Warning and above.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
    }

    // Behind a balancer every request comes from it; the client's own address, which the per-address
    // limits count, is the one the balancer names, and only a balancer named here is believed.
    private static ForwardedHeadersOptions TrustedProxies(string proxies)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var part in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!System.Net.IPAddress.TryParse(part, out var address))
                throw new ArgumentException($"\"{part}\" in the trusted proxies is not an IP address");
            options.KnownProxies.Add(address);
            // Kestrel reports IPv4 clients of a dual-stack socket as IPv4-mapped IPv6 addresses.
            if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                options.KnownProxies.Add(address.MapToIPv6());
        }
        return options;
    }

    public static void MapBackend(this WebApplication app)
    {
        // Built now rather than on first use: it replays on-disconnect writes left over from the last run.
        app.Services.GetRequiredService<PathRules>();
        app.Services.GetRequiredService<ITreeStore>();
        var proxies = app.Services.GetRequiredService<IOptions<BackendOptions>>().Value.TrustedProxies;
        if (!string.IsNullOrWhiteSpace(proxies))
            app.UseForwardedHeaders(TrustedProxies(proxies));
        // A hub connection signs itself in (see HubEndpoint): its request takes a branch without the
        // authentication and authorization middleware, whose objects would stay for as long as it lasts.
        // The limits still hold: routing has already found its endpoint.
        var hub = app.Services.GetRequiredService<HubEndpoint>();
        app.MapWhen(HubEndpoint.Connects, connection =>
        {
            connection.UseRateLimiter();
            // The protocol's own pings keep connections alive; the WebSocket layer sends none of its own.
            connection.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            connection.Run(hub.ServeAsync);
        });
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();
        app.MapHealthApi();
        app.MapAccountsApi();
        app.MapDocumentsApi();
        if (app.Services.GetRequiredService<IOptions<BackendOptions>>().Value.DevIdentityProvider)
            app.MapDevIdentityApi();
        // Served by the branch above; mapped for its limit, which routing finds before the branch.
        app.Map(Routes.DatabaseHub, hub.ServeAsync)
            .RequireRateLimiting(AddressLimits.Connections);
        app.MapPost(Routes.DatabaseHub + "/negotiate", HubEndpoint.Negotiate)
            .RequireAuthorization()
            .RequireRateLimiting(AddressLimits.Connections);
    }
}
