using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Hillfire.Backend.Realtime;

namespace Hillfire.Backend.Accounts;

/// <summary>
/// A session is one refresh token and the ID tokens issued with it, which carry its id as "sid": the
/// SHA-256 of the refresh token, the same text the stores key the token by, so a session's state is the
/// token's own. Revoking the token ends the session: its ID tokens are refused from then on and its
/// open connections are closed.
/// </summary>
public sealed class Sessions(IAccountStore accounts, ConnectionRegistry connections)
{
    public const string Claim = "sid";

    // Sessions this node ended, so that the check needs no store read for them (and holds on a store that
    // cannot tell).
    private readonly ConcurrentDictionary<string, byte> ended = new(StringComparer.Ordinal);

    public static string IdOf(string refreshToken) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));

    public async Task<bool> IsEndedAsync(string sessionId) =>
        ended.ContainsKey(sessionId) || await accounts.IsSessionRevokedAsync(sessionId);

    /// <summary>
    /// Closes <paramref name="connection"/> when this node has ended its session. A connection is
    /// registered only after its token was checked: a revocation in between finds it in neither place,
    /// so each new connection looks here once it is registered (the session is marked ended before
    /// <see cref="End"/> looks at the connections).
    /// </summary>
    public void CloseIfEnded(ConnectionState connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (connection.SessionId is { } id && ended.ContainsKey(id))
            connection.Abort?.Invoke();
    }

    /// <summary>Ends the session: closes this node's connections of it at once.</summary>
    public void End(string sessionId)
    {
        ended.TryAdd(sessionId, 0);
        foreach (var connection in connections.All())
        {
            if (connection.SessionId == sessionId)
                connection.Abort?.Invoke();
        }
    }

    /// <summary>Closes the connections whose session another node has ended; run every few seconds.</summary>
    public async Task SweepAsync()
    {
        foreach (var group in connections.All().Where(c => c.SessionId is not null).GroupBy(c => c.SessionId!))
        {
            if (!await IsEndedAsync(group.Key))
                continue;
            ended.TryAdd(group.Key, 0);
            foreach (var connection in group)
                connection.Abort?.Invoke();
        }
    }
}
