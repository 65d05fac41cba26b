using System.Buffers.Text;
using System.Collections.Immutable;
using System.Text.Json;
using Hillfire.Backend.Realtime;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Redis;

/// <summary>
/// A change as the write function publishes it on its subtree's channel, read straight from the
/// message's UTF-8 bytes: "version", "path below the subtree", then "leaf path below it" and "leaf JSON"
/// pairs, one per line (neither keys nor JSON text can hold a line break). Every change that reaches a
/// node is read here, so it is read without a string per line and the written node is built in one pass,
/// not leaf by leaf through the immutable maps of every partial tree on the way.
/// </summary>
internal static class PublishedChange
{
    /// <summary>
    /// The change's version, the whole path of the written node (the subtree's keys, then those below
    /// it) and the node written there (null for a removal).
    /// </summary>
    public static (long Version, string[] Keys, DbNode? Value) Parse(ReadOnlySpan<byte> message, string[] subtreeKeys)
    {
        var rest = message;
        var versionLine = NextLine(ref rest);
        if (!Utf8Parser.TryParse(versionLine, out long version, out var used) || used != versionLine.Length)
            throw new InvalidDataException("a published change does not start with its version");
        var below = NextLine(ref rest);
        var keys = new string[subtreeKeys.Length + KeyCount(below)];
        subtreeKeys.CopyTo(keys, 0);
        FillKeys(below, keys.AsSpan(subtreeKeys.Length));
        Building? value = null;
        while (!rest.IsEmpty)
        {
            var field = NextLine(ref rest);
            if (rest.IsEmpty && field.IsEmpty)
                break;
            var json = NextLine(ref rest);
            Add(ref value, field, Leaf(json));
        }
        return (version, keys, value?.ToNode());
    }

    /// <summary>A leaf's value from its JSON as <see cref="DbNode.ScalarToJson"/> wrote it.</summary>
    public static object Leaf(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString()!,
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            // Written as a double only when it has a fraction or an exponent, as ScalarToJson writes them.
            JsonTokenType.Number => json.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var integer) ? (object)integer : reader.GetDouble(),
            _ => throw new InvalidDataException("a stored value is not a scalar"),
        };
    }

    private static ReadOnlySpan<byte> NextLine(ref ReadOnlySpan<byte> rest)
    {
        var end = rest.IndexOf((byte)'\n');
        if (end < 0)
        {
            var last = rest;
            rest = default;
            return last;
        }
        var line = rest[..end];
        rest = rest[(end + 1)..];
        return line;
    }

    private static int KeyCount(ReadOnlySpan<byte> path) => path.IsEmpty ? 0 : path.Count((byte)'/') + 1;

    private static void FillKeys(ReadOnlySpan<byte> path, Span<string> into)
    {
        for (var i = 0; i < into.Length; i++)
        {
            var slash = path.IndexOf((byte)'/');
            var key = slash < 0 ? path : path[..slash];
            into[i] = KeyStrings.Get(key);
            path = slash < 0 ? default : path[(slash + 1)..];
        }
    }

    // The leaf at the path below the written node, as DbNode.Replace would put it there: a leaf on the
    // way down becomes a map, and a later leaf at a path replaces what was there.
    private static void Add(ref Building? root, ReadOnlySpan<byte> path, object scalar)
    {
        if (path.IsEmpty)
        {
            root = new Building { Scalar = scalar };
            return;
        }
        root ??= new Building();
        var at = root;
        while (true)
        {
            var slash = path.IndexOf((byte)'/');
            var key = KeyStrings.Get(slash < 0 ? path : path[..slash]);
            at.Scalar = null;
            var children = at.Children ??= [];
            var index = children.Find(key);
            if (slash < 0)
            {
                var leaf = DbNode.Leaf(scalar);
                if (index < 0)
                    children.Add((key, null, leaf));
                else
                    children[index] = (key, null, leaf);
                return;
            }
            Building next;
            if (index >= 0 && children[index].Map is { } map)
            {
                next = map;
            }
            else
            {
                next = new Building();
                if (index < 0)
                    children.Add((key, next, null));
                else
                    children[index] = (key, next, null);
            }
            at = next;
            path = path[(slash + 1)..];
        }
    }

    /// <summary>A map being built: each child a map still being built or a leaf, in the order they came.</summary>
    private sealed class Building
    {
        public object? Scalar;
        public Children? Children;

        public DbNode? ToNode()
        {
            if (Scalar is not null)
                return DbNode.Leaf(Scalar);
            if (Children is null)
                return null;
            var map = ImmutableSortedDictionary.CreateBuilder<string, DbNode>(DbKeyComparer.Instance);
            foreach (var (key, child, leaf) in Children)
            {
                if ((leaf ?? child!.ToNode()) is { } node)
                    map.Add(key, node);
            }
            return DbNode.Map(map.ToImmutable());
        }
    }

    private sealed class Children : List<(string Key, Building? Map, DbNode? Leaf)>
    {
        // The leaves of a node come one subtree after the other, so the key looked for is nearly always
        // the last one added; a map's few children are looked through otherwise.
        public int Find(string key)
        {
            for (var i = Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(this[i].Key, key) || string.Equals(this[i].Key, key, StringComparison.Ordinal))
                    return i;
            }
            return -1;
        }
    }
}
