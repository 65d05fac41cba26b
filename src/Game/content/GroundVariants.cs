using System.Globalization;
using Hillfire.Engine.UI;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>The look of one ground variant.</summary>
public sealed record GroundLook(string name, Color fill, Color edge, float edgeWidth, Color skyTop, Color skyBottom, Color hills, Color hillsShade);

/// <summary>
/// The ground variants of the battles: a sky canvas, a scrolling row of distant hills and the ground shape
/// with its manager, which builds the outline when the variant starts. The local battle's variants draw from
/// the engine's global generator; seeded variants (the online battle) build the same outline on every machine.
/// Around the field the land goes on, drawn only: beyond each side edge a stretch of hills that takes over from
/// the field's outline at the top of its border wall and covers the outline's fall to its end vertex, below the
/// field's base the bedrock, and behind the ground the haze at the foot of the distant hills, which is what a
/// crater shows through it however deep it goes. None of it has a collider, and none of it draws from a generator
/// the battle draws from.
/// </summary>
public static class GroundVariants
{
    /// <summary>Width and base height of every variant's field; the selector's size matches it.</summary>
    public static readonly Vec2 FieldSize = new(60, 7);

    public const int SkyOrder = -20;
    public const int HillsOrder = -10;
    public const int GroundOrder = 0;

    /// <summary>The land past the field's ends draws over the field, whose fall to its end vertex it covers.</summary>
    public const int LandOrder = GroundOrder + 1;
    private const float TileWidth = 16;
    private const int TileCount = 16;

    /// <summary>How far the drawn land reaches beyond the field's side edges, below its base and above the sky's top.</summary>
    public const float Surroundings = 200;

    /// <summary>Width of the line along the ground's steep and overhanging walls.</summary>
    public const float WallWidth = 0.1f;

    public static readonly GroundLook[] Looks =
    [
        new("Meadow", Color.Hex("#6B4A2B"), Color.Hex("#5DAA3A"), 0.35f, Color.Hex("#4F98DE"), Color.Hex("#CDE8F7"), Color.Hex("#86B77F"), Color.Hex("#6E9E6A")),
        new("Desert", Color.Hex("#C08E52"), Color.Hex("#EBCB86"), 0.3f, Color.Hex("#E8A45A"), Color.Hex("#FBE6B8"), Color.Hex("#D6A266"), Color.Hex("#C08A50")),
        new("Snow", Color.Hex("#7C889C"), Color.Hex("#F4F8FC"), 0.45f, Color.Hex("#7FA6D0"), Color.Hex("#E8F0F8"), Color.Hex("#C6D3E3"), Color.Hex("#AAB9CC")),
        new("Dusk", Color.Hex("#3A2A3C"), Color.Hex("#8A5A9A"), 0.3f, Color.Hex("#24184A"), Color.Hex("#E5825E"), Color.Hex("#4E3252"), Color.Hex("#3E2642")),
    ];

    public static int Count => Looks.Length;

    /// <summary>The template of variant <paramref name="index"/>; with a seed its outline is fixed by that seed.</summary>
    public static Ground Build(int index, int? seed = null)
    {
        var look = Looks[index];
        var root = GameObject.CreateTemplate("Ground " + look.name);
        var ground = root.AddComponent<Ground>();
        var w = FieldSize.x;
        var h = FieldSize.y;

        var wide = w + 2 * Surroundings;
        var sky = UIFactory.CreateWorldCanvas("Sky", new Vec2(wide * 100, 60 * 100), 0.01f, null, root.transform, SkyOrder);
        sky.transform.localPosition = new Vec3(w / 2, h + 10, 0);
        var gradient = UIFactory.CreateImage(sky, "Gradient", Vec2.zero, Vec2.zero, Color.white, Gradient(look.skyTop, look.skyBottom));
        var rect = gradient.GetComponent<RectTransform>()!;
        rect.anchorMin = Vec2.zero;
        rect.anchorMax = Vec2.one;
        rect.sizeDelta = Vec2.zero;
        ground.canvasBackground = sky;
        // Above the gradient, its top colour goes on: a tall window's camera sees higher than the gradient reaches.
        Backdrop(root, "Upper sky", new Vec2(w / 2, h + 40), new Vec2(wide, Surroundings), look.skyTop, SkyOrder, pivotTop: false);

        var hills = new GameObject("Hills", root.transform);
        hills.transform.localPosition = new Vec3(w / 2 + TileWidth / 2, h - 1.5f, 0);
        var tile = new GameObject("Hill tile", hills.transform).AddComponent<SpriteRenderer>();
        tile.sprite = HillTile(look.hills, look.hillsShade, Haze(look), index);
        tile.sortingOrder = HillsOrder;
        var loop = hills.AddComponent<BackGroundLoop>();
        loop.spriteWidth = TileWidth;
        loop.spriteLength = TileCount;

        // Behind the ground, from the foot of the distant hills down, the haze they stand in: a deep crater shows
        // the distance through it, of a colour unlike the ground's, and no edge of the hills' row.
        Backdrop(root, "Haze", new Vec2(w / 2, h - 1.3f), new Vec2(wide, Surroundings), Haze(look), HillsOrder - 1, pivotTop: true);

        // Below the outline's base the earth goes on, so a camera that frames a tall shot never shows sky under it.
        Backdrop(root, "Bedrock", new Vec2(w / 2, 0.05f), new Vec2(wide, Surroundings), look.fill, GroundOrder, pivotTop: true);

        var terrain = new GameObject("Terrain", root.transform);
        var shape = Earth(terrain, look, GroundOrder);
        OuterGround(root, look, index, shape, right: false);
        OuterGround(root, look, index, shape, right: true);
        var manager = terrain.AddComponent<GroudManager>();
        manager.groundSprite = shape;
        manager.groundSize = FieldSize;
        if (seed is { } s)
        {
            manager.useSeed = true;
            manager.seed = s + index;
        }
        return ground;
    }

    /// <summary>The colour of the distance behind the ground: the hills' foot in the sky's haze.</summary>
    public static Color Haze(GroundLook look) => Color.Lerp(look.hillsShade, look.skyBottom, 0.6f);

    // A shape of the variant's earth: its fill, its surface strip and the line along its walls.
    private static SplineShape Earth(GameObject go, GroundLook look, int order)
    {
        var shape = go.AddComponent<SplineShape>();
        shape.fillColor = look.fill;
        shape.edgeColor = look.edge;
        shape.edgeWidth = look.edgeWidth;
        shape.wallColor = WallColor(look);
        shape.wallWidth = WallWidth;
        shape.sortingOrder = order;
        return shape;
    }

    /// <summary>The line along the ground's walls: its earth, darker.</summary>
    public static Color WallColor(GroundLook look) => Color.Lerp(look.fill, Color.black, 0.4f);

    private static void Backdrop(GameObject root, string name, Vec2 at, Vec2 size, Color color, int order, bool pivotTop)
    {
        var rect = new GameObject(name, root.transform).AddComponent<RectangleRenderer>();
        rect.pivot = new Vec2(0.5f, pivotTop ? 1 : 0);
        rect.transform.localPosition = new Vec3(at.x, at.y, 0);
        rect.size = size;
        rect.color = color;
        rect.sortingOrder = order;
    }

    /// <summary>
    /// The land beyond one side edge of the field, a drawing only: it takes over from the field's outline at the top
    /// of the field's fall to its end vertex, level with it and drawn over the fall, settles within a few hills at
    /// about the border walls' height and rolls on at that height (<see cref="LandBeyond"/>). Its hills are fixed by
    /// the variant, so every battle on a variant sees the same surroundings; where they start follows the field.
    /// </summary>
    private static void OuterGround(GameObject root, GroundLook look, int index, SplineShape field, bool right)
    {
        var w = FieldSize.x;
        var h = FieldSize.y;
        var go = new GameObject(right ? "Land right" : "Land left", root.transform);
        var shape = Earth(go, look, LandOrder);
        shape.hasCollider = false;
        var land = go.AddComponent<LandBeyond>();
        land.field = field;
        land.right = right;
        land.edge = right ? w : 0;
        land.reach = Surroundings;
        land.level = 1.9f * h;
        var rng = new System.Random(7919 * (index + 1) + (right ? 1 : 0));
        var distances = new List<float>();
        var draws = new List<float>();
        for (var d = 2.5f + (float)rng.NextDouble(); d < Surroundings; d += 2.5f + 3.5f * (float)rng.NextDouble())
        {
            distances.Add(d);
            draws.Add((float)rng.NextDouble() * 2 - 1);
        }
        land.hillDistances = [.. distances];
        land.hillDraws = [.. draws];
        // Until the field's outline is built, the land starts where a generated one has its border wall's top.
        land.Lay(new FieldSeam(new Vec2(right ? w - 1 : 1, 2 * h), right ? Vec2.right : Vec2.left));
    }

    /// <summary>All variants, in index order.</summary>
    public static Ground[] BuildAll(int? seed = null) => [.. Enumerable.Range(0, Count).Select(i => Build(i, seed))];

    /// <summary>The scene's ground selector holding every variant; nothing is placed until <c>GenerateGround</c>.</summary>
    public static GameGround CreateSelector(int? seed = null)
    {
        var selector = new GameObject("Ground selector").AddComponent<GameGround>();
        selector.groundSize = FieldSize;
        selector.grounds = BuildAll(seed);
        return selector;
    }

    // Pictures are painted when first drawn and kept across loads: a scene builds every variant, shows one.
    private static Sprite Gradient(Color top, Color bottom) =>
        Sprite.Cached(string.Create(CultureInfo.InvariantCulture, $"sky {top.r} {top.g} {top.b} {top.a} {bottom.r} {bottom.g} {bottom.b} {bottom.a}"),
            () => Sprite.CreateLazy(4, 64, (_, y) => Color.Lerp(top, bottom, y / 63f), 4, name: "sky"));

    // A strip of rounded distant hills, lighter on the ridge; each variant gets its own skyline. Drawn at
    // 32 pixels a unit with a soft ridge line, so it stays smooth when the camera zooms in.
    private static Sprite HillTile(Color body, Color shade, Color haze, int variant) =>
        Sprite.Cached(string.Create(CultureInfo.InvariantCulture, $"hills {variant} {body.r} {body.g} {body.b} {body.a} {shade.r} {shade.g} {shade.b} {shade.a} {haze.r} {haze.g} {haze.b}"),
            () => PaintHillTile(body, shade, haze, variant));

    // The hills' feet fade into the haze, so the row has no bottom edge against the haze below it.
    private static Sprite PaintHillTile(Color body, Color shade, Color haze, int variant)
    {
        const int width = 512, height = 160;
        var phase = variant * 1.7f;
        return Sprite.CreateLazy(width, height, (x, y) =>
        {
            var u = (x + 0.5f) / width * MathF.Tau;
            // Whole periods across the tile, so neighbouring tiles join without a step.
            var ridge = 0.55f + 0.22f * MathF.Sin(u + phase) + 0.12f * MathF.Sin(3 * u + 2 * phase) + 0.06f * MathF.Sin(7 * u);
            var top = height * (1 - ridge);
            var coverage = Mathf.Clamp01(y + 0.5f - top);
            if (coverage <= 0)
                return Color.clear;
            var depth = (y - top) / (height - top);
            var color = Color.Lerp(Color.Lerp(body, Color.white, 0.15f), body, Mathf.Clamp01((y - top) / 10f));
            color = Color.Lerp(color, shade, depth);
            var foot = Mathf.Clamp01((y + 0.5f - height * 0.55f) / (height * 0.4f));
            color = Color.Lerp(color, haze, foot * foot * (3 - 2 * foot));
            color.a = coverage;
            return color;
        }, width / TileWidth, new Vec2(0.5f, 0), "hills");
    }
}
