using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>Round shapes of the local battle's panel, painted once in code with soft edges.</summary>
public static class LocalBattleSprites
{
    private const int Size = 128;

    /// <summary>A filled circle.</summary>
    public static Sprite Disc { get; } = Sprite.Create(Size, Size, (x, y) => new Color(1, 1, 1, Coverage(Radial(x, y), 0, 1)), name: "disc");

    /// <summary>A circle's outline with a faint inside.</summary>
    public static Sprite Ring { get; } = Sprite.Create(Size, Size, (x, y) =>
    {
        var r = Radial(x, y);
        var edge = Coverage(r, 0.86f, 1f);
        var inside = Coverage(r, 0, 0.86f) * 0.25f;
        return new Color(1, 1, 1, MathF.Max(edge, inside));
    }, name: "ring");

    /// <summary>A rectangle with rounded corners.</summary>
    public static Sprite Pill { get; } = Sprite.Create(Size, Size / 2, (x, y) =>
    {
        const float corner = 16f;
        var px = x + 0.5f;
        var py = y + 0.5f;
        var cx = Math.Clamp(px, corner, Size - corner);
        var cy = Math.Clamp(py, corner, Size / 2 - corner);
        var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        return new Color(1, 1, 1, Math.Clamp(corner - d + 0.5f, 0, 1));
    }, name: "pill");

    /// <summary>Arrow heads pointing up, down, left and right (markers over a tank and at the screen's edge).</summary>
    public static Sprite ArrowUp { get; } = Arrow(0, 1, "arrow up");
    public static Sprite ArrowDown { get; } = Arrow(0, -1, "arrow down");
    public static Sprite ArrowLeft { get; } = Arrow(-1, 0, "arrow left");
    public static Sprite ArrowRight { get; } = Arrow(1, 0, "arrow right");

    // A triangle with its tip at the side (dx, dy) points to, y up (the painter counts rows from the top).
    private static Sprite Arrow(int dx, int dy, string name) => Sprite.Create(64, 64, (x, y) =>
    {
        var u = (x + 0.5f) / 32f - 1;
        var v = 1 - (y + 0.5f) / 32f;
        // Along the arrow a runs from its base (−1) to its tip (1); across it b.
        var a = dx != 0 ? u * dx : v * dy;
        var b = dx != 0 ? v : u;
        var half = (1 - a) * 0.5f;
        var coverage = Math.Clamp((half - MathF.Abs(b)) * 32f, 0, 1) * Math.Clamp((1 - MathF.Abs(a)) * 32f, 0, 1);
        return new Color(1, 1, 1, coverage);
    }, name: name);

    // Distance from the centre, 1 at the edge of the square's inscribed circle.
    private static float Radial(int x, int y)
    {
        var dx = (x + 0.5f) / (Size / 2f) - 1;
        var dy = (y + 0.5f) / (Size / 2f) - 1;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    // How much of a pixel at radius r lies in the band [inner, outer], with an edge of 1.5 pixels.
    private static float Coverage(float r, float inner, float outer)
    {
        var soft = 1.5f / (Size / 2f);
        return Math.Clamp((outer - r) / soft, 0, 1) * (inner <= 0 ? 1 : Math.Clamp((r - inner) / soft, 0, 1));
    }
}
