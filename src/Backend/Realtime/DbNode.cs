using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// One node of the tree: a scalar (string, long, double or bool) or a map of children. Nodes are
/// immutable, so a reader holding the root sees one consistent commit without taking a lock.
/// </summary>
public sealed class DbNode
{
    public static readonly ImmutableSortedDictionary<string, DbNode> NoChildren =
        ImmutableSortedDictionary.Create<string, DbNode>(DbKeyComparer.Instance);

    private static readonly byte[] nullJson = "null"u8.ToArray();

    // The node's JSON, kept once it has been written for a delivery or a reply: a node delivered to many
    // listeners is written once, and the node is immutable, so the text never goes stale.
    private byte[]? json;

    // Whether a map's keys are exactly 0..n-1, found on the first write: 0 not yet known, 1 list, 2 map.
    private int shape;

    private DbNode(object? scalar, ImmutableSortedDictionary<string, DbNode>? children)
    {
        Scalar = scalar;
        Children = children;
    }

    public object? Scalar { get; }

    /// <summary>Children of a map node; null for a scalar. Never empty: an empty map is no node.</summary>
    public ImmutableSortedDictionary<string, DbNode>? Children { get; }

    public static DbNode Leaf(object scalar) => new(scalar, null);

    public static DbNode? Map(ImmutableSortedDictionary<string, DbNode> children) => children.IsEmpty ? null : new DbNode(null, children);

    public static DbNode? Find(DbNode? node, string[] keys, int count)
    {
        for (var i = 0; i < count && node is not null; i++)
            node = node.Children is { } children && children.TryGetValue(keys[i], out var child) ? child : null;
        return node;
    }

    public static DbNode? Find(DbNode? node, string[] keys) => Find(node, keys, keys.Length);

    /// <summary>
    /// Returns a new root with the node at <paramref name="keys"/> replaced. A scalar on the way down
    /// becomes a map; a map left empty by a removal disappears, up to the root.
    /// </summary>
    public static DbNode? Replace(DbNode? node, string[] keys, int index, DbNode? value)
    {
        if (index == keys.Length)
            return value;
        var children = node?.Children ?? NoChildren;
        children.TryGetValue(keys[index], out var child);
        var replaced = Replace(child, keys, index + 1, value);
        if (ReferenceEquals(replaced, child) && node?.Children is not null)
            return node;
        children = replaced is null ? children.Remove(keys[index]) : children.SetItem(keys[index], replaced);
        return Map(children);
    }

    public static bool DeepEquals(DbNode? a, DbNode? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a is null || b is null)
            return false;
        if (a.Children is null || b.Children is null)
            return a.Children is null && b.Children is null && ScalarEquals(a.Scalar, b.Scalar);
        if (a.Children.Count != b.Children.Count)
            return false;
        using var left = a.Children.GetEnumerator();
        using var right = b.Children.GetEnumerator();
        while (left.MoveNext() && right.MoveNext())
        {
            if (left.Current.Key != right.Current.Key || !DeepEquals(left.Current.Value, right.Current.Value))
                return false;
        }
        return true;
    }

    /// <summary>Writes the node as JSON; keys in tree order, a node keyed exactly 0..n-1 as an array.</summary>
    public static void Write(Utf8JsonWriter writer, DbNode? node)
    {
        if (node is null)
        {
            writer.WriteNullValue();
            return;
        }
        if (node.Children is null)
        {
            WriteScalar(writer, node.Scalar);
            return;
        }
        if (Volatile.Read(ref node.json) is { } kept)
        {
            writer.WriteRawValue(kept, skipInputValidation: true);
            return;
        }
        if (node.IsList())
        {
            writer.WriteStartArray();
            foreach (var child in node.Children)
                Write(writer, child.Value);
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        foreach (var child in node.Children)
        {
            writer.WritePropertyName(child.Key);
            Write(writer, child.Value);
        }
        writer.WriteEndObject();
    }

    public static JsonElement ToElement(DbNode? node)
    {
        var reader = new Utf8JsonReader(Utf8Json(node));
        return JsonElement.ParseValue(ref reader);
    }

    /// <summary>
    /// The node as UTF-8 JSON, as <see cref="Write"/> writes it with the default encoder; written on the
    /// first call and kept with the node. The array is shared: callers never change it.
    /// </summary>
    public static byte[] Utf8Json(DbNode? node)
    {
        if (node is null)
            return nullJson;
        if (Volatile.Read(ref node.json) is { } kept)
            return kept;
        // The maps just below are kept too: a change to one of them leaves the others' text to be copied
        // as it is at the next delivery. Made before this node's, whose buffer the thread then holds.
        if (node.Children is { } children)
        {
            foreach (var (_, child) in children)
            {
                if (child.Children is not null && child.json is null)
                    Interlocked.CompareExchange(ref child.json, Made(child), null);
            }
        }
        var made = Made(node);
        return Interlocked.CompareExchange(ref node.json, made, null) ?? made;
    }

    private static byte[] Made(DbNode node)
    {
        // Written into this thread's buffer, so that only the kept copy is allocated.
        var buffer = scratch ??= new System.Buffers.ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = scratchWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        Write(writer, node);
        writer.Flush();
        // Two first writers at once make equal texts; either may be kept.
        var made = buffer.WrittenSpan.ToArray();
        if (buffer.Capacity > MaxScratch)
        {
            scratch = null;
            scratchWriter = null;
        }
        return made;
    }

    // A buffer grown by a large node is not kept for the thread's life.
    private const int MaxScratch = 64 * 1024;

    [ThreadStatic]
    private static System.Buffers.ArrayBufferWriter<byte>? scratch;

    [ThreadStatic]
    private static Utf8JsonWriter? scratchWriter;

    public static string ScalarToJson(object scalar)
    {
        // Written into this thread's buffer: a store that keeps leaves as text calls this for every leaf
        // it writes, and only the text itself need be allocated.
        var buffer = scalarScratch ??= new System.Buffers.ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = scalarWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        WriteScalar(writer, scalar);
        writer.Flush();
        var text = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        if (buffer.Capacity > MaxScratch)
        {
            scalarScratch = null;
            scalarWriter = null;
        }
        return text;
    }

    [ThreadStatic]
    private static System.Buffers.ArrayBufferWriter<byte>? scalarScratch;

    [ThreadStatic]
    private static Utf8JsonWriter? scalarWriter;

    /// <summary>Reads a scalar stored by <see cref="ScalarToJson"/>.</summary>
    public static object ScalarFromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        return ValueCodec.ReadScalar(document.RootElement) ?? throw new InvalidDataException("stored value is not a scalar");
    }

    private bool IsList()
    {
        if (shape == 0)
            shape = KeyedAsList(Children!) ? 1 : 2;
        return shape == 1;
    }

    private static bool KeyedAsList(ImmutableSortedDictionary<string, DbNode> children)
    {
        var expected = 0;
        foreach (var (key, _) in children)
        {
            if (!DbKeyComparer.TryParseIndex(key, out var index) || index != expected)
                return false;
            expected++;
        }
        return true;
    }

    public static void WriteScalar(Utf8JsonWriter writer, object? scalar)
    {
        switch (scalar)
        {
            case string text:
                writer.WriteStringValue(text);
                break;
            case long integer:
                writer.WriteNumberValue(integer);
                break;
            case double real:
                writer.WriteNumberValue(real);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            default:
                throw new InvalidOperationException("unknown scalar " + Convert.ToString(scalar, CultureInfo.InvariantCulture));
        }
    }

    private static bool ScalarEquals(object? a, object? b) => a switch
    {
        double x when b is double y => x.Equals(y),
        _ => Equals(a, b),
    };
}
