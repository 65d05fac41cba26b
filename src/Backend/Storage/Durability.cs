namespace Hillfire.Backend.Storage;

/// <summary>How far an acknowledged write is kept.</summary>
public enum Durability
{
    /// <summary>
    /// Committed to the write-ahead log without waiting for the disk (SQLite synchronous=NORMAL): it
    /// survives a crash or kill of the service, but writes of the last moments may be lost when the
    /// machine loses power.
    /// </summary>
    Normal,

    /// <summary>Every commit waits until the disk has the log (synchronous=FULL): it also survives a power loss.</summary>
    Full,
}
