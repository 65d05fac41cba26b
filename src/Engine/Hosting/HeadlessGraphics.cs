namespace Hillfire.Engine;

/// <summary>A surface that draws nothing and counts what it was asked to draw; text is measured as a fixed-pitch font.</summary>
public sealed class HeadlessGraphics(int width, int height) : IGraphics
{
    private int clipDepth;

    public int width { get; set; } = width;
    public int height { get; set; } = height;

    public int triangles { get; private set; }
    public int texts { get; private set; }
    public int sprites { get; private set; }
    public int primitives { get; private set; }
    public List<string> drawnTexts { get; } = new();

    /// <summary>Remembers the texts drawn in the last frame, for tests that read the screen.</summary>
    public bool recordTexts { get; set; }

    public void Clear(Color color)
    {
        triangles = texts = sprites = primitives = 0;
        drawnTexts.Clear();
    }

    public void FillTriangles(ReadOnlySpan<Vec2> vertices, Color color) => triangles += vertices.Length / 3;
    public void FillRect(Rect rect, Color color) => primitives++;
    public void FillCircle(Vec2 center, float radius, Color color) => primitives++;
    public void DrawLine(Vec2 a, Vec2 b, float thickness, Color color) => primitives++;

    public void DrawSprite(Sprite sprite, Rect source, Vec2 topLeft, Vec2 topRight, Vec2 bottomRight, Vec2 bottomLeft, Color tint) => sprites++;

    public void DrawText(string text, Vec2 position, float fontSize, Color color, bool bold)
    {
        texts++;
        if (recordTexts)
            drawnTexts.Add(text);
    }

    public Vec2 MeasureText(string text, float fontSize, bool bold) => new(text.Length * fontSize * 0.55f, fontSize);

    public void PushClip(Rect rect) => clipDepth++;

    public void PopClip()
    {
        if (clipDepth == 0)
            throw new InvalidOperationException("PopClip without PushClip.");
        clipDepth--;
    }
}
