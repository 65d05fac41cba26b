using System.Globalization;

namespace Hillfire.Cloud.Contracts;

/// <summary>
/// The order of a node's children: keys that are 32-bit integers first, by value, then all other keys in
/// ordinal order. Snapshots and their JSON text follow it, so every client sees the same order.
/// </summary>
public sealed class DbKeyComparer : IComparer<string>
{
    public static readonly DbKeyComparer Instance = new();

    private DbKeyComparer()
    {
    }

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
            return 0;
        if (x is null)
            return -1;
        if (y is null)
            return 1;
        // Most keys (ids, names) cannot be an index at all: compared as text without parsing either.
        if (!MayBeIndex(x) && !MayBeIndex(y))
            return string.CompareOrdinal(x, y);
        var xIsInt = TryParseIndex(x, out var xi);
        var yIsInt = TryParseIndex(y, out var yi);
        if (xIsInt && yIsInt)
            return xi.CompareTo(yi);
        if (xIsInt)
            return -1;
        if (yIsInt)
            return 1;
        return string.CompareOrdinal(x, y);
    }

    private static bool MayBeIndex(string key) => key.Length is > 0 and <= 11 && (char.IsAsciiDigit(key[0]) || key[0] == '-');

    /// <summary>
    /// True when the key is the canonical decimal text of a 32-bit integer: "7" and "-3" are, "07", "+7"
    /// and " 7" are not (they would otherwise sort equal to a different key).
    /// </summary>
    public static bool TryParseIndex(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11)
            return false;
        var start = key[0] == '-' ? 1 : 0;
        if (start == key.Length)
            return false;
        if (key[start] == '0' && (key.Length > start + 1 || start == 1))
            return false;
        for (var i = start; i < key.Length; i++)
        {
            if (key[i] is < '0' or > '9')
                return false;
        }
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
