using System.Collections;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Cloud.Database;

/// <summary>The value of one node at one moment.</summary>
public sealed class DataSnapshot
{
    internal DataSnapshot(DbReference reference, object? value)
    {
        Reference = reference;
        Value = value;
    }

    /// <summary>The node this is a value of.</summary>
    public DbReference Reference { get; }

    /// <summary>The node's last key; null for the root.</summary>
    public string? Key => Reference.Key;

    /// <summary>
    /// Null when the node is absent; a string, long, double or bool for a scalar; a map in key order
    /// (<see cref="IDictionary{TKey,TValue}"/> of string to object) for a node with children; a list
    /// (<see cref="IList{T}"/> of object) for a node whose keys are exactly 0, 1, …, n−1.
    /// </summary>
    public object? Value { get; }

    public bool Exists => Value is not null;

    public bool HasChildren => ChildrenCount > 0;

    public long ChildrenCount => Value switch
    {
        IDictionary<string, object?> map => map.Count,
        IList list => list.Count,
        _ => 0,
    };

    /// <summary>The children in key order.</summary>
    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            switch (Value)
            {
                case IDictionary<string, object?> map:
                    foreach (var (key, child) in map)
                        yield return new DataSnapshot(Reference.Child(key), child);
                    break;
                case IList list:
                    for (var i = 0; i < list.Count; i++)
                        yield return new DataSnapshot(Reference.Child(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), list[i]);
                    break;
            }
        }
    }

    /// <summary>The snapshot of a descendant at a relative path that may contain '/'; absent when there is none.</summary>
    public DataSnapshot Child(string path)
    {
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        object? node = Value;
        foreach (var key in keys)
            node = Step(node, key);
        return new DataSnapshot(Reference.Child(path), node);
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The content as JSON text, keys in the tree's order; null when the node is absent.</summary>
    public string? GetRawJsonValue() => DbValues.ToJsonText(Value);

    public override string ToString() => $"{Reference.Path} = {GetRawJsonValue() ?? "null"}";

    private static object? Step(object? node, string key) => node switch
    {
        IDictionary<string, object?> map => map.TryGetValue(key, out var child) ? child : null,
        IList list => DbKeyComparer.TryParseIndex(key, out var index) && index >= 0 && index < list.Count ? list[index] : null,
        _ => null,
    };
}
