using System.Net;
using Hillfire.Backend.Realtime;
using StackExchange.Redis;

namespace Hillfire.Backend.Redis;

/// <summary>
/// The node's few shared connections to Redis, a single instance or a cluster: every client of the node
/// goes through them, and commands of many clients are pipelined on them. Also names the keys.
/// </summary>
public sealed class RedisConnection : IAsyncDisposable
{
    public const string Scheme = "redis://";

    private RedisConnection(ConnectionMultiplexer multiplexer)
    {
        Multiplexer = multiplexer;
        Database = multiplexer.GetDatabase();
        Subscriber = multiplexer.GetSubscriber();
    }

    public ConnectionMultiplexer Multiplexer { get; }

    public IDatabase Database { get; }

    public ISubscriber Subscriber { get; }

    /// <summary>True for a <c>--store</c> value that names Redis.</summary>
    public static bool Names(string? store) => store is not null && store.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>Parses "redis://HOST:PORT[,HOST:PORT…]" into endpoints.</summary>
    public static IReadOnlyList<EndPoint> ParseEndpoints(string store)
    {
        if (!Names(store))
            throw new ArgumentException($"the store \"{store}\" is not of the form redis://HOST:PORT[,HOST:PORT…]");
        var endpoints = new List<EndPoint>();
        foreach (var part in store[Scheme.Length..].TrimEnd('/').Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(part.AsSpan(colon + 1), out var port) || port is < 1 or > 65535)
                throw new ArgumentException($"\"{part}\" in the store is not HOST:PORT");
            var host = part[..colon].Trim('[', ']');
            endpoints.Add(IPAddress.TryParse(host, out var address) ? new IPEndPoint(address, port) : new DnsEndPoint(host, port));
        }
        if (endpoints.Count == 0)
            throw new ArgumentException("the store names no Redis address");
        return endpoints;
    }

    public static async Task<RedisConnection> ConnectAsync(string store, TextWriter? log = null)
    {
        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectRetry = 3,
            ConnectTimeout = 5000,
            SyncTimeout = 5000,
            AsyncTimeout = 5000,
            ClientName = "hillfire",
            // A shard that is down refuses at once with a clear error rather than holding calls for seconds.
            BacklogPolicy = BacklogPolicy.FailFast,
        };
        foreach (var endpoint in ParseEndpoints(store))
            options.EndPoints.Add(endpoint);
        var multiplexer = await ConnectionMultiplexer.ConnectAsync(options, log);
        if (!multiplexer.IsConnected)
        {
            await multiplexer.DisposeAsync();
            throw new InvalidOperationException($"no Redis answers at {store}");
        }
        var connection = new RedisConnection(multiplexer);
        await connection.LoadFunctionsAsync();
        return connection;
    }

    /// <summary>Loads the store's functions into every master that is reachable now.</summary>
    public async Task LoadFunctionsAsync()
    {
        foreach (var endpoint in Multiplexer.GetEndPoints())
        {
            var server = Multiplexer.GetServer(endpoint);
            if (server.IsConnected && !server.IsReplica)
                await server.ExecuteAsync("FUNCTION", "LOAD", "REPLACE", RedisScripts.Code);
        }
    }

    /// <summary>Calls a store function on the shard of <paramref name="keys"/>, loading the functions again once if that shard lost them.</summary>
    public async Task<RedisResult> CallAsync(string function, RedisKey[] keys, object[] args, bool readOnly = false)
    {
        var call = new object[2 + keys.Length + args.Length];
        call[0] = function;
        call[1] = keys.Length;
        for (var i = 0; i < keys.Length; i++)
            call[2 + i] = keys[i];
        args.CopyTo(call, 2 + keys.Length);
        var command = readOnly ? "FCALL_RO" : "FCALL";
        try
        {
            return await Database.ExecuteAsync(command, call);
        }
        catch (RedisServerException e) when (e.Message.Contains("Function not found", StringComparison.OrdinalIgnoreCase))
        {
            // A master that came back empty (or a new one) lacks the library until someone loads it.
            await LoadFunctionsAsync();
            return await Database.ExecuteAsync(command, call);
        }
    }

    // Key names. A subtree's keys share its hash tag, so they live on one shard.
    public static RedisKey Leaves(string subtree) => $"hf:{Tag("t", subtree)}:l";

    public static RedisKey Version(string subtree) => $"hf:{Tag("t", subtree)}:v";

    public static string Channel(string subtree) => $"hf:{Tag("t", subtree)}:c";

    /// <summary>The names of the children of a node above the subtrees that hold or held values.</summary>
    public static RedisKey Index(string path) => "hf:i:" + path;

    public static RedisKey Nodes => "hf:nodes";

    public static RedisKey Lease(string node) => $"hf:{Tag("n", node)}:lease";

    public static RedisKey Claim(string node) => $"hf:{Tag("n", node)}:claim";

    public static RedisKey OnDisconnect(string node) => $"hf:{Tag("n", node)}:od";

    /// <summary>Per user: which connection ("node/connection") last registered an on-disconnect write at each path.</summary>
    public static RedisKey UserOnDisconnect(string uid) => "hf:ud:" + uid;

    public static RedisKey SignUpBucket(string address) => "hf:sb:" + address;

    /// <summary>Per address: the hub connections each node holds open for it.</summary>
    public static RedisKey Connections(string address) => "hf:cc:" + address;

    /// <summary>Per node: the addresses whose connections it counts.</summary>
    public static RedisKey CountedAddresses(string node) => $"hf:{Tag("n", node)}:addresses";

    public static RedisKey User(string uid) => "hf:u:" + uid;

    public static RedisKey ExternalAccount(string account) => "hf:x:" + account;

    public static RedisKey RefreshToken(string hash) => "hf:rt:" + hash;

    public static RedisKey Document(string collection, string id) => "hf:d:" + collection + "/" + id;

    // Keys may hold braces, which would end a hash tag early (or, right after it opens, make it empty).
    private static string Tag(string kind, string name) =>
        "{" + kind + ":" + name.Replace("%", "%25", StringComparison.Ordinal).Replace("{", "%7B", StringComparison.Ordinal).Replace("}", "%7D", StringComparison.Ordinal) + "}";

    /// <summary>A clear refusal for a call that Redis did not answer, or answered with an error of its own.</summary>
    public static DbRequestException Unreachable(string what, Exception e) =>
        e is RedisServerException
            ? new($"the store refused the call for \"{what}\" with an error of its own ({e.GetType().Name}); the change may not have been made")
            : new($"the store did not answer for \"{what}\" ({e.GetType().Name}); the change may not have been made, try again");

    public async ValueTask DisposeAsync() => await Multiplexer.DisposeAsync();
}
