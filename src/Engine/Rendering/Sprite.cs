namespace Hillfire.Engine;

/// <summary>
/// A picture made in code: RGBA pixels (row 0 at the top), a pivot in [0, 1]² (from the bottom left) and a
/// scale of pixels per world unit. Platforms upload it once; <see cref="version"/> tells them to re-upload.
/// </summary>
public sealed class Sprite
{
    private static int nextId;

    public Sprite(int width, int height, byte[] rgba, float pixelsPerUnit = 100, Vec2? pivot = null, string name = "sprite")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel buffer must hold width × height RGBA pixels.", nameof(rgba));
        this.width = width;
        this.height = height;
        pixels = rgba;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vec2(0.5f, 0.5f);
        this.name = name;
        id = Interlocked.Increment(ref nextId);
    }

    public int id { get; }
    public string name { get; }
    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; }
    public float pixelsPerUnit { get; }
    public Vec2 pivot { get; }
    public int version { get; private set; }

    /// <summary>The size in world units.</summary>
    public Vec2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    /// <summary>Paints every pixel with <paramref name="paint"/>(x, y), y counted from the top.</summary>
    public static Sprite Create(int width, int height, Func<int, int, Color> paint, float pixelsPerUnit = 100, Vec2? pivot = null, string name = "sprite")
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = paint(x, y);
                var i = (y * width + x) * 4;
                data[i] = ToByte(c.r);
                data[i + 1] = ToByte(c.g);
                data[i + 2] = ToByte(c.b);
                data[i + 3] = ToByte(c.a);
            }
        }
        return new Sprite(width, height, data, pixelsPerUnit, pivot, name);
    }

    /// <summary>A plain white square, tinted by whoever draws it.</summary>
    public static Sprite white { get; } = Create(4, 4, (_, _) => Color.white, 4, name: "white");

    public void MarkChanged() => version++;

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
