using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace Hillfire.Backend.DevIdp;

/// <summary>
/// Authorization codes waiting to be exchanged: each is used once (taken out as it is redeemed, whatever
/// the outcome) and lives a minute. Kept in memory: a restart only costs a sign-in in progress.
/// </summary>
public sealed class DevCodes(TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);
    private const int MaxPending = 1000;

    private readonly ConcurrentDictionary<string, DevGrant> pending = new(StringComparer.Ordinal);

    /// <summary>A new code for <paramref name="grant"/>, or null while too many wait for their exchange.</summary>
    public string? Issue(DevGrant grant)
    {
        if (pending.Count >= MaxPending)
        {
            var now = time.GetUtcNow();
            foreach (var (code, old) in pending)
            {
                if (old.Expires <= now)
                    pending.TryRemove(code, out _);
            }
            if (pending.Count >= MaxPending)
                return null;
        }
        var issued = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        pending[issued] = grant with { Expires = time.GetUtcNow() + Lifetime };
        return issued;
    }

    /// <summary>The grant of <paramref name="code"/>, once; null when it is unknown, used or expired.</summary>
    public DevGrant? Redeem(string code) =>
        pending.TryRemove(code, out var grant) && grant.Expires > time.GetUtcNow() ? grant : null;
}
