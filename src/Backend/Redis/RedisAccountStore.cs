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
    public async Task<(string Uid, string RefreshToken)> CreateAnonymousAsync()
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var uid = await NewUserAsync(now);
        return (uid, await NewRefreshTokenAsync(uid, now));
    }

    public async Task<(string Uid, string RefreshToken)> SignInExternalAsync(string issuer, string subject)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        // The issuer's length first, so that no other issuer and subject make the same key.
        var key = RedisConnection.ExternalAccount($"{issuer.Length}:{issuer}{subject}");
        var uid = (string?)await redis.Database.StringGetAsync(key);
        if (uid is null)
        {
            var made = await NewUserAsync(now);
            // Two first sign-ins of one account at once: one user wins, the other is taken back.
            if (await redis.Database.StringSetAsync(key, made, when: When.NotExists))
            {
                uid = made;
            }
            else
            {
                await redis.Database.KeyDeleteAsync(RedisConnection.User(made));
                uid = (string?)await redis.Database.StringGetAsync(key) ?? throw new InvalidOperationException("the external account vanished while signing in");
            }
        }
        return (uid, await NewRefreshTokenAsync(uid, now));
    }

    private async Task<string> NewUserAsync(long now)
    {
        string uid;
        // Ids are random; one already taken (which has never been seen) is drawn again rather than shared.
        do
            uid = RandomNumberGenerator.GetString(UserIds.Alphabet, UserIds.Length);
        while (!await redis.Database.HashSetAsync(RedisConnection.User(uid), "created", now, When.NotExists));
        return uid;
    }

    private async Task<string> NewRefreshTokenAsync(string uid, long now)
    {
        var refreshToken = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        await redis.Database.HashSetAsync(RedisConnection.RefreshToken(Hash(refreshToken)),
            [new HashEntry("uid", uid), new HashEntry("created", now), new HashEntry("revoked", 0)]);
        return refreshToken;
    }

    public async Task<string?> FindByRefreshTokenAsync(string refreshToken)
    {
        var fields = await redis.Database.HashGetAsync(RedisConnection.RefreshToken(Hash(refreshToken)), ["uid", "revoked"]);
        return fields[0].IsNull || fields[1] != 0 ? null : fields[0].ToString();
    }

    public async Task<bool> RevokeAsync(string uid, string refreshToken)
    {
        var key = RedisConnection.RefreshToken(Hash(refreshToken));
        // A token's user never changes, so the check and the mark need no transaction.
        if (await redis.Database.HashGetAsync(key, "uid") != uid)
            return false;
        await redis.Database.HashSetAsync(key, "revoked", 1);
        return true;
    }

    public async Task<bool> IsSessionRevokedAsync(string sessionId) =>
        await redis.Database.HashGetAsync(RedisConnection.RefreshToken(sessionId), "revoked") == 1;

    private static string Hash(string refreshToken) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));
}
