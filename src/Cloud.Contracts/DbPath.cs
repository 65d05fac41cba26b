using System.Text;

namespace Hillfire.Cloud.Contracts;

/// <summary>
/// Parsing and checking of database paths. Both sides use this one implementation so that a path the
/// client accepts is the same node on the service.
/// </summary>
public static class DbPath
{
    /// <summary>The client's own subtree; it is never sent to or stored by the service.</summary>
    public const string InfoKey = ".info";

    /// <summary>
    /// Splits a '/'-separated path into keys. Leading, trailing and doubled separators are ignored, so
    /// "/a/b", "a/b" and "a/b/" are one node; an empty path is the root.
    /// </summary>
    public static bool TryParse(string? path, out string[] keys, out string? error)
    {
        keys = [];
        if (path is null)
        {
            error = "path is missing";
            return false;
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > DbLimits.MaxDepth)
        {
            error = $"path is {parts.Length} keys deep; at most {DbLimits.MaxDepth} are allowed";
            return false;
        }
        foreach (var part in parts)
        {
            error = CheckKey(part);
            if (error is not null)
                return false;
        }
        keys = parts;
        error = null;
        return true;
    }

    /// <summary>True for ".info" and everything under it, which only the client answers.</summary>
    public static bool IsInfo(string? path)
    {
        if (path is null)
            return false;
        var trimmed = path.TrimStart('/');
        return trimmed == InfoKey || trimmed.StartsWith(InfoKey + "/", StringComparison.Ordinal);
    }

    /// <summary>Returns why a key is refused, or null when it is acceptable.</summary>
    public static string? CheckKey(string key)
    {
        if (key.Length == 0)
            return "a key is empty";
        var bytes = Encoding.UTF8.GetByteCount(key);
        if (bytes > DbLimits.MaxKeyBytes)
            return $"a key is {bytes} bytes long; at most {DbLimits.MaxKeyBytes} are allowed";
        foreach (var c in key)
        {
            switch (c)
            {
                case '.' or '#' or '$' or '[' or ']' or '/':
                    return $"key \"{Shorten(key)}\" contains the forbidden character '{c}'";
                default:
                    if (char.IsControl(c))
                        return $"key \"{Shorten(key)}\" contains a control character (U+{(int)c:X4})";
                    if (char.IsSurrogate(c) && !IsWellFormed(key))
                        return "a key is not well-formed UTF-16";
                    break;
            }
        }
        return null;
    }

    /// <summary>Joins keys into the canonical spelling used in storage and on the wire ("a/b/c").</summary>
    public static string Join(IEnumerable<string> keys) => string.Join('/', keys);

    /// <summary>Joins the first <paramref name="count"/> keys.</summary>
    public static string Join(string[] keys, int count) => string.Join('/', keys, 0, count);

    private static bool IsWellFormed(string key)
    {
        for (var i = 0; i < key.Length; i++)
        {
            if (char.IsHighSurrogate(key[i]))
            {
                if (i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1]))
                    return false;
                i++;
            }
            else if (char.IsLowSurrogate(key[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static string Shorten(string key) => key.Length <= 40 ? Sanitize(key) : Sanitize(key[..40]) + "…";

    // An error text that echoes a control character would garble a log line.
    private static string Sanitize(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
            builder.Append(char.IsControl(c) ? '?' : c);
        return builder.ToString();
    }
}
