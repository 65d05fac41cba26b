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

    private DbNode? node;

    // For newData above the written node: the node before the write, and the write that makes it the node
    // after it, which is built only once a condition looks at it.
    private string[]? replaceKeys;
    private int replaceDepth;
    private DbNode? replaceValue;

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

    /// <summary>A view of <paramref name="node"/>, the node at the first <paramref name="depth"/> keys, with <paramref name="value"/> written at <paramref name="keys"/>.</summary>
    public static RuleNode Replaced(DbNode? node, string[] keys, int depth, DbNode? value) =>
        new(node) { replaceKeys = keys, replaceDepth = depth, replaceValue = value };

    /// <summary>A view of <paramref name="root"/> that adds to <paramref name="reached"/> every path a condition walks to.</summary>
    public static RuleNode OfRoot(DbNode? root, List<string[]> reached) => new(root, [], reached);

    public bool Exists => Leads || Node is not null;

    public bool IsText => !Leads && Node?.Scalar is string;

    public bool IsBool => !Leads && Node?.Scalar is bool;

    public bool IsNumber => !Leads && Node?.Scalar is long or double;

    public bool IsMap => Leads || Node?.Children is not null;

    /// <summary>The text of a text node; null for any other node.</summary>
    public string? Text => Leads ? null : Node?.Scalar as string;

    /// <summary>The value of a boolean node; null for any other node.</summary>
    public bool? Bool => !Leads && Node?.Scalar is bool flag ? flag : null;

    /// <summary>The value of a number node; null for any other node.</summary>
    public double? Number => Leads ? null : Node?.Scalar switch
    {
        long integer => integer,
        double real => real,
        _ => null,
    };

    public int ChildCount => Node?.Children?.Count ?? 0;

    public bool HasChild(string key) => Node?.Children?.ContainsKey(key) ?? false;

    // A node looked at itself. Every other node a condition reaches through the root is noted as it walks
    // there (see Child); the root looked at itself is the whole tree, and noted as such.
    private DbNode? Node
    {
        get
        {
            if (reached is not null && at!.Length == 0)
                reached.Add(at);
            return Current;
        }
    }

    // Above a value still to be written there: a map, whatever else it holds, known without building it.
    private bool Leads => replaceKeys is not null && replaceValue is not null;

    private DbNode? Current
    {
        get
        {
            if (replaceKeys is not null)
            {
                node = DbNode.Replace(node, replaceKeys, replaceDepth, replaceValue);
                replaceKeys = null;
                replaceValue = null;
            }
            return node;
        }
    }

    /// <summary>The node at a relative path such as "users/abc/online"; an absent view when there is none.</summary>
    public RuleNode Child(string path)
    {
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var current = Current;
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
