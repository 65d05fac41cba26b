/*
 * Stores a document's body as one plain string, read and replaced whole.
 */
using Hillfire.Backend.Storage;

namespace Hillfire.Backend.Redis;

/// <summary>Documents in Redis, one string key per collection and id.</summary>
public sealed class RedisDocumentStore(RedisConnection redis) : IDocumentStore
{
    /// <summary>
    /// A missing key gives null; a stored empty body gives an empty string.
    /// </summary>
    public async Task<string?> GetAsync(string collection, string id) =>
        await redis.Database.StringGetAsync(RedisConnection.Document(collection, id)) is { IsNull: false } body ? body.ToString() : null;

    /// <summary>
    /// Overwrites unconditionally, so the last writer wins.
    /// </summary>
    public Task PutAsync(string collection, string id, string body) =>
        redis.Database.StringSetAsync(RedisConnection.Document(collection, id), body);
}
