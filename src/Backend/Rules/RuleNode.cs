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

    // For data and newData at and above the written node, when the caller wants to know what the
    // conditions rest on: where they note how closely they were looked at. What newData is depends on
    // what data is, so looking at newData is looking at data's content.
    private WriteReliance.Looked? looked;
    private bool derived;

    // For a view of the root of a tree held in parts: where this view is, and where conditions have gone
    // through it, so that the caller can fetch the parts they reached and check again.
    private readonly string[]? at;
    private readonly List<string[]>? reached;

    // Where, for a caller that wants to know what the conditions rest on, each node reached through the
    // root notes how closely it was looked at.
    private readonly List<(string[] Path, WriteReliance.Looked Looked)>? looks;

    private RuleNode(DbNode? node, string[]? at = null, List<string[]>? reached = null, List<(string[], WriteReliance.Looked)>? looks = null)
    {
        this.node = node;
        this.at = at;
        this.reached = reached;
        this.looks = looks;
    }

    public static RuleNode Of(DbNode? node) => node is null ? Absent : new RuleNode(node);

    /// <summary>A view of <paramref name="node"/>, the node at the first <paramref name="depth"/> keys, with <paramref name="value"/> written at <paramref name="keys"/>.</summary>
    public static RuleNode Replaced(DbNode? node, string[] keys, int depth, DbNode? value, WriteReliance.Looked? looked = null) =>
        new(node) { replaceKeys = keys, replaceDepth = depth, replaceValue = value, looked = looked, derived = true };

    /// <summary>A view of <paramref name="node"/> that notes in <paramref name="looked"/> how closely a condition looks at it.</summary>
    public static RuleNode Watched(DbNode? node, WriteReliance.Looked looked) => new(node) { looked = looked };

    /// <summary>
    /// A view of <paramref name="root"/> that adds to <paramref name="reached"/> every path a condition walks
    /// to, and to <paramref name="looks"/>, where given, how closely it looked at the node there.
    /// </summary>
    public static RuleNode OfRoot(DbNode? root, List<string[]> reached, List<(string[] Path, WriteReliance.Looked Looked)>? looks = null) => new(root, [], reached, looks);

    public bool Exists => Leads || ForKind is not null;

    public bool IsText => !Leads && ForKind?.Scalar is string;

    public bool IsBool => !Leads && ForKind?.Scalar is bool;

    public bool IsNumber => !Leads && ForKind?.Scalar is long or double;

    public bool IsMap => Leads || ForKind?.Children is not null;

    /// <summary>The text of a text node; null for any other node.</summary>
    public string? Text => Leads ? null : ForContent?.Scalar as string;

    /// <summary>The value of a boolean node; null for any other node.</summary>
    public bool? Bool => !Leads && ForContent?.Scalar is bool flag ? flag : null;

    /// <summary>The value of a number node; null for any other node.</summary>
    public double? Number => Leads ? null : ForContent?.Scalar switch
    {
        long integer => integer,
        double real => real,
        _ => null,
    };

    public int ChildCount => ForContent?.Children?.Count ?? 0;

    public bool HasChild(string key) => ForContent?.Children?.ContainsKey(key) ?? false;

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

    // The node, asked what kind it is, or for more.
    private DbNode? ForKind
    {
        get
        {
            if (looked is not null)
            {
                looked.Kind = true;
                looked.Content |= derived;
            }
            return Node;
        }
    }

    private DbNode? ForContent
    {
        get
        {
            if (looked is not null)
                looked.Content = true;
            return Node;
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
        if (looked is not null)
            looked.Content = true;
        var current = Current;
        if (reached is null)
        {
            // Walked key by key along the text, each key from the shared ones: no keys are made per call.
            foreach (var range in path.AsSpan().Split('/'))
            {
                var key = path.AsSpan(range);
                if (key.IsEmpty)
                    continue;
                if (current?.Children is not { } children || !children.TryGetValue(Realtime.KeyStrings.Get(key), out current))
                    return Absent;
            }
            return Of(current);
        }
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var key in keys)
        {
            if (current?.Children is not { } children || !children.TryGetValue(key, out current))
            {
                current = null;
                break;
            }
        }
        string[] full = [.. at!, .. keys];
        reached.Add(full);
        if (looks is null)
            return new RuleNode(current, full, reached);
        var seen = new WriteReliance.Looked();
        looks.Add((full, seen));
        return new RuleNode(current, full, reached, looks) { looked = seen };
    }
}
