using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace Hillfire.Backend.Redis;

/// <summary>
/// The per-address limits counted in Redis, so that they hold across every node of one store: a token
/// bucket of sign-ups per address, and the hub connections an address holds open at once, counted per
/// node so that a dead node's count goes with its lease.
/// </summary>
public sealed partial class RedisAddressLimits(RedisConnection redis, RedisTreeStore tree, ILogger<RedisAddressLimits> logger)
{
    private readonly HashSet<string> entered = new(StringComparer.Ordinal);

    private string NodeId => tree.NodeId;

    /// <summary>A limiter of one address's sign-ups, for ASP.NET Core's rate limiting.</summary>
    public RateLimiter SignUps(string address, int burst, double perMinute) => new SignUpLimiter(this, address, burst, perMinute);

    /// <summary>A limiter of one address's open hub connections.</summary>
    public RateLimiter Connections(string address, int limit) => new ConnectionLimiter(this, address, limit);

    /// <summary>Takes a sign-up from the address's bucket; the wait until the next when there is none.</summary>
    public async Task<TimeSpan?> TakeSignUpAsync(string address, int burst, double perMinute)
    {
        var result = await redis.CallAsync("hillfire_bucket", [RedisConnection.SignUpBucket(address)],
            [Math.Max(1, burst), Math.Max(1e-6, perMinute) / 60_000.0]);
        var wait = (long)result;
        return wait == 0 ? null : TimeSpan.FromMilliseconds(wait);
    }

    /// <summary>Counts one more connection of the address on this node, unless all nodes hold the limit already.</summary>
    public async Task<bool> TryOpenAsync(string address, int limit)
    {
        bool first;
        lock (entered)
            first = entered.Add(address);
        // The node's own list of the addresses it counts, so that another node can take its counts away
        // should it die.
        if (first)
            await redis.Database.SetAddAsync(RedisConnection.CountedAddresses(NodeId), address);
        return (long)await redis.CallAsync("hillfire_open", [RedisConnection.Connections(address)], [NodeId, Math.Max(1, limit)]) == 1;
    }

    public async Task CloseAsync(string address)
    {
        try
        {
            await redis.CallAsync("hillfire_close", [RedisConnection.Connections(address)], [NodeId]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Counted too many until this node's lease lapses and another node clears its counts.
            LogCloseFailure(logger, e);
        }
    }

    /// <summary>Clears the connection counts of a node whose lease has lapsed.</summary>
    public static async Task ForgetNodeAsync(RedisConnection redis, string node)
    {
        foreach (var address in await redis.Database.SetMembersAsync(RedisConnection.CountedAddresses(node)))
            await redis.Database.HashDeleteAsync(RedisConnection.Connections(address.ToString()), node);
        await redis.Database.KeyDeleteAsync(RedisConnection.CountedAddresses(node));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "a closed connection could not be taken off its address's count in the store")]
    private static partial void LogCloseFailure(ILogger logger, Exception e);

    private sealed class SignUpLimiter(RedisAddressLimits limits, string address, int burst, double perMinute) : RateLimiter
    {
        public override TimeSpan? IdleDuration => TimeSpan.Zero;

        public override RateLimiterStatistics? GetStatistics() => null;

        // The count lives in Redis, a call away: the middleware asks again through the async path.
        protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.Refused(null);

        protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
            await limits.TakeSignUpAsync(address, burst, perMinute) is { } wait ? Lease.Refused(wait) : Lease.Granted(null);
    }

    private sealed class ConnectionLimiter(RedisAddressLimits limits, string address, int limit) : RateLimiter
    {
        public override TimeSpan? IdleDuration => TimeSpan.Zero;

        public override RateLimiterStatistics? GetStatistics() => null;

        protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.Refused(null);

        protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
            await limits.TryOpenAsync(address, limit) ? Lease.Granted(() => _ = limits.CloseAsync(address)) : Lease.Refused(null);
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter, Action? release) : RateLimitLease
    {
        private Action? release = release;

        public static Lease Granted(Action? release) => new(true, null, release);

        public static Lease Refused(TimeSpan? retryAfter) => new(false, retryAfter, null);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = metadataName == MetadataName.RetryAfter.Name ? retryAfter : null;
            return metadata is not null;
        }

        protected override void Dispose(bool disposing)
        {
            Interlocked.Exchange(ref release, null)?.Invoke();
            base.Dispose(disposing);
        }
    }
}
