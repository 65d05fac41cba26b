using Hillfire.Cloud.Contracts;

namespace Hillfire.Cloud.Database;

/// <summary>
/// A node of the realtime database by path. References are cheap values: two references to one path
/// share the node's listeners, so a handler added through one is removed through the other.
/// </summary>
public sealed class DbReference : IEquatable<DbReference>
{
    private readonly string[] keys;
    private readonly string? error;

    internal DbReference(RealtimeDatabase database, string path)
    {
        Database = database;
        if (DbPath.IsInfo(path))
        {
            keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        }
        else if (DbPath.TryParse(path, out var parsed, out var problem))
        {
            keys = parsed;
        }
        else
        {
            keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            error = $"invalid path \"{path}\": {problem}";
        }
        Path = DbPath.Join(keys);
    }

    public RealtimeDatabase Database { get; }

    /// <summary>The canonical path, without leading or trailing '/'; empty for the root.</summary>
    public string Path { get; }

    /// <summary>The last key; null for the root.</summary>
    public string? Key => keys.Length == 0 ? null : keys[^1];

    public DbReference Root => Database.RootReference;

    /// <summary>The parent node; null for the root.</summary>
    public DbReference? Parent => keys.Length == 0 ? null : new DbReference(Database, DbPath.Join(keys, keys.Length - 1));

    internal string[] Keys => keys;

    internal string? Error => error;

    internal bool IsInfo => keys.Length > 0 && keys[0] == DbPath.InfoKey;

    /// <summary>A descendant by a relative path, which may contain '/'.</summary>
    public DbReference Child(string path) => new(Database, Path.Length == 0 ? path : Path + "/" + path);

    /// <summary>
    /// Called first with the node's current value (absent included), then after every change, on the main
    /// thread; each call carries a snapshot or an error. Each handler added must be removed on its own.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Database.AddHandler(this, value);
        remove => Database.RemoveHandler(this, value);
    }

    /// <summary>Replaces the node with a text, number, boolean, map or list (null removes it); completes when the service has it stored.</summary>
    public Task SetValueAsync(object? value) => Database.SetAsync(this, value);

    public Task RemoveValueAsync() => Database.SetAsync(this, null);

    /// <summary>Reads the node once from the service.</summary>
    public Task<DataSnapshot> GetValueAsync() => Database.GetAsync(this);

    /// <summary>Writes the service performs when this client's connection ends.</summary>
    public OnDisconnect OnDisconnect() => new(this);

    public bool Equals(DbReference? other) => other is not null && other.Database == Database && other.Path == Path;

    public override bool Equals(object? obj) => obj is DbReference other && Equals(other);

    public override int GetHashCode() => Path.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => "/" + Path;
}
