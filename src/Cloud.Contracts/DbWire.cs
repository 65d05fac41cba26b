using System.Text.Json;

namespace Hillfire.Cloud.Contracts;

/// <summary>Names of the database hub's methods, as both sides spell them.</summary>
public static class DbHubMethods
{
    public const string Set = nameof(IDatabaseHub.Set);
    public const string Remove = nameof(IDatabaseHub.Remove);
    public const string Get = nameof(IDatabaseHub.Get);
    public const string Listen = nameof(IDatabaseHub.Listen);
    public const string Unlisten = nameof(IDatabaseHub.Unlisten);
    public const string OnDisconnectSet = nameof(IDatabaseHub.OnDisconnectSet);
    public const string OnDisconnectCancel = nameof(IDatabaseHub.OnDisconnectCancel);
    public const string Value = nameof(IDatabaseClient.Value);
}

/// <summary>
/// What the service acknowledges. <see cref="Seq"/> is the sequence number of the commit (or of the state
/// read); <see cref="Sent"/> counts the Value messages this connection had been sent before this reply, so
/// a client can hold the reply back until it has handled every delivery that precedes it.
/// </summary>
public sealed record DbAck(long Seq, long Sent);

/// <summary>Reply of Get and Listen: the node's value (JSON null when absent) with the same counters.</summary>
public sealed record DbReadReply(JsonElement Value, long Seq, long Sent);

/// <summary>Methods the client calls on the hub.</summary>
public interface IDatabaseHub
{
    Task<DbAck> Set(string path, JsonElement value);

    Task<DbAck> Remove(string path);

    Task<DbReadReply> Get(string path);

    Task<DbReadReply> Listen(string path);

    Task<DbAck> Unlisten(string path);

    Task<DbAck> OnDisconnectSet(string path, JsonElement value);

    Task<DbAck> OnDisconnectCancel(string path);
}

/// <summary>Methods the service calls on the client.</summary>
public interface IDatabaseClient
{
    /// <summary>The whole new value of a listened node (JSON null when it was removed) after commit <paramref name="seq"/>.</summary>
    Task Value(string path, JsonElement value, long seq);
}
