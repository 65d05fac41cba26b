using Hillfire.Backend.Realtime;

namespace Hillfire.Backend.Rules;

/// <summary>
/// A node of the tree as a rule's condition sees it: <c>data</c> (before the write), <c>newData</c>
/// (after it) and <c>root</c> (the whole tree before it). An absent node is a view too, so a condition
/// can walk to a node that does not exist and ask whether it does.
/// </summary>
public sealed class RuleNode
{
    public static readonly RuleNode Absent = new(null);

    private readonly DbNode? node;

    // For a view of the root of a tree held in parts: where this view is, and where conditions have gone
    // through it, so that the caller can fetch the parts they reached and check again.
    private readonly string[]? at;
    private readonly List<string[]>? reached;

    private RuleNode(DbNode? node, string[]? at = null, List<string[]>? reached = null)
    {
        this.node = node;
        this.at = at;
        this.reached = reached;
    }

    public static RuleNode Of(DbNode? node) => node is null ? Absent : new RuleNode(node);

    /// <summary>A view of <paramref name="root"/> that adds to <paramref name="reached"/> every path a condition walks to.</summary>
    public static RuleNode OfRoot(DbNode? root, List<string[]> reached) => new(root, [], reached);

    public bool Exists => node is not null;

    public bool IsText => node?.Scalar is string;

    public bool IsBool => node?.Scalar is bool;

    public bool IsNumber => node?.Scalar is long or double;

    public bool IsMap => node?.Children is not null;

    /// <summary>The text of a text node; null for any other node.</summary>
    public string? Text => node?.Scalar as string;

    /// <summary>The value of a boolean node; null for any other node.</summary>
    public bool? Bool => node?.Scalar is bool flag ? flag : null;

    /// <summary>The value of a number node; null for any other node.</summary>
    public double? Number => node?.Scalar switch
    {
        long integer => integer,
        double real => real,
        _ => null,
    };

    public int ChildCount => node?.Children?.Count ?? 0;

    public bool HasChild(string key) => node?.Children?.ContainsKey(key) ?? false;

    /// <summary>The node at a relative path such as "users/abc/online"; an absent view when there is none.</summary>
    public RuleNode Child(string path)
    {
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var current = node;
        foreach (var key in keys)
        {
            if (current?.Children is not { } children || !children.TryGetValue(key, out current))
            {
                current = null;
                break;
            }
        }
        if (reached is null)
            return Of(current);
        string[] full = [.. at!, .. keys];
        reached.Add(full);
        return new RuleNode(current, full, reached);
    }
}
