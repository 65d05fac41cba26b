using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hillfire.Engine.Raylib;

/// <summary>
/// The window's drawing surface. Triangles and quads are re-ordered to the winding Raylib keeps (it culls
/// the other one); sprites become textures once; text uses <see cref="FontSet"/>.
/// </summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
{
    private readonly TextureCache textures = new();
    private readonly FontSet fonts = new();
    private readonly Stack<Rect> clips = new();

    public int width { get; private set; } = 1;
    public int height { get; private set; } = 1;

    /// <summary>Whether a system TrueType font was found (otherwise the built-in font draws text).</summary>
    public bool hasTrueTypeFont => fonts.hasTrueType;

    public int textureCount => textures.count;

    /// <summary>Called by the host before each frame is drawn.</summary>
    internal void BeginFrame()
    {
        fonts.Refresh();
        width = Math.Max(1, GetScreenWidth());
        height = Math.Max(1, GetScreenHeight());
        clips.Clear();
    }

    /// <summary>Called by the host after the frame: a clip left open by a renderer must not leak into the next frame.</summary>
    internal void EndFrame()
    {
        if (clips.Count > 0)
        {
            clips.Clear();
            EndScissorMode();
        }
    }

    /// <summary>The host's frame probe: the loop's first drawing call (the clear) marks where drawing begins.</summary>
    internal FrameProbe? probe { get; init; }

    public void Clear(Color color)
    {
        probe?.BeginDraw();
        ClearBackground(Colors.ToRaylib(color));
    }

    // Vertices handed to rlgl between two batch checks: a batch that fills up is drawn and begun again between
    // whole triangles, never inside one.
    private const int ChunkVertices = 768;

    public void FillTriangles(ReadOnlySpan<Vec2> vertices, Color color)
    {
        // One rlgl primitive for the whole shape rather than a DrawTriangle call per triangle.
        var c = Colors.ToRaylib(color);
        var count = vertices.Length - vertices.Length % 3;
        for (var chunk = 0; chunk < count; chunk += ChunkVertices)
        {
            var end = Math.Min(count, chunk + ChunkVertices);
            Rlgl.CheckRenderBatchLimit(end - chunk);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var i = chunk; i < end; i += 3)
            {
                Vec2 a = vertices[i], b = vertices[i + 1], d = vertices[i + 2];
                // Raylib keeps triangles that run counter-clockwise on screen (y down): a negative cross product.
                var cross = (b.x - a.x) * (d.y - a.y) - (b.y - a.y) * (d.x - a.x);
                if (cross == 0)
                    continue;
                if (cross > 0)
                    (b, d) = (d, b);
                Rlgl.Vertex2f(a.x, a.y);
                Rlgl.Vertex2f(b.x, b.y);
                Rlgl.Vertex2f(d.x, d.y);
            }
            Rlgl.End();
        }
    }

    public void FillTexturedTriangles(ReadOnlySpan<Vec2> vertices, ReadOnlySpan<Vec2> uvs, Sprite sprite, Color tint)
    {
        // Texture coordinates past 1 repeat the picture.
        var texture = textures.Get(sprite, repeat: true);
        float su = 1f / sprite.width, sv = 1f / sprite.height;
        var c = Colors.ToRaylib(tint);
        var count = Math.Min(vertices.Length, uvs.Length);
        count -= count % 3;
        for (var chunk = 0; chunk < count; chunk += ChunkVertices)
        {
            var end = Math.Min(count, chunk + ChunkVertices);
            // A full batch is drawn and reset, texture included: set the texture after the check.
            Rlgl.CheckRenderBatchLimit(end - chunk);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var i = chunk; i < end; i += 3)
            {
                Vec2 a = vertices[i], b = vertices[i + 1], d = vertices[i + 2];
                var cross = (b.x - a.x) * (d.y - a.y) - (b.y - a.y) * (d.x - a.x);
                if (cross == 0)
                    continue;
                var (j, k) = cross < 0 ? (i + 1, i + 2) : (i + 2, i + 1);
                TexturedVertex(a, uvs[i], su, sv);
                TexturedVertex(vertices[j], uvs[j], su, sv);
                TexturedVertex(vertices[k], uvs[k], su, sv);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void TexturedVertex(Vec2 p, Vec2 uv, float su, float sv)
    {
        Rlgl.TexCoord2f(uv.x * su, uv.y * sv);
        Rlgl.Vertex2f(p.x, p.y);
    }

    public void FillRect(Rect rect, Color color) =>
        DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), Colors.ToRaylib(color));

    // How far, in pixels, a circle's edge may fall inside the true circle between two of its corners.
    private const float CircleTolerance = 0.25f;

    /// <summary>Corners of a filled circle of <paramref name="radius"/> pixels: enough that no edge strays past the tolerance.</summary>
    internal static int CircleSegments(float radius)
    {
        if (radius <= CircleTolerance)
            return 6;
        var step = 2 * MathF.Acos(1 - CircleTolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / step), 6, 128);
    }

    // Raylib's own circle with as many corners as its size needs: a shell's or a preview's dot takes 8 in place
    // of the 36 that every circle gets by default, which the software renderer pays for per vertex.
    public void FillCircle(Vec2 center, float radius, Color color) =>
        DrawCircleSector(V(center), radius, 0, 360, CircleSegments(radius), Colors.ToRaylib(color));

    public void DrawLine(Vec2 a, Vec2 b, float thickness, Color color) => DrawLineEx(V(a), V(b), thickness, Colors.ToRaylib(color));

    public void DrawSprite(Sprite sprite, Rect source, Vec2 topLeft, Vec2 topRight, Vec2 bottomRight, Vec2 bottomLeft, Color tint)
    {
        var texture = textures.Get(sprite, repeat: false);
        float u0 = source.x / sprite.width, u1 = (source.x + source.width) / sprite.width;
        float v0 = source.y / sprite.height, v1 = (source.y + source.height) / sprite.height;
        var c = Colors.ToRaylib(tint);

        // Corners in Raylib's order (top-left, bottom-left, bottom-right, top-right) unless mirroring reversed them.
        var cross = (bottomLeft.x - topLeft.x) * (bottomRight.y - topLeft.y) - (bottomLeft.y - topLeft.y) * (bottomRight.x - topLeft.x);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        if (cross < 0)
        {
            Corner(topLeft, u0, v0);
            Corner(bottomLeft, u0, v1);
            Corner(bottomRight, u1, v1);
            Corner(topRight, u1, v0);
        }
        else
        {
            Corner(topLeft, u0, v0);
            Corner(topRight, u1, v0);
            Corner(bottomRight, u1, v1);
            Corner(bottomLeft, u0, v1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vec2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.x, p.y);
    }

    public void DrawText(string text, Vec2 position, float fontSize, Color color, bool bold)
    {
        if (text.Length > 0 && fontSize > 0)
            fonts.Draw(text, position, fontSize, color, bold);
    }

    public Vec2 MeasureText(string text, float fontSize, bool bold) =>
        text.Length == 0 || fontSize <= 0 ? new Vec2(0, MathF.Max(0, fontSize)) : fonts.Measure(text, fontSize, bold);

    public void PushClip(Rect rect)
    {
        if (clips.TryPeek(out var outer))
            rect = Intersect(rect, outer);
        clips.Push(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
            throw new InvalidOperationException("PopClip without PushClip.");
        clips.Pop();
        if (clips.TryPeek(out var outer))
            Scissor(outer);
        else
            EndScissorMode();
    }

    private static void Scissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.x + r.width), y1 = (int)MathF.Ceiling(r.y + r.height);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static Vector2 V(Vec2 v) => new(v.x, v.y);

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
    }
}
