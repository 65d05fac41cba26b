using System.Numerics;

namespace Project.UI;

/// <summary>
/// Paints a tank's picture for its showroom card from the templates the battles use: every shape renderer of
/// the body and of the weapon, the weapon mounted on the body's first child and raised a little, drawn in
/// their sorting order and fitted into the picture with a margin. What the card shows is therefore what
/// drives onto the ground, whatever the catalogue holds.
/// </summary>
public static class TankPicture
{
    public const int DefaultWidth = 240;
    public const int DefaultHeight = 150;

    /// <summary>The weapon's elevation in the picture, in degrees.</summary>
    public const float Elevation = 18;

    private const int Samples = 3;
    private const float Margin = 0.08f;

    private enum Kind
    {
        Polygon,
        Circle,
        Rectangle,
    }

    // One shape in picture space: the map from picture space into the shape's local space, and its outline.
    private sealed record Shape(Kind kind, Matrix3x2 toLocal, Vec2[] polygon, float radius, Vec2 min, Vec2 max, Color color, int order, int sequence)
    {
        // The shape's bounds in picture space, for a quick miss.
        public Vec2 lo;
        public Vec2 hi;
    }

    public static Sprite Render(GameObject body, GameObject? weapon, int width = DefaultWidth, int height = DefaultHeight)
    {
        ArgumentNullException.ThrowIfNull(body);
        var shapes = new List<Shape>();
        var root = body.transform;
        Collect(root, Matrix3x2.Identity, root, shapes);
        if (weapon is not null && root.childCount > 0)
        {
            var mount = root.GetChild(0).localPosition;
            var placed = Matrix3x2.CreateRotation(Elevation * MathF.PI / 180) * Matrix3x2.CreateTranslation(mount.x, mount.y);
            Collect(weapon.transform, placed, weapon.transform, shapes);
        }
        shapes.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence));

        var (lo, hi) = Bounds(shapes);
        var size = hi - lo;
        var usable = new Vec2(width * (1 - 2 * Margin), height * (1 - 2 * Margin));
        var scale = size.x <= 0 || size.y <= 0 ? 1 : MathF.Min(usable.x / size.x, usable.y / size.y);
        var center = (lo + hi) * 0.5f;
        // Row 0 is the top of the picture; y grows upward in the tank's space.
        Vector2 At(float px, float py) => new((px - width / 2f) / scale + center.x, (height / 2f - py) / scale + center.y);

        // Painted when first drawn: a battle loads the catalogue too, and never shows the pictures.
        var painted = new Lazy<byte[]>(() => Paint(shapes, width, height, At));
        return Sprite.CreateLazy(width, height, (x, y) =>
        {
            var p = painted.Value;
            var i = (y * width + x) * 4;
            return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
        }, scale, name: body.name + " picture");
    }

    private static byte[] Paint(List<Shape> shapes, int width, int height, Func<float, float, Vector2> point)
    {
        // Which shape covers each pixel corner: a pixel whose four corners see the same shape is filled with
        // it at once, only the pixels along an edge are sampled finely.
        var corners = new int[(width + 1) * (height + 1)];
        for (var cy = 0; cy <= height; cy++)
        {
            for (var cx = 0; cx <= width; cx++)
                corners[cy * (width + 1) + cx] = ShapeAt(shapes, point(cx, cy));
        }
        var pixels = new byte[width * height * 4];
        for (var py = 0; py < height; py++)
        {
            for (var px = 0; px < width; px++)
            {
                var i = (py * width + px) * 4;
                var a0 = corners[py * (width + 1) + px];
                if (a0 == corners[py * (width + 1) + px + 1] && a0 == corners[(py + 1) * (width + 1) + px] && a0 == corners[(py + 1) * (width + 1) + px + 1])
                {
                    if (a0 >= 0)
                        Write(pixels, i, shapes[a0].color, 1);
                    continue;
                }
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var hit = ShapeAt(shapes, point(px + (sx + 0.5f) / Samples, py + (sy + 0.5f) / Samples));
                        if (hit < 0)
                            continue;
                        var c = shapes[hit].color;
                        r += c.r * c.a;
                        g += c.g * c.a;
                        b += c.b * c.a;
                        a += c.a;
                    }
                }
                if (a > 0)
                    Write(pixels, i, new Color(r / a, g / a, b / a, 1), a / (Samples * Samples));
            }
        }
        return pixels;

    }

    private static void Write(byte[] pixels, int i, Color c, float coverage)
    {
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a * coverage);
    }

    // The topmost shape at a point of the picture, or −1.
    private static int ShapeAt(List<Shape> shapes, Vector2 p)
    {
        for (var i = shapes.Count - 1; i >= 0; i--)
        {
            var s = shapes[i];
            if (p.X < s.lo.x || p.X > s.hi.x || p.Y < s.lo.y || p.Y > s.hi.y)
                continue;
            var q = Vector2.Transform(p, s.toLocal);
            var inside = s.kind switch
            {
                Kind.Circle => q.LengthSquared() < s.radius * s.radius,
                Kind.Rectangle => q.X >= s.min.x && q.X <= s.max.x && q.Y >= s.min.y && q.Y <= s.max.y,
                _ => Inside(s.polygon, q),
            };
            if (inside)
                return i;
        }
        return -1;
    }

    // Walks the active part of a template below `node`; `toPicture` maps `top`'s space into picture space.
    private static void Collect(Transform node, Matrix3x2 toPicture, Transform top, List<Shape> into)
    {
        if (node != top && !node.gameObject.activeSelf)
            return;
        foreach (var component in node.gameObject.GetComponents<Renderer>())
        {
            if (component is not Renderer { enabled: true } renderer)
                continue;
            var localToPicture = LocalToTop(node, top) * toPicture;
            if (!Matrix3x2.Invert(localToPicture, out var toLocal))
                continue;
            var shape = renderer switch
            {
                PolygonRenderer poly when poly.polygon.Length >= 3 =>
                    new Shape(Kind.Polygon, toLocal, poly.polygon, 0, default, default, poly.color, poly.sortingOrder, into.Count),
                CircleRenderer circle =>
                    new Shape(Kind.Circle, toLocal, [], circle.radius, default, default, circle.color, circle.sortingOrder, into.Count),
                RectangleRenderer rect => new Shape(Kind.Rectangle, toLocal, [], 0,
                    new Vec2(-rect.pivot.x * rect.size.x, -rect.pivot.y * rect.size.y),
                    new Vec2((1 - rect.pivot.x) * rect.size.x, (1 - rect.pivot.y) * rect.size.y), rect.color, rect.sortingOrder, into.Count),
                _ => null,
            };
            if (shape is not null && shape.color.a > 0)
                into.Add(shape);
        }
        for (var i = 0; i < node.childCount; i++)
            Collect(node.GetChild(i), toPicture, top, into);
    }

    // The 2-D part of the map from a node's local space into `top`'s local space.
    private static Matrix3x2 LocalToTop(Transform node, Transform top)
    {
        var m = Matrix3x2.Identity;
        for (var t = node; t is not null && t != top; t = t.parent)
        {
            var z = t.localEulerAngles.z * MathF.PI / 180;
            var s = t.localScale;
            var p = t.localPosition;
            m = m * Matrix3x2.CreateScale(s.x, s.y) * Matrix3x2.CreateRotation(z) * Matrix3x2.CreateTranslation(p.x, p.y);
        }
        return m;
    }

    private static (Vec2 Min, Vec2 Max) Bounds(List<Shape> shapes)
    {
        Vec2 lo = new(float.MaxValue, float.MaxValue), hi = new(float.MinValue, float.MinValue);
        foreach (var s in shapes)
        {
            if (!Matrix3x2.Invert(s.toLocal, out var toPicture))
                continue;
            IEnumerable<Vec2> outline = s.kind switch
            {
                Kind.Circle => Enumerable.Range(0, 16).Select(i => new Vec2(MathF.Cos(i * MathF.Tau / 16) * s.radius, MathF.Sin(i * MathF.Tau / 16) * s.radius)),
                Kind.Rectangle => [s.min, new Vec2(s.max.x, s.min.y), s.max, new Vec2(s.min.x, s.max.y)],
                _ => s.polygon,
            };
            Vec2 slo = new(float.MaxValue, float.MaxValue), shi = new(float.MinValue, float.MinValue);
            foreach (var v in outline)
            {
                var q = Vector2.Transform(new Vector2(v.x, v.y), toPicture);
                slo = new Vec2(MathF.Min(slo.x, q.X), MathF.Min(slo.y, q.Y));
                shi = new Vec2(MathF.Max(shi.x, q.X), MathF.Max(shi.y, q.Y));
            }
            // A circle's sixteen points lie inside it: widen its box to hold the whole circle.
            var pad = s.kind == Kind.Circle ? new Vec2(1, 1) * (0.03f * (shi.x - slo.x) + 1e-4f) : new Vec2(1e-4f, 1e-4f);
            s.lo = slo - pad;
            s.hi = shi + pad;
            lo = Vec2.Min(lo, slo);
            hi = Vec2.Max(hi, shi);
        }
        return shapes.Count == 0 ? (Vec2.zero, Vec2.one) : (lo, hi);
    }

    // Even-odd rule.
    private static bool Inside(Vec2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vec2 a = polygon[i], b = polygon[j];
            if ((a.y > p.Y) != (b.y > p.Y) && p.X < (b.x - a.x) * (p.Y - a.y) / (b.y - a.y) + a.x)
                inside = !inside;
        }
        return inside;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
