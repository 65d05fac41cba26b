using System.Security.Cryptography;
using System.Text;
using Hillfire.Backend.Accounts;
using Hillfire.Cloud.Contracts;
using Microsoft.IdentityModel.Tokens;
using StackExchange.Redis;

namespace Hillfire.Backend.Redis;

/// <summary>
/// Users and refresh tokens in Redis, as the SQLite store keeps them: a refresh token is 32 random
/// bytes of which only the SHA-256 is stored.
/// </summary>
public sealed class RedisAccountStore(RedisConnection redis, TimeProvider time) : IAccountStore
{
    public (string Uid, string RefreshToken) CreateAnonymous()
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var uid = NewUser(now);
        return (uid, NewRefreshToken(uid, now));
    }

    public (string Uid, string RefreshToken) SignInExternal(string issuer, string subject)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        // The issuer's length first, so that no other issuer and subject make the same key.
        var key = RedisConnection.ExternalAccount($"{issuer.Length}:{issuer}{subject}");
        var uid = (string?)redis.Database.StringGet(key);
        if (uid is null)
        {
            var made = NewUser(now);
            // Two first sign-ins of one account at once: one user wins, the other is taken back.
            if (redis.Database.StringSet(key, made, when: When.NotExists))
            {
                uid = made;
            }
            else
            {
                redis.Database.KeyDelete(RedisConnection.User(made));
                uid = (string?)redis.Database.StringGet(key) ?? throw new InvalidOperationException("the external account vanished while signing in");
            }
        }
        return (uid, NewRefreshToken(uid, now));
    }

    private string NewUser(long now)
    {
        string uid;
        // Ids are random; one already taken (which has never been seen) is drawn again rather than shared.
        do
            uid = RandomNumberGenerator.GetString(UserIds.Alphabet, UserIds.Length);
        while (!redis.Database.HashSet(RedisConnection.User(uid), "created", now, When.NotExists));
        return uid;
    }

    private string NewRefreshToken(string uid, long now)
    {
        var refreshToken = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        redis.Database.HashSet(RedisConnection.RefreshToken(Hash(refreshToken)),
            [new HashEntry("uid", uid), new HashEntry("created", now), new HashEntry("revoked", 0)]);
        return refreshToken;
    }

    public string? FindByRefreshToken(string refreshToken)
    {
        var fields = redis.Database.HashGet(RedisConnection.RefreshToken(Hash(refreshToken)), ["uid", "revoked"]);
        return fields[0].IsNull || fields[1] != 0 ? null : fields[0].ToString();
    }

    public bool Revoke(string uid, string refreshToken)
    {
        var key = RedisConnection.RefreshToken(Hash(refreshToken));
        // A token's user never changes, so the check and the mark need no transaction.
        if (redis.Database.HashGet(key, "uid") != uid)
            return false;
        redis.Database.HashSet(key, "revoked", 1);
        return true;
    }

    private static string Hash(string refreshToken) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));
}
