using Hillfire.Engine;

namespace Hillfire.Showcase;

/// <summary>The world half of the showcase: a spline ground being refreshed, a falling stack of bodies, sprites (one mirrored), particles and an animated object.</summary>
public sealed class ShowcaseWorld
{
    private static readonly Color[] palette =
    [
        new(0.93f, 0.42f, 0.33f), new(0.98f, 0.75f, 0.3f), new(0.45f, 0.78f, 0.45f), new(0.4f, 0.62f, 0.95f), new(0.72f, 0.5f, 0.9f),
    ];

    private int dropped;

    public int bodies => dropped;

    public static ShowcaseWorld Build()
    {
        var world = new ShowcaseWorld();
        ShowcaseGround.Build();
        ShowcaseEffects.Build();

        // A stack that starts in the air, slightly offset so it topples into a heap.
        for (var row = 0; row < 6; row++)
        {
            for (var col = 0; col < 3; col++)
                world.Drop(new Vec2(-2.9f + col * 0.95f + row * 0.07f, -2.6f + row * 1.05f), row * 3 + col);
        }

        var sprite = Sprite.Create(64, 64, Arrow, 64, name: "arrow");
        var right = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        right.sprite = sprite;
        right.transform.position = new Vec3(5.6f, 3.6f);
        var left = new GameObject("Sprite mirrored").AddComponent<SpriteRenderer>();
        left.sprite = sprite;
        left.flipX = true;
        left.transform.position = new Vec3(4.3f, 3.6f);
        return world;
    }

    /// <summary>Drops one more body (boxes and circles in turn) at <paramref name="at"/>.</summary>
    public void Drop(Vec2 at, int? index = null)
    {
        var i = index ?? dropped;
        var go = new GameObject($"Body {dropped}");
        go.transform.position = at;
        go.transform.rotation = Rotation.Euler(0, 0, (i * 37) % 20 - 10);
        var body = go.AddComponent<Rigidbody2D>();
        body.mass = 1;
        var colour = palette[i % palette.Length];
        if (i % 4 == 3)
        {
            go.AddComponent<CircleCollider2D>().radius = 0.42f;
            var c = go.AddComponent<CircleRenderer>();
            c.radius = 0.42f;
            c.color = colour;
        }
        else
        {
            go.AddComponent<BoxCollider2D>().size = new Vec2(0.85f, 0.85f);
            var r = go.AddComponent<RectangleRenderer>();
            r.size = new Vec2(0.85f, 0.85f);
            r.color = colour;
        }
        dropped++;
    }

    /// <summary>An arrow pointing right: mirrored, it must point left.</summary>
    private static Color Arrow(int x, int y)
    {
        var dy = MathF.Abs(y - 31.5f);
        var shaft = x is >= 6 and < 40 && dy < 8;
        var head = x >= 36 && x < 60 && dy < (60 - x) * 1.1f;
        return shaft || head ? Color.Lerp(new Color(1, 0.9f, 0.4f), new Color(1, 0.45f, 0.2f), x / 63f) : Color.clear;
    }
}
