namespace Hillfire.Engine;

/// <summary>
/// A picture made in code: RGBA pixels (row 0 at the top), a pivot in [0, 1]² (from the bottom left) and a
/// scale of pixels per world unit. Platforms upload it once; <see cref="version"/> tells them to re-upload.
/// </summary>
public sealed class Sprite
{
    private static int nextId;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> cached = new();

    private readonly Lock paintGate = new();
    private byte[]? data;
    private Func<int, int, Color>? painter;

    public Sprite(int width, int height, byte[] rgba, float pixelsPerUnit = 100, Vec2? pivot = null, string name = "sprite")
        : this(width, height, pixelsPerUnit, pivot, name)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel buffer must hold width × height RGBA pixels.", nameof(rgba));
        data = rgba;
    }

    private Sprite(int width, int height, float pixelsPerUnit, Vec2? pivot, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vec2(0.5f, 0.5f);
        this.name = name;
        id = Interlocked.Increment(ref nextId);
    }

    public int id { get; }
    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>The RGBA pixels; a picture made with <see cref="CreateLazy"/> is painted on the first read.</summary>
    public byte[] pixels
    {
        get
        {
            if (data is { } ready)
                return ready;
            lock (paintGate)
            {
                if (data is null)
                {
                    data = Paint(width, height, painter!);
                    painter = null;
                }
                return data;
            }
        }
    }

    /// <summary>Whether the pixels exist yet (a lazy picture that was never drawn has none).</summary>
    public bool isPainted => data is not null;
    public float pixelsPerUnit { get; }
    public Vec2 pivot { get; }
    public int version { get; private set; }

    /// <summary>The size in world units.</summary>
    public Vec2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    /// <summary>Paints every pixel with <paramref name="paint"/>(x, y), y counted from the top.</summary>
    public static Sprite Create(int width, int height, Func<int, int, Color> paint, float pixelsPerUnit = 100, Vec2? pivot = null, string name = "sprite") =>
        new(width, height, Paint(width, height, paint), pixelsPerUnit, pivot, name);

    /// <summary>
    /// Like <see cref="Create"/>, but painted only when its pixels are first read (when a platform first draws it),
    /// so pictures that a scene builds but never shows cost nothing. <paramref name="paint"/> must depend only on
    /// what it captured when it was made.
    /// </summary>
    public static Sprite CreateLazy(int width, int height, Func<int, int, Color> paint, float pixelsPerUnit = 100, Vec2? pivot = null, string name = "sprite")
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Sprite(width, height, pixelsPerUnit, pivot, name) { painter = paint };
    }

    /// <summary>
    /// The picture kept for the whole process under <paramref name="key"/>, made by <paramref name="make"/> the first
    /// time: procedural pictures that every load of a scene builds alike are built once. The key must name everything
    /// the picture depends on; a kept picture must not be changed.
    /// </summary>
    public static Sprite Cached(string key, Func<Sprite> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        return cached.GetOrAdd(key, _ => make());
    }

    private static byte[] Paint(int width, int height, Func<int, int, Color> paint)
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
        return data;
    }

    /// <summary>A plain white square, tinted by whoever draws it.</summary>
    public static Sprite white { get; } = Create(4, 4, (_, _) => Color.white, 4, name: "white");

    public void MarkChanged() => version++;

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
