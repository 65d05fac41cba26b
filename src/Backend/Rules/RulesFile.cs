/*
 * Turns rules text into a PathRules made of two level trees, one for tree paths and one for
 * documents, with every condition compiled up front. Parse goes through the lines once and
 * remembers the rule opened by the last path line, which receives the indented conditions below
 * it. AddPath grows the levels of a path and returns its captures in order; Compile has
 * TranslateCaptures rewrite capture names by that order before DynamicExpresso parses the text.
 * The first malformed line ends the load with a RulesException, so a half-read rule set is never
 * returned.
 */
using System.Text;
using System.Text.RegularExpressions;
using DynamicExpresso;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Rules;

/// <summary>
/// Reads a rules file and compiles its conditions once. The format, line by line:
/// <code>
/// # a comment
/// tree users/$uid/online
///     read: true
///     write: auth.Uid == $uid &amp;&amp; newData.IsBool
/// document users/$uid
///     read: auth.Uid == $uid
/// </code>
/// A path line starts at the first column; its conditions follow indented. A condition is a C#
/// expression evaluated by DynamicExpresso over <c>auth</c>, <c>data</c>, <c>newData</c>, <c>root</c>
/// and the path's captures.
/// </summary>
public static partial class RulesFile
{
    /// <summary>
    /// Must agree with the c0 to c3 entries in Parameters(): a fifth capture would be translated to
    /// c4, a name the expression parser is not given.
    /// </summary>
    public const int MaxCaptures = 4;

    /// <summary>Rules that allow every read and write, for tools and tests that need no protection.</summary>
    public const string OpenRules = "tree /\n    read: true\n    write: true\ndocument $collection/$id\n    read: true\n    write: true\n";

    private const string GameRulesResource = "Hillfire.Backend.game.rules";

    /// <summary>The rules of the game's own online flow, shipped inside the service.</summary>
    public static PathRules LoadGameRules()
    {
        using var stream = typeof(RulesFile).Assembly.GetManifestResourceStream(GameRulesResource)
            ?? throw new InvalidOperationException("the game's rules are missing from the service's build");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(reader.ReadToEnd(), "the game's rules");
    }

    public static PathRules Load(string file) => Parse(File.ReadAllText(file, Encoding.UTF8), file);

    /// <summary>
    /// The source text only labels errors. Text with no path lines is accepted and gives two empty
    /// levels.
    /// </summary>
    public static PathRules Parse(string text, string source)
    {
        var tree = new RuleLevel();
        var documents = new RuleLevel();
        // These two change together at each path line, since a condition may only name the
        // captures of the path it stands under.
        Rule? current = null;
        string[] captures = [];
        var readsTree = false;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            // Splitting on '\n' alone leaves a '\r' at the end of each line of a CRLF file.
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
                continue;
            // line[0] exists because blank lines were skipped above. Any leading whitespace, a tab
            // included, marks a condition.
            if (!char.IsWhiteSpace(line[0]))
            {
                var space = trimmed.IndexOf(' ', StringComparison.Ordinal);
                var kind = space < 0 ? trimmed : trimmed[..space];
                // A bare "tree" gets the empty pattern, which is the root, just like "tree /"; a
                // bare "document" is refused later for not having two keys.
                var pattern = space < 0 ? "" : trimmed[(space + 1)..].Trim();
                var top = kind switch
                {
                    "tree" => tree,
                    "document" => documents,
                    _ => throw new RulesException(source, number, $"expected \"tree PATH\" or \"document COLLECTION/ID\", found \"{Shorten(trimmed)}\""),
                };
                (current, captures) = AddPath(top, pattern, kind == "document", source, number);
                continue;
            }
            if (current is null)
                throw new RulesException(source, number, "a condition must follow a \"tree\" or \"document\" line");
            // Only the first colon separates, so a condition may hold colons of its own, as in
            // "read: a ? b : c".
            var colon = trimmed.IndexOf(':', StringComparison.Ordinal);
            var name = colon < 0 ? trimmed : trimmed[..colon].Trim();
            if (colon < 0 || name is not ("read" or "write"))
                throw new RulesException(source, number, $"expected \"read: CONDITION\" or \"write: CONDITION\", found \"{Shorten(trimmed)}\"");
            var expression = trimmed[(colon + 1)..].Trim();
            if (expression.Length == 0)
                throw new RulesException(source, number, $"the {name} condition is empty");
            // Checked before compiling, so a repeated condition is reported instead of silently
            // replacing the first.
            if ((name == "read" ? current.Read : current.Write) is not null)
                throw new RulesException(source, number, $"{current.Pattern} has a second {name} condition");
            var condition = Compile(expression, captures, source, number, out var usesTree);
            // One condition that uses the tree is enough to set this for the whole rule set.
            readsTree |= usesTree;
            if (name == "read")
                current.Read = condition;
            else
                current.Write = condition;
        }
        return new PathRules(tree, documents, readsTree);
    }

    private static (Rule Rule, string[] Captures) AddPath(RuleLevel top, string pattern, bool document, string source, int line)
    {
        // Empty entries are dropped, so "/" has no keys and its rule sits on the top level itself,
        // and "a//b" is the same path as "a/b".
        var keys = pattern.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (document && keys.Length != 2)
            throw new RulesException(source, line, $"a document path is COLLECTION/ID, found \"{pattern}\"");
        if (keys.Length > DbLimits.MaxDepth)
            throw new RulesException(source, line, $"the path is {keys.Length} keys deep; at most {DbLimits.MaxDepth} are allowed");
        var captures = new List<string>();
        var level = top;
        foreach (var key in keys)
        {
            // Captures branch off before DbPath.CheckKey, which would refuse their '$'.
            if (key.StartsWith('$'))
            {
                var name = key[1..];
                if (!Identifier().IsMatch(name))
                    throw new RulesException(source, line, $"\"{key}\" is not a capture name (letters, digits and _, not starting with a digit)");
                if (captures.Contains(name))
                    throw new RulesException(source, line, $"the capture ${name} appears twice in one path");
                // Paths share levels, so users/$uid/online and users/$uid/name meet in one capture
                // level. Naming it $id in the second path is refused; literal keys may still stand
                // beside the capture.
                if (level.Capture is not null && level.CaptureName != name)
                    throw new RulesException(source, line, $"this level's capture is already named ${level.CaptureName}; one level has one capture");
                captures.Add(name);
                level.CaptureName = name;
                level = level.Capture ??= new RuleLevel();
                continue;
            }
            if (DbPath.CheckKey(key) is { } error)
                throw new RulesException(source, line, $"\"{key}\": {error}");
            if (!level.Literals.TryGetValue(key, out var next))
                level.Literals[key] = next = new RuleLevel();
            level = next;
        }
        if (captures.Count > MaxCaptures)
            throw new RulesException(source, line, $"a path has at most {MaxCaptures} captures");
        var shown = (document ? "document " : "tree ") + string.Join('/', keys);
        // Compares levels rather than spelling, so "tree a/b" after "tree /a/b/" is caught as a
        // duplicate too.
        if (level.Rule is not null)
            throw new RulesException(source, line, $"{shown} is already given on line {level.Rule.Line}");
        level.Rule = new Rule(shown, line);
        // The position in this array becomes the parameter number: for a/$x/b/$y, x is c0 and y is
        // c1.
        return (level.Rule, [.. captures]);
    }

    private static RuleCondition Compile(string expression, string[] captures, string source, int line, out bool usesTree)
    {
        var translated = TranslateCaptures(expression, captures, source, line);
        // Reflection stays off (DynamicExpresso's default): a condition reaches only the members of the
        // views it is given and the language's own operators.
        var interpreter = new Interpreter(InterpreterOptions.Default);
        try
        {
            // Asking for bool makes an expression of another type, such as a bare text, fail here
            // at load and not when a request is checked.
            var lambda = interpreter.Parse(translated, typeof(bool), Parameters());
            // Looks at the parameters the parser resolved, not at the text, so the word "data"
            // inside a quoted string does not count.
            usesTree = lambda.UsedParameters.Any(p => p.Name is "data" or "newData" or "root");
            return lambda.Compile<RuleCondition>();
        }
        catch (Exception e) when (e is DynamicExpresso.Exceptions.DynamicExpressoException or InvalidOperationException or ArgumentException)
        {
            throw new RulesException(source, line, $"the condition does not compile: {e.Message}");
        }
    }

    /// <summary>
    /// Names, order and types must fit the RuleCondition delegate that Compile builds from them.
    /// </summary>
    private static Parameter[] Parameters() =>
    [
        new("auth", typeof(RuleAuth)),
        new("data", typeof(RuleNode)),
        new("newData", typeof(RuleNode)),
        new("root", typeof(RuleNode)),
        new("c0", typeof(string)),
        new("c1", typeof(string)),
        new("c2", typeof(string)),
        new("c3", typeof(string)),
    ];

    // "$uid" in a condition names the capture of the path; outside quoted text it becomes the parameter
    // that carries it.
    private static string TranslateCaptures(string expression, string[] captures, string source, int line)
    {
        var result = new StringBuilder(expression.Length);
        // Holds the quote character that opened the current string, or '\0' outside one, so a '
        // within "..." does not end it.
        var quote = '\0';
        for (var i = 0; i < expression.Length; i++)
        {
            var c = expression[i];
            if (quote != '\0')
            {
                result.Append(c);
                // An escaped character is copied along with its backslash, so \" does not close
                // the string.
                if (c == '\\' && i + 1 < expression.Length)
                    result.Append(expression[++i]);
                else if (c == quote)
                    quote = '\0';
                continue;
            }
            if (c is '"' or '\'')
            {
                quote = c;
                result.Append(c);
                continue;
            }
            if (c != '$')
            {
                result.Append(c);
                continue;
            }
            // For "auth.Uid == $uid" with captures [uid], '$' is at 12 and end stops at 16; the
            // name is "uid", its index 0, and the output "auth.Uid == c0".
            var end = i + 1;
            while (end < expression.Length && (char.IsAsciiLetterOrDigit(expression[end]) || expression[end] == '_'))
                end++;
            var name = expression[(i + 1)..end];
            var index = Array.IndexOf(captures, name);
            // A lone '$' gives an empty name and also ends here, as Identifier() admits no empty
            // capture.
            if (index < 0)
                throw new RulesException(source, line, $"${name} is not a capture of this path");
            result.Append('c').Append(index);
            // The loop's own i++ then lands on the first character after the name.
            i = end - 1;
        }
        return result.ToString();
    }

    /// <summary>
    /// 57 characters and three dots keep the result within 60.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "...";

    /// <summary>
    /// Must allow only characters the scan in TranslateCaptures accepts, or a declared capture
    /// could not be named in a condition.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();
}
