using Microsoft.Data.Sqlite;

namespace Hillfire.Backend.Storage;

/// <summary>The service's one database file and how every connection to it is opened.</summary>
public sealed class SqliteStore
{
    public const string FileName = "hillfire.db";

    private readonly string connectionString;
    private readonly string pragmas;

    public SqliteStore(string dataFolder, Durability durability = Durability.Normal)
    {
        DataFolder = dataFolder;
        Durability = durability;
        pragmas = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={(durability == Durability.Full ? "FULL" : "NORMAL")}; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON;";
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();
    }

    public string DataFolder { get; }

    public Durability Durability { get; }

    /// <summary>
    /// Opens a connection in WAL mode. synchronous is per connection and falls back to FULL on every open,
    /// so it is set here each time: NORMAL in WAL mode keeps every commit across a crash of the process,
    /// FULL (<see cref="Durability.Full"/>) across a power loss too.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = pragmas;
        command.ExecuteNonQuery();
        return connection;
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS tree(path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS ondisconnect(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            connection TEXT NOT NULL,
            path TEXT NOT NULL,
            value TEXT);
        CREATE TABLE IF NOT EXISTS users(uid TEXT NOT NULL PRIMARY KEY, created INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS refresh_tokens(
            hash TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL REFERENCES users(uid),
            created INTEGER NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS docs(
            collection TEXT NOT NULL,
            id TEXT NOT NULL,
            body TEXT NOT NULL,
            PRIMARY KEY(collection, id)) WITHOUT ROWID;
        """;
}
