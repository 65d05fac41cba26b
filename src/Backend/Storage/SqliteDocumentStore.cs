/*
 * Keeps each document as one row of the docs table, which SqliteStore's constructor creates. Each
 * call opens its own connection and runs synchronously, so the returned task is already complete
 * and a SQLite error is thrown by the call itself.
 */
namespace Hillfire.Backend.Storage;

/// <summary>Documents in the service's SQLite file.</summary>
public sealed class SqliteDocumentStore(SqliteStore store) : IDocumentStore
{
    public Task<string?> GetAsync(string collection, string id)
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT body FROM docs WHERE collection = $c AND id = $id";
        command.Parameters.AddWithValue("$c", collection);
        command.Parameters.AddWithValue("$id", id);
        // ExecuteScalar returns null when no row matches, which becomes the "no document" answer.
        return Task.FromResult(command.ExecuteScalar() as string);
    }

    public Task PutAsync(string collection, string id, string body)
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        // Relies on the table's (collection, id) primary key to detect the conflict.
        command.CommandText = "INSERT INTO docs(collection, id, body) VALUES ($c, $id, $body) ON CONFLICT(collection, id) DO UPDATE SET body = excluded.body";
        command.Parameters.AddWithValue("$c", collection);
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$body", body);
        command.ExecuteNonQuery();
        return Task.CompletedTask;
    }
}
