namespace Hillfire.Engine;

/// <summary>
/// The drawing surface a platform offers. Coordinates are pixels with the origin at the top left and y
/// pointing down; triangles may come in either winding. Implementations cache what they upload (sprite
/// textures, text measurements) and never change game state.
/// </summary>
public interface IGraphics
{
    int width { get; }
    int height { get; }

    void Clear(Color color);

    /// <summary>Fills consecutive triples of <paramref name="vertices"/> as triangles.</summary>
    void FillTriangles(ReadOnlySpan<Vec2> vertices, Color color);

    /// <summary>
    /// Fills triangles with a sprite, <paramref name="uvs"/> giving each vertex's place in sprite pixels (repeating
    /// past its edges). A surface that cannot texture triangles fills them with the tint.
    /// </summary>
    void FillTexturedTriangles(ReadOnlySpan<Vec2> vertices, ReadOnlySpan<Vec2> uvs, Sprite sprite, Color tint) => FillTriangles(vertices, tint);

    void FillRect(Rect rect, Color color);

    void FillCircle(Vec2 center, float radius, Color color);

    void DrawLine(Vec2 a, Vec2 b, float thickness, Color color);

    /// <summary>Draws a sprite's <paramref name="source"/> rectangle (in sprite pixels) onto a quad given as top-left, top-right, bottom-right, bottom-left.</summary>
    void DrawSprite(Sprite sprite, Rect source, Vec2 topLeft, Vec2 topRight, Vec2 bottomRight, Vec2 bottomLeft, Color tint);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vec2 position, float fontSize, Color color, bool bold);

    /// <summary>The width and height of one line of text.</summary>
    Vec2 MeasureText(string text, float fontSize, bool bold);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
