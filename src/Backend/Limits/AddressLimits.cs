/*
 * Registers two rate-limiting policies that endpoints choose by name, each keeping a separate
 * allowance per client address. When RedisAddressLimits is registered the counting is left to it;
 * otherwise limiters in this process count. Refusals by either policy end in one handler, which
 * counts them and writes the 429 reply.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Hillfire.Backend.Redis;
using Hillfire.Cloud.Contracts;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Limits;

/// <summary>
/// Sign-ups and open connections per client address, through ASP.NET Core's rate limiting: a token
/// bucket of sign-ups (a burst, refilled at a steady rate) and a count of connections held at once (a
/// hub connection holds its lease for as long as it is open).
/// </summary>
public static class AddressLimits
{
    public const string SignUps = "sign-ups";
    public const string Connections = "connections";

    public static void AddAddressLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The settings are read on each request, but the limiter factory runs only when an
            // address has no limiter yet, so an existing limiter keeps the numbers it was made
            // with.
            limiter.AddPolicy(SignUps, http =>
            {
                var options = http.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value;
                // Nodes that share a store count in it, so that the limit holds across all of them.
                if (http.RequestServices.GetService<RedisAddressLimits>() is { } shared)
                    return RateLimitPartition.Get(Address(http), address => shared.SignUps(address, options.SignUpBurst, options.SignUpsPerMinute));
                // With a burst of 5 and 2 a minute, five sign-ups pass at once and then one every
                // 30 seconds. The lower bounds keep a burst of 0 at one token and a rate of 0 from
                // dividing by zero. With no queue, a request over the limit is refused at once
                // instead of waiting.
                return RateLimitPartition.GetTokenBucketLimiter(Address(http), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, options.SignUpBurst),
                    TokensPerPeriod = 1,
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1) / Math.Max(1e-6, options.SignUpsPerMinute),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
            limiter.AddPolicy(Connections, http =>
            {
                var options = http.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value;
                if (http.RequestServices.GetService<RedisAddressLimits>() is { } shared)
                    return RateLimitPartition.Get(Address(http), address => shared.Connections(address, options.ConnectionsPerAddress));
                return RateLimitPartition.GetConcurrencyLimiter(Address(http), _ => new ConcurrencyLimiterOptions
                {
                    PermitLimit = Math.Max(1, options.ConnectionsPerAddress),
                    QueueLimit = 0,
                });
            });
            limiter.OnRejected = async (context, cancellationToken) =>
            {
                var http = context.HttpContext;
                // The refusing policy is told by path alone: whatever lies outside the hub's path
                // is reported as a sign-up, so a policy used elsewhere would need its own case
                // here.
                var signUp = !http.Request.Path.StartsWithSegments(Routes.DatabaseHub);
                http.RequestServices.GetRequiredService<Refusals>().Count(signUp ? Refusals.SignUps : Refusals.Connections);
                var options = http.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value;
                string message;
                if (signUp)
                {
                    message = $"too many sign-ups from this address: at most {options.SignUpBurst} at once and {options.SignUpsPerMinute.ToString(CultureInfo.InvariantCulture)} a minute after that";
                    // Rounded up so that a client does not return too early: 12.2 seconds becomes
                    // 13. The header is left out when the lease names no time.
                    if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                        http.Response.Headers.RetryAfter = Math.Ceiling(retryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                }
                else
                {
                    message = $"too many connections from this address: at most {options.ConnectionsPerAddress} at once";
                }
                await http.Response.WriteAsJsonAsync(new ErrorReply("rate_limited", message), cancellationToken);
            };
        });
    }

    /// <summary>
    /// MapBackend applies forwarded headers before the rate limiter, so behind a trusted proxy this
    /// is the client's address. Requests without an address share one allowance.
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
