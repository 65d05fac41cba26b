namespace Hillfire.Engine.UI;

/// <summary>
/// A text label inside its rectangle, aligned by <see cref="alignment"/>, with optional rich-text tags
/// (see <see cref="RichText"/>). Sizes are canvas units, so a label scales with its canvas. The parsed runs
/// and their measurements are kept until the text, size or tag setting changes: an unchanged label costs no
/// parsing or measuring per frame. Text does not wrap; lines break only at <c>&lt;br&gt;</c> and newlines.
/// </summary>
public class Text : Graphic
{
    private string textField = "";
    private int fontSizeField = 14;
    private bool richTextField = true;
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Extra space between lines, as a factor of each line's height.</summary>
    public float lineSpacing = 1;

    [NonSerialized] private IReadOnlyList<TextLine>? lines;
    [NonSerialized] private IGraphics? measuredWith;
    [NonSerialized] private float[][] runWidths = [];
    [NonSerialized] private float[] lineWidths = [];
    [NonSerialized] private float[] lineHeights = [];
    [NonSerialized] private float[][] runHeights = [];

    public Text()
    {
        raycastTarget = false;
        color = new Color(0.196f, 0.196f, 0.196f);
    }

    public string text
    {
        get => textField;
        set
        {
            value ??= "";
            if (value == textField)
                return;
            textField = value;
            Invalidate();
        }
    }

    public int fontSize
    {
        get => fontSizeField;
        set
        {
            if (value == fontSizeField)
                return;
            fontSizeField = value;
            Invalidate();
        }
    }

    public bool richText
    {
        get => richTextField;
        set
        {
            if (value == richTextField)
                return;
            richTextField = value;
            Invalidate();
        }
    }

    /// <summary>The parsed lines of the current text.</summary>
    public IReadOnlyList<TextLine> parsedLines => lines ??= RichText.Parse(textField, fontSizeField, richTextField);

    /// <summary>Width and height of the whole text block in canvas units, as <paramref name="graphics"/> measures it.</summary>
    public Vec2 MeasureBlock(IGraphics graphics)
    {
        Measure(graphics);
        float w = 0, h = 0;
        for (var i = 0; i < lineWidths.Length; i++)
        {
            w = MathF.Max(w, lineWidths[i]);
            h += lineHeights[i] * (i == 0 ? 1 : lineSpacing);
        }
        return new Vec2(w, h);
    }

    /// <summary>
    /// The text block's size in canvas units as it was measured for its last drawing, so that layout code can fit
    /// a label to its room; false before the label is first drawn and after a change that is not drawn yet.
    /// </summary>
    public bool TryGetDrawnSize(out Vec2 size)
    {
        if (measuredWith is null || lines is null)
        {
            size = Vec2.zero;
            return false;
        }
        size = MeasureBlock(measuredWith);
        return true;
    }

    private void Invalidate()
    {
        lines = null;
        measuredWith = null;
    }

    private void Measure(IGraphics graphics)
    {
        if (measuredWith == graphics && lines is not null)
            return;
        var parsed = parsedLines;
        runWidths = new float[parsed.Count][];
        runHeights = new float[parsed.Count][];
        lineWidths = new float[parsed.Count];
        lineHeights = new float[parsed.Count];
        for (var i = 0; i < parsed.Count; i++)
        {
            var runs = parsed[i].runs;
            runWidths[i] = new float[runs.Length];
            runHeights[i] = new float[runs.Length];
            float w = 0, h = 0;
            for (var j = 0; j < runs.Length; j++)
            {
                var size = graphics.MeasureText(runs[j].text, runs[j].fontSize, runs[j].bold);
                runWidths[i][j] = size.x;
                runHeights[i][j] = size.y;
                w += size.x;
                h = MathF.Max(h, size.y);
            }
            lineWidths[i] = w;
            lineHeights[i] = runs.Length == 0 ? parsed[i].emptyFontSize : h;
        }
        measuredWith = graphics;
    }

    protected internal override void Draw(UIPainter painter)
    {
        if (textField.Length == 0)
            return;
        var g = painter.graphics;
        var block = MeasureBlock(g);
        var r = rectTransform.rect;
        var c = drawColor;

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => r.yMax,
            1 => r.center.y + block.y / 2,
            _ => r.yMin + block.y,
        };

        // Pixels per local unit, for font sizes; text is drawn upright whatever the rotation.
        var t = transform;
        var origin = painter.LocalToPixels(t, Vec2.zero);
        var scale = (painter.LocalToPixels(t, Vec2.up) - origin).magnitude;
        if (scale <= 0)
            return;

        var parsed = lines!;
        var y = top;
        for (var i = 0; i < parsed.Count; i++)
        {
            if (i > 0)
                y -= lineHeights[i] * (lineSpacing - 1);
            var lineW = lineWidths[i];
            var x = column switch
            {
                0 => r.xMin,
                1 => r.center.x - lineW / 2,
                _ => r.xMax - lineW,
            };
            var runs = parsed[i].runs;
            for (var j = 0; j < runs.Length; j++)
            {
                var run = runs[j];
                // Runs of one line share their bottom edge, so a smaller size sits on the same base.
                var runTop = y - (lineHeights[i] - runHeights[i][j]);
                var pixel = painter.LocalToPixels(t, new Vec2(x, runTop));
                var runColor = run.color is { } rc ? rc * tint : c;
                if (run.color is not null)
                    runColor.a *= alphaMultiplier;
                var px = run.fontSize * scale;
                if (px >= 1 && run.text.Length > 0)
                    g.DrawText(run.text, pixel, px, runColor, run.bold);
                x += runWidths[i][j];
            }
            y -= lineHeights[i];
        }
    }
}
