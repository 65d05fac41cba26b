using System.Globalization;
using System.Text;

namespace Hillfire.Engine.UI;

/// <summary>One stretch of text drawn in one style. A null colour means the text widget's own colour.</summary>
public readonly record struct TextRun(string text, float fontSize, Color? color, bool bold);

/// <summary>One line of text: its runs, left to right.</summary>
public sealed class TextLine(TextRun[] runs, float emptyFontSize)
{
    public TextRun[] runs { get; } = runs;

    /// <summary>The font size in effect on a line without runs, which still takes up height.</summary>
    public float emptyFontSize { get; } = emptyFontSize;

    /// <summary>The line's characters without tags.</summary>
    public string plainText => string.Concat(runs.Select(static r => r.text));
}

/// <summary>
/// Parses the rich-text tags the text widget understands: <c>&lt;br&gt;</c> (line break), <c>&lt;size=N&gt;</c>,
/// <c>&lt;color=#RRGGBB&gt;</c> (also #RRGGBBAA and a few colour names), <c>&lt;b&gt;</c> and their closing
/// tags; <c>&lt;i&gt;</c> is accepted and ignored. A tag that is not understood, or a closing tag without its
/// opening, stays as literal text; a tag left open lasts to the end. A newline character also breaks the line.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<TextLine> Parse(string text, float fontSize, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new Parser(fontSize);
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                parser.BreakLine();
                i++;
                continue;
            }
            if (ch == '\r')
            {
                i++;
                continue;
            }
            if (richText && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && parser.TryTag(text.AsSpan(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }
            parser.Append(ch);
            i++;
        }
        return parser.Finish();
    }

    private sealed class Parser(float baseSize)
    {
        private readonly List<TextLine> lines = new();
        private readonly List<TextRun> runs = new();
        private readonly StringBuilder pending = new();
        private readonly Stack<float> sizes = new();
        private readonly Stack<Color> colors = new();
        private int boldDepth;
        private int italicDepth;

        private float size => sizes.Count > 0 ? sizes.Peek() : baseSize;

        public void Append(char c) => pending.Append(c);

        public void BreakLine()
        {
            Flush();
            lines.Add(new TextLine([.. runs], size));
            runs.Clear();
        }

        public IReadOnlyList<TextLine> Finish()
        {
            BreakLine();
            return lines;
        }

        private void Flush()
        {
            if (pending.Length == 0)
                return;
            runs.Add(new TextRun(pending.ToString(), size, colors.Count > 0 ? colors.Peek() : null, boldDepth > 0));
            pending.Clear();
        }

        public bool TryTag(ReadOnlySpan<char> tag)
        {
            tag = tag.Trim();
            if (Is(tag, "br") || Is(tag, "br/") || Is(tag, "br /"))
            {
                BreakLine();
                return true;
            }
            if (Is(tag, "b"))
                return Apply(() => boldDepth++);
            if (Is(tag, "/b"))
                return boldDepth > 0 && Apply(() => boldDepth--);
            if (Is(tag, "i"))
                return Apply(() => italicDepth++);
            if (Is(tag, "/i"))
                return italicDepth > 0 && Apply(() => italicDepth--);
            if (Is(tag, "/size"))
                return sizes.Count > 0 && Apply(() => sizes.Pop());
            if (Is(tag, "/color"))
                return colors.Count > 0 && Apply(() => colors.Pop());
            if (StartsWith(tag, "size="))
            {
                var value = Unquote(tag[5..]);
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0)
                    return false;
                return Apply(() => sizes.Push(s));
            }
            if (StartsWith(tag, "color="))
            {
                var value = Unquote(tag[6..]).ToString();
                if (!TryColor(value, out var c))
                    return false;
                return Apply(() => colors.Push(c));
            }
            return false;
        }

        private bool Apply(Action change)
        {
            Flush();
            change();
            return true;
        }

        private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

        private static bool StartsWith(ReadOnlySpan<char> tag, string prefix) => tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

        private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        {
            v = v.Trim();
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
                v = v[1..^1];
            return v;
        }

        private static bool TryColor(string value, out Color c)
        {
            if (value.StartsWith('#'))
                return Color.TryParseHex(value, out c);
            c = value.ToUpperInvariant() switch
            {
                "WHITE" => Color.white,
                "BLACK" => Color.black,
                "RED" => Color.red,
                "GREEN" => Color.green,
                "BLUE" => Color.blue,
                "YELLOW" => Color.yellow,
                "GREY" or "GRAY" => Color.gray,
                "ORANGE" => new Color(1, 0.65f, 0),
                _ => Color.clear,
            };
            return c != Color.clear;
        }
    }
}
