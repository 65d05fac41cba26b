using Hillfire.Cloud.Contracts;
using Microsoft.Data.Sqlite;

namespace Hillfire.Backend.Realtime;

// Storage of the tree: one row per scalar leaf, keyed by its canonical path. Subtrees are found by range
// ("a/b/" up to "a/b0", since '0' follows '/'), which needs no escaping of the keys.
public sealed partial class TreeStore
{
    private void Load()
    {
        var leaves = 0;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT path, value FROM tree";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var keys = reader.GetString(0).Split('/');
                root = DbNode.Replace(root, keys, 0, DbNode.Leaf(DbNode.ScalarFromJson(reader.GetString(1))));
                leaves++;
            }
        }
        // On-disconnect writes of connections that the last run did not see end (a crash or a kill): they
        // ended with that run, so their writes are due now.
        var leftovers = new List<DisconnectWrite>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT id, path, value FROM ondisconnect ORDER BY id";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                leftovers.Add(new DisconnectWrite(reader.GetInt64(0), SplitStored(reader.GetString(1)), reader.IsDBNull(2) ? null : ParseStored(reader.GetString(2))));
        }
        using (var transaction = connection.BeginTransaction())
        {
            using var commands = new Commands(connection);
            commands.Use(transaction);
            foreach (var write in leftovers)
            {
                commands.WriteSubtree(write.Keys, root, write.Value);
                root = DbNode.Replace(root, write.Keys, 0, write.Value);
            }
            commands.Execute("DELETE FROM ondisconnect");
            transaction.Commit();
        }
        storedRoot = root;
        LogLoaded(logger, leaves, leftovers.Count);
    }

    private void Store(List<Op> batch)
    {
        onDisconnectBefore.Clear();
        staged.Clear();
        touched.Clear();
        var local = storedRoot;
        // Deferred: an immediate BEGIN costs more than the rest of a small batch, and this loop is the only writer of the tree.
        using var transaction = connection.BeginTransaction(deferred: true);
        var commands = statements ??= new Commands(connection);
        commands.Use(transaction);
        foreach (var op in batch)
        {
            switch (op)
            {
                case WriteOp write:
                    // Checked on the applied tree; what the check looked at may have changed in a write stored since.
                    if (write.Guard?.RecheckOn(local, write.Keys) is { } refused)
                    {
                        write.Done.TrySetException(new WriteRefusedException(refused));
                        break;
                    }
                    local = Stage(op, write.Keys, write.Value, local);
                    break;
                case RegisterOp register:
                    {
                        var id = commands.InsertOnDisconnect(register.Connection.Id, register.Keys, register.Value);
                        RememberOnDisconnect(register.Connection);
                        register.Connection.OnDisconnect.Add(new DisconnectWrite(id, register.Keys, register.Value));
                        break;
                    }
                case CancelOp cancel:
                    commands.DeleteOnDisconnect(cancel.Connection.Id, cancel.Keys);
                    RememberOnDisconnect(cancel.Connection);
                    cancel.Connection.OnDisconnect.RemoveAll(w => IsAtOrBelow(w.Keys, cancel.Keys));
                    break;
                case DisconnectOp disconnect:
                    foreach (var write in disconnect.Connection.OnDisconnect)
                        local = Stage(op, write.Keys, write.Value, local);
                    commands.DeleteAllOnDisconnect(disconnect.Connection.Id);
                    break;
            }
        }
        // Only the batch's end state reaches the table: a leaf written several times is stored once.
        commands.WriteChanges(storedRoot, local, touched);
        transaction.Commit();
        storedRoot = local;
        // The lists belong to this loop: an ended connection's writes are stored, so they are done with.
        foreach (var op in batch)
        {
            if (op is DisconnectOp disconnect)
                disconnect.Connection.OnDisconnect.Clear();
        }
    }

    private DbNode? Stage(Op owner, string[] keys, DbNode? value, DbNode? before)
    {
        touched.Add(keys);
        var after = DbNode.Replace(before, keys, 0, value);
        staged.Add(new Change(owner, keys, before, after));
        return after;
    }

    // A later op of the same batch (the connection's end) needs the lists as the earlier ones left them,
    // so they change as the batch is stored; if its transaction fails, they go back to what they were.
    private readonly Dictionary<ConnectionState, DisconnectWrite[]> onDisconnectBefore = [];

    private void RememberOnDisconnect(ConnectionState connection) =>
        onDisconnectBefore.TryAdd(connection, [.. connection.OnDisconnect]);

    private void RestoreOnDisconnect()
    {
        foreach (var (connection, writes) in onDisconnectBefore)
        {
            connection.OnDisconnect.Clear();
            connection.OnDisconnect.AddRange(writes);
        }
        onDisconnectBefore.Clear();
    }

    private static bool IsAtOrBelow(string[] keys, string[] prefix) =>
        keys.Length >= prefix.Length && keys.AsSpan(0, prefix.Length).SequenceEqual(prefix);

    private static string[] SplitStored(string path) => path.Length == 0 ? [] : path.Split('/');

    private static DbNode? ParseStored(string json)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        return ValueCodec.FromJson(document.RootElement, 0);
    }

    private readonly Touched touched = new();

    /// <summary>
    /// The paths a batch wrote, as a tree; a node written whole needs nothing below it. Its nodes are
    /// kept from batch to batch, so that a batch of writes on paths seen before allocates nothing here.
    /// </summary>
    private sealed class Touched
    {
        // Spare nodes, shared by the tree; at most this many are kept.
        private const int MaxSpare = 16 * 1024;

        private readonly Stack<Touched> spare;

        public Touched()
            : this(new Stack<Touched>())
        {
        }

        private Touched(Stack<Touched> spare) => this.spare = spare;

        public bool Whole { get; private set; }

        /// <summary>The touched children; empty or null when there are none.</summary>
        public Dictionary<string, Touched>? Children { get; private set; }

        public bool HasChildren => Children is { Count: > 0 };

        public void Add(string[] keys)
        {
            var node = this;
            foreach (var key in keys)
            {
                if (node.Whole)
                    return;
                node.Children ??= new Dictionary<string, Touched>(StringComparer.Ordinal);
                if (!node.Children.TryGetValue(key, out var next))
                    node.Children[key] = next = spare.Count > 0 ? spare.Pop() : new Touched(spare);
                node = next;
            }
            node.Whole = true;
            node.ClearChildren();
        }

        public void Clear()
        {
            Whole = false;
            ClearChildren();
        }

        private void ClearChildren()
        {
            if (Children is not { Count: > 0 })
                return;
            foreach (var child in Children.Values)
            {
                child.Clear();
                if (spare.Count < MaxSpare)
                    spare.Push(child);
            }
            Children.Clear();
        }
    }

    // Kept for the life of the loop so that the statements are compiled once.
    private sealed class Commands(SqliteConnection connection) : IDisposable
    {
        private readonly List<SqliteCommand> prepared = [];
        private readonly PathBuilder path = new();
        private SqliteTransaction? transaction;
        // The statements of every write, run straight on SQLite: Microsoft.Data.Sqlite's command and
        // reader cost several times what SQLite itself takes for such a one-row statement.
        private readonly List<Statement> raw = [];
        private readonly System.Buffers.ArrayBufferWriter<byte> scalarBuffer = new(64);
        private System.Text.Json.Utf8JsonWriter? scalarWriter;
        private Statement? deleteExact;
        private Statement? deleteRange;
        private Statement? upsert;

        public void Use(SqliteTransaction current)
        {
            transaction = current;
            foreach (var command in prepared)
                command.Transaction = current;
        }

        public void Dispose()
        {
            foreach (var command in prepared)
                command.Dispose();
            foreach (var statement in raw)
                statement.Dispose();
            scalarWriter?.Dispose();
        }

        /// <summary>
        /// Stores the node at <paramref name="keys"/> replaced by <paramref name="value"/> in the tree
        /// <paramref name="before"/>, which is what the table holds: one row per scalar leaf. Only the leaves
        /// that change are touched, so rewriting a map with a few new values costs a few statements.
        /// </summary>
        public void WriteSubtree(string[] keys, DbNode? before, DbNode? value)
        {
            // A scalar above the node gives way to the map that now leads down to it; maps have no row.
            var old = before;
            for (var depth = 0; depth < keys.Length && old is not null; depth++)
            {
                if (old.Children is null)
                {
                    DeleteExact(DbPath.Join(keys, depth));
                    old = null;
                    break;
                }
                old = old.Children.TryGetValue(keys[depth], out var child) ? child : null;
            }
            path.Set(DbPath.Join(keys));
            WriteDiff(old, value);
        }

        /// <summary>
        /// Stores the tree <paramref name="after"/> in place of <paramref name="before"/>, looking only along
        /// the paths in <paramref name="touched"/>: every node off them is shared, unchanged, by both trees.
        /// </summary>
        public void WriteChanges(DbNode? before, DbNode? after, Touched touched)
        {
            path.Set("");
            WriteChangesAt(before, after, touched);
        }

        // At the node named by path, which each step down extends and puts back: no path is built as a string.
        private void WriteChangesAt(DbNode? old, DbNode? value, Touched touched)
        {
            if (ReferenceEquals(old, value))
                return;
            // Replaced whole here, or changed from or to a scalar or nothing: compared in full.
            if (touched.Whole || !touched.HasChildren || old?.Children is null || value?.Children is null)
            {
                WriteDiff(old, value);
                return;
            }
            foreach (var (key, below) in touched.Children!)
            {
                var at = path.Push(key);
                WriteChangesAt(
                    old.Children.TryGetValue(key, out var was) ? was : null,
                    value.Children.TryGetValue(key, out var now) ? now : null,
                    below);
                path.Pop(at);
            }
        }

        private void WriteDiff(DbNode? old, DbNode? value)
        {
            if (ReferenceEquals(old, value))
                return;
            if (value is null)
            {
                if (old?.Children is null)
                    DeleteExact(path.Span);
                else
                    DeleteBelow(path.Span);
                return;
            }
            if (value.Children is null)
            {
                if (old?.Children is not null)
                    DeleteBelow(path.Span);
                else if (old is not null && SameStored(old.Scalar!, value.Scalar!))
                    return;
                Upsert(path.Span, value.Scalar!);
                return;
            }
            if (old is not null && old.Children is null)
            {
                DeleteExact(path.Span);
                old = null;
            }
            var oldChildren = old?.Children;
            foreach (var (key, child) in value.Children)
            {
                var at = path.Push(key);
                WriteDiff(oldChildren is not null && oldChildren.TryGetValue(key, out var was) ? was : null, child);
                path.Pop(at);
            }
            if (oldChildren is null)
                return;
            foreach (var (key, child) in oldChildren)
            {
                if (!value.Children.ContainsKey(key))
                {
                    var at = path.Push(key);
                    WriteDiff(child, null);
                    path.Pop(at);
                }
            }
        }

        // Equal as stored: the same type and the same text (so 0 and -0 differ, unlike double equality).
        private static bool SameStored(object a, object b) => a switch
        {
            double x => b is double y && BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
            _ => a.Equals(b),
        };

        public long InsertOnDisconnect(string connectionId, string[] keys, DbNode? value)
        {
            using var command = Prepare("INSERT INTO ondisconnect(connection, path, value) VALUES ($c, $p, $v) RETURNING id", "$c", "$p", "$v");
            command.Parameters[0].Value = connectionId;
            command.Parameters[1].Value = DbPath.Join(keys);
            command.Parameters[2].Value = value is null ? DBNull.Value : ToJson(value);
            return (long)command.ExecuteScalar()!;
        }

        public void DeleteOnDisconnect(string connectionId, string[] keys)
        {
            var path = DbPath.Join(keys);
            using var command = Prepare(
                "DELETE FROM ondisconnect WHERE connection = $c AND ($root OR path = $p OR (path >= $low AND path < $high))",
                "$c", "$root", "$p", "$low", "$high");
            command.Parameters[0].Value = connectionId;
            command.Parameters[1].Value = keys.Length == 0;
            command.Parameters[2].Value = path;
            command.Parameters[3].Value = path + "/";
            command.Parameters[4].Value = path + "0";
            command.ExecuteNonQuery();
        }

        public void DeleteAllOnDisconnect(string connectionId)
        {
            using var command = Prepare("DELETE FROM ondisconnect WHERE connection = $c", "$c");
            command.Parameters[0].Value = connectionId;
            command.ExecuteNonQuery();
        }

        public void Execute(string sql)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        private void DeleteExact(ReadOnlySpan<char> path)
        {
            deleteExact ??= Raw("DELETE FROM tree WHERE path = ?1");
            deleteExact.Bind(1, path);
            deleteExact.Run();
        }

        private void DeleteBelow(ReadOnlySpan<char> path)
        {
            if (path.Length == 0)
            {
                Execute("DELETE FROM tree");
                return;
            }
            deleteRange ??= Raw("DELETE FROM tree WHERE path >= ?1 AND path < ?2");
            deleteRange.Bind(1, path, '/');
            deleteRange.Bind(2, path, '0');
            deleteRange.Run();
        }

        private void Upsert(ReadOnlySpan<char> path, object scalar)
        {
            upsert ??= Raw("INSERT INTO tree(path, value) VALUES (?1, ?2) ON CONFLICT(path) DO UPDATE SET value = excluded.value");
            scalarBuffer.ResetWrittenCount();
            if (scalarWriter is null)
                scalarWriter = new System.Text.Json.Utf8JsonWriter(scalarBuffer);
            else
                scalarWriter.Reset(scalarBuffer);
            DbNode.WriteScalar(scalarWriter, scalar);
            scalarWriter.Flush();
            upsert.Bind(1, path);
            upsert.Bind(2, scalarBuffer.WrittenSpan);
            upsert.Run();
        }

        private Statement Raw(string sql)
        {
            var statement = new Statement(connection.Handle!, sql);
            raw.Add(statement);
            return statement;
        }

        private SqliteCommand Keep(SqliteCommand command)
        {
            prepared.Add(command);
            return command;
        }

        private SqliteCommand Prepare(string sql, params string[] names)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            foreach (var name in names)
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            return command;
        }

        private static string ToJson(DbNode node)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
            using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
                DbNode.Write(writer, node);
            return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
    }

    /// <summary>A stored path being built key by key: each step down appends a key, each step back cuts it off.</summary>
    private sealed class PathBuilder
    {
        private char[] chars = new char[256];
        private int length;

        public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

        public void Set(string path)
        {
            length = 0;
            Append(path);
        }

        /// <summary>Appends a key; returns the length to go back to.</summary>
        public int Push(string key)
        {
            var at = length;
            if (length > 0)
                Append("/");
            Append(key);
            return at;
        }

        public void Pop(int at) => length = at;

        private void Append(string text)
        {
            if (length + text.Length > chars.Length)
                Array.Resize(ref chars, Math.Max(chars.Length * 2, length + text.Length));
            text.CopyTo(chars.AsSpan(length));
            length += text.Length;
        }
    }

    /// <summary>A statement prepared once and run with its parameters bound by position.</summary>
    private sealed class Statement : IDisposable
    {
        private readonly SQLitePCL.sqlite3 db;
        private readonly SQLitePCL.sqlite3_stmt statement;

        public Statement(SQLitePCL.sqlite3 db, string sql)
        {
            this.db = db;
            Check(SQLitePCL.raw.sqlite3_prepare_v3(db, sql, SQLitePCL.raw.SQLITE_PREPARE_PERSISTENT, out statement, out _));
        }

        /// <summary>Binds <paramref name="text"/>, followed by <paramref name="suffix"/> unless that is '\0'.</summary>
        public void Bind(int index, ReadOnlySpan<char> text, char suffix = '\0')
        {
            // Encoded here rather than by the binding, which allocates for every string it is given.
            var most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (most > 4096)
            {
                Check(SQLitePCL.raw.sqlite3_bind_text(statement, index, suffix == '\0' ? text.ToString() : string.Concat(text, [suffix])));
                return;
            }
            Span<byte> utf8 = stackalloc byte[most];
            var length = System.Text.Encoding.UTF8.GetBytes(text, utf8);
            if (suffix != '\0')
                utf8[length++] = (byte)suffix;
            Bind(index, utf8[..length]);
        }

        public void Bind(int index, ReadOnlySpan<byte> utf8) => Check(SQLitePCL.raw.sqlite3_bind_text(statement, index, utf8));

        public void Run()
        {
            var result = SQLitePCL.raw.sqlite3_step(statement);
            SQLitePCL.raw.sqlite3_reset(statement);
            if (result != SQLitePCL.raw.SQLITE_DONE)
                Check(result);
        }

        public void Dispose() => statement.Dispose();

        private void Check(int result)
        {
            if (result != SQLitePCL.raw.SQLITE_OK)
                throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(), result, SQLitePCL.raw.sqlite3_extended_errcode(db));
        }
    }
}
