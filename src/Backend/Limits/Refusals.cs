using System.Collections.Concurrent;

namespace Hillfire.Backend.Limits;

/// <summary>Counts the service's refusals by kind, for the summary the log shows (see <see cref="RefusalLog"/>).</summary>
public sealed class Refusals
{
    public const string PermissionDenied = "permission_denied";
    public const string Overloaded = "overloaded";
    public const string WriteLimit = "write_limit";
    public const string ListenTooLarge = "listen_too_large";
    public const string SignUps = "sign_ups";
    public const string Connections = "connections";

    private readonly ConcurrentDictionary<string, long> counts = new(StringComparer.Ordinal);

    public void Count(string kind) => counts.AddOrUpdate(kind, 1, (_, n) => n + 1);

    /// <summary>The counts so far, by kind.</summary>
    public IReadOnlyDictionary<string, long> Snapshot() => new Dictionary<string, long>(counts, StringComparer.Ordinal);
}
