namespace Hillfire.Game.Content;

/// <summary>
/// Breaks a message of unknown length (an error's text, which may hold addresses) into lines that fit a label,
/// since labels do not wrap: a line that runs past its label is cut off by the window's edges.
/// </summary>
internal static class TextWrap
{
    private const string Ellipsis = "...";

    /// <summary>
    /// <paramref name="text"/> in lines of at most <paramref name="maxChars"/> characters, broken at spaces and,
    /// for a word longer than a line, inside the word; past <paramref name="maxLines"/> lines the last one shown
    /// ends in "...". Lines are joined by newlines.
    /// </summary>
    public static string Lines(string text, int maxChars, int maxLines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxChars, Ellipsis.Length + 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLines, 1);
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var rest = word.AsSpan();
            if (line.Length > 0 && line.Length + 1 + rest.Length <= maxChars)
            {
                line.Append(' ').Append(rest);
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            while (rest.Length > maxChars)
            {
                lines.Add(rest[..maxChars].ToString());
                rest = rest[maxChars..];
            }
            line.Append(rest);
        }
        if (line.Length > 0)
            lines.Add(line.ToString());
        if (lines.Count > maxLines)
        {
            var last = lines[maxLines - 1];
            lines.RemoveRange(maxLines - 1, lines.Count - maxLines + 1);
            lines.Add(last[..Math.Min(last.Length, maxChars - Ellipsis.Length)] + Ellipsis);
        }
        return string.Join('\n', lines);
    }
}
