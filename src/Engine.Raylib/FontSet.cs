using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hillfire.Engine.Raylib;

/// <summary>
/// The text faces: a system TrueType font (regular and bold) rasterised at a few sizes, each text drawn from
/// the nearest atlas at or above its size so small text stays sharp. Only the code points asked for are
/// rasterised, so a character seen for the first time is added and the atlases are rebuilt between frames.
/// Without a TrueType font the built-in bitmap font is used.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] atlasSizes = [16, 24, 32, 48, 64, 96, 128];

    // Families tried in order; the first with a regular face wins.
    private static readonly (string Regular, string Bold)[] families =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("FreeSans.ttf", "FreeSansBold.ttf"),
    ];

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly HashSet<int> codePoints = new();
    private readonly Dictionary<(bool Bold, int Size), Font> atlases = new();
    private readonly Dictionary<(string Text, float Size, bool Bold), Vec2> measured = new();
    private int[] codePointArray = [];
    private bool codePointsChanged;

    public FontSet()
    {
        (regularPath, boldPath) = FindFamily();
        for (var c = 32; c < 127; c++)
            codePoints.Add(c);
        // Latin-1 and Latin Extended-A, dashes, quotes, bullets, the ellipsis, arrows and a few signs.
        for (var c = 0xA0; c < 0x180; c++)
            codePoints.Add(c);
        for (var c = 0x2010; c < 0x2028; c++)
            codePoints.Add(c);
        foreach (var c in "€™←↑→↓✓✗★☆•·×÷°±")
            codePoints.Add(c);
        codePointArray = codePoints.Order().ToArray();
        if (regularPath is null)
            Debug.LogWarning("No TrueType font found; text uses the built-in font.");
    }

    public bool hasTrueType => regularPath is not null;

    public string? fontPath => regularPath;

    /// <summary>Rebuilds the atlases when new characters were seen; call between frames, never while a frame is drawn.</summary>
    public void Refresh()
    {
        if (!codePointsChanged)
            return;
        codePointsChanged = false;
        codePointArray = codePoints.Order().ToArray();
        UnloadAtlases();
        measured.Clear();
    }

    public void Draw(string text, Vec2 position, float size, Color color, bool bold)
    {
        Note(text);
        var (font, spacing) = Pick(size, bold);
        DrawTextEx(font, text, new Vector2(MathF.Round(position.x), MathF.Round(position.y)), size, spacing, Colors.ToRaylib(color));
    }

    public Vec2 Measure(string text, float size, bool bold)
    {
        if (measured.TryGetValue((text, size, bold), out var cached))
            return cached;
        Note(text);
        var (font, spacing) = Pick(size, bold);
        var m = MeasureTextEx(font, text, size, spacing);
        var result = new Vec2(m.X, m.Y);
        // Texts that change every frame (timers) would grow the cache without end.
        if (measured.Count > 4096)
            measured.Clear();
        measured[(text, size, bold)] = result;
        return result;
    }

    private void Note(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && codePoints.Add(rune.Value))
                codePointsChanged = true;
        }
    }

    private (Font Font, float Spacing) Pick(float size, bool bold)
    {
        if (regularPath is null)
            return (GetFontDefault(), MathF.Max(1, size / 10f));
        var atlas = atlasSizes[^1];
        foreach (var s in atlasSizes)
        {
            if (s >= size)
            {
                atlas = s;
                break;
            }
        }
        var useBold = bold && boldPath is not null;
        if (!atlases.TryGetValue((useBold, atlas), out var font))
        {
            font = LoadFontEx(useBold ? boldPath! : regularPath, atlas, codePointArray, codePointArray.Length);
            if (!IsFontValid(font))
                font = GetFontDefault();
            else
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            atlases[(useBold, atlas)] = font;
        }
        return (font, 0);
    }

    private void UnloadAtlases()
    {
        var builtIn = GetFontDefault().Texture.Id;
        foreach (var font in atlases.Values)
        {
            if (font.Texture.Id != builtIn)
                UnloadFont(font);
        }
        atlases.Clear();
    }

    public void Dispose() => UnloadAtlases();

    private static (string?, string?) FindFamily()
    {
        var roots = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            roots.Add(Path.Combine(home, ".local", "share", "fonts"));
            roots.Add(Path.Combine(home, ".fonts"));
        }
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
            roots.Add(windows);
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var root in roots.Where(Directory.Exists))
        {
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories))
                    files.TryAdd(Path.GetFileName(f), f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder only narrows the choice of fonts.
            }
        }
        foreach (var (regular, bold) in families)
        {
            if (files.TryGetValue(regular, out var r))
                return (r, files.GetValueOrDefault(bold));
        }
        return (null, null);
    }
}
