using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Game.Tests.terrain;

/// <summary>
/// The land past the field's ends takes over from the field's drawn outline where the field falls to its end
/// vertex: at the field's height there, leaving level with it, with the whole fall under it, for every variant
/// and outline, and after craters dug at the ends; and it never covers what the field's collider leaves open.
/// </summary>
public sealed class LandBeyondTests : IDisposable
{
    private static readonly float w = GroundVariants.FieldSize.x;
    private static readonly float h = GroundVariants.FieldSize.y;

    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    private GameGround Selector()
    {
        Battle.CameraRig(new Vec3(w / 2, 5, -10));
        var selector = Battle.Selector(w, h);
        selector.grounds = GroundVariants.BuildAll();
        return selector;
    }

    private GroudManager Place(GameGround selector, int variant, int seed)
    {
        selector.GenerateGround(variant, seed);
        battle.host.Step();
        return selector.GetComponentsInChildren<GroudManager>().Single(m => !m.gameObject.isDestroyed && m.transform.parent!.gameObject.activeInHierarchy && !m.transform.parent.gameObject.isDestroyed);
    }

    private static LandBeyond Land(GroudManager manager, bool right) =>
        manager.transform.parent!.GetComponentsInChildren<LandBeyond>().Single(l => l.right == right);

    private static List<Vec2> World(SplineShape shape) => [.. shape.outlinePoints.Select(p => (Vec2)shape.transform.TransformPoint(p))];

    // The land's drawn seam: the top of its side that faces the field.
    private static Vec2 DrawnSeam(List<Vec2> land, bool right)
    {
        var side = right ? land.Min(p => p.x) : land.Max(p => p.x);
        return land.Where(p => p.x == side).MaxBy(p => p.y);
    }

    // What the field's outline and the land show at one end: the seam lies on the field's surface, the field's fall
    // beyond it lies under the land, and the land hides nothing the collider leaves open. The seam is returned.
    private static Vec2 AssertSeam(string where, GroudManager manager, bool right, int seed)
    {
        var field = manager.groundSprite!;
        var fieldLoop = World(field);
        var landShape = Land(manager, right).GetComponent<SplineShape>()!;
        var land = World(landShape);
        var seam = DrawnSeam(land, right);
        var edge = right ? w : 0;
        var side = right ? 1 : -1;
        // The field's surface over the seam, the outline's points at the seam's very x included (a crater's wall
        // that stands straight up there).
        var under = fieldLoop.Where(p => p.x == seam.x).Select(p => p.y).Append(FillCheck.SurfaceAt(fieldLoop, seam.x)).Max();
        Assert.True(MathF.Abs(seam.y - under) < 1e-3f, $"{where}: the land starts at {seam}, the field's surface there is at {under}");
        Assert.InRange(side * (edge - seam.x), 0, FieldSeam.MaxReach);
        // Between the seam and the side edge every point of the field's surface is under the land's (within the
        // curves' tolerance): no cliff stands there.
        for (var k = 1; k <= 40; k++)
        {
            var x = seam.x + (edge - seam.x) * k / 40.5f;
            var step = FillCheck.SurfaceAt(fieldLoop, x) - FillCheck.SurfaceAt(land, x);
            Assert.True(step < 0.03f, $"{where}: at x {x} the field stands {step} above the land");
        }
        // Wherever the land's fill lies over the field's side of the edge, it covers the field's solid ground or
        // the open air above its surface, never a hollow under it (a crater).
        var rng = new System.Random(seed);
        var fill = landShape.fillTriangles;
        var triangles = new Vec2[fill.Length];
        for (var i = 0; i < fill.Length; i++)
            triangles[i] = landShape.transform.TransformPoint(fill[i]);
        for (var k = 0; k < 300; k++)
        {
            var q = new Vec2(seam.x + (edge - seam.x) * (float)rng.NextDouble(), 2.2f * h * (float)rng.NextDouble());
            if (FillCheck.Covers(q, triangles) == 0 || FillCheck.Inside(q, fieldLoop))
                continue;
            Assert.True(q.y > FillCheck.SurfaceAt(fieldLoop, q.x) - 1e-3f, $"{where}: the land covers {q}, which lies in a hollow of the field");
        }
        return seam;
    }

    // The angle in degrees above level of the way from a to b, going away from the field's middle.
    private static float Slope(Vec2 a, Vec2 b) => MathF.Atan2(b.y - a.y, MathF.Abs(b.x - a.x)) * Mathf.Rad2Deg;

    [Fact]
    public void Over_every_variant_and_many_outlines_the_land_takes_over_level_with_the_top_of_the_fields_fall()
    {
        var selector = Selector();
        var leaning = 0;
        for (var variant = 0; variant < GroundVariants.Count; variant++)
        {
            for (var seed = 1; seed <= 30; seed++)
            {
                var manager = Place(selector, variant, 1000 * seed + variant);
                var field = World(manager.groundSprite!);
                foreach (var right in new[] { false, true })
                {
                    var where = $"variant {variant}, seed {seed}, {(right ? "right" : "left")} end";
                    var seam = AssertSeam(where, manager, right, seed);
                    var wallTop = new Vec2(right ? w - 1 : 1, 2 * h);
                    // The last plateau may run on under the wall's top (the top edge turns back there): the seam
                    // then lies lower on the fall, straight above the plateau's end. Otherwise it is the wall's top.
                    var top = field.IndexOf(wallTop);
                    Assert.True(top > 0, $"{where}: no wall top at {wallTop}");
                    var outermost = right ? field.Take(top).Max(p => p.x) : field.Skip(top + 1).Take(field.Count - 3 - top - 1).Min(p => p.x);
                    if (right ? outermost > wallTop.x : outermost < wallTop.x)
                    {
                        leaning++;
                        Assert.Equal(outermost, seam.x, 3);
                        continue;
                    }
                    Assert.True(Vec2.Distance(seam, wallTop) < 1e-3f, $"{where}: seam {seam}");
                    // Over the wall's top the field's curve turns level and the land leaves level: the drawn surface
                    // turns less at the seam than the field's own outline turns there, at its peak.
                    var land = World(Land(manager, right).GetComponent<SplineShape>()!);
                    var i = land.IndexOf(seam);
                    var leave = Slope(seam, land[right ? i + 1 : i - 1]);
                    var arrive = -Slope(seam, field[right ? top - 1 : top + 1]);
                    var fall = Slope(seam, field[right ? top + 1 : top - 1]);
                    Assert.True(MathF.Abs(leave) < 8 && arrive - leave < arrive - fall, $"{where}: the field arrives at {arrive}° and falls away at {fall}°, the land leaves at {leave}°");
                }
            }
        }
        Assert.True(leaning < 12, $"{leaning} ends whose last plateau runs on under the wall's top");
    }

    [Fact]
    public void After_craters_dug_at_the_ends_the_land_follows_the_field_and_covers_no_crater()
    {
        var selector = Selector();
        var moved = 0;
        var carved = 0;
        var undercut = 0f;
        foreach (var (variant, seed) in new[] { (0, 38), (1, 3), (2, 11), (3, 148), (1, 7) })
        {
            var manager = Place(selector, variant, seed);
            var shape = manager.groundSprite!;
            var rng = new System.Random(seed);
            for (var k = 0; k < 30; k++)
            {
                // Into the border wall's face, under its top or down at its foot, deep or at the surface.
                var right = k % 2 == 0;
                var inset = 0.6f + 3 * (float)rng.NextDouble();
                var x = right ? w - inset : inset;
                var radius = 0.8f + 1.8f * (float)rng.NextDouble();
                var loop = shape.shapeCollider!.points;
                var surface = FillCheck.SurfaceAt(loop, x);
                var depth = rng.Next(2) == 0 ? 0 : 0.8f * (float)rng.NextDouble();
                var y = surface + 0.5f - depth * surface;
                var before = Land(manager, right).seam;
                manager.CreateHole(new Vec3(x, y), radius);
                battle.host.Step();
                carved += loop.SequenceEqual(shape.shapeCollider.points) ? 0 : 1;
                var where = $"variant {variant}, seed {seed}, crater {k} at ({x}, {y}) r {radius}";
                var seam = AssertSeam(where, manager, right, k);
                if (Land(manager, right).seam != before)
                    moved++;
                // Until a crater reaches in under the wall's top, the seam stays on it and nothing of the field
                // beside it stands higher; after one, the seam lies lower and the wall's top stands beside it.
                var wallTop = new Vec2(right ? w - 1 : 1, 2 * h);
                var beside = World(shape).Where(p => MathF.Abs(p.x - seam.x) < 0.5f).Max(p => p.y) - seam.y;
                if (Vec2.Distance(seam, wallTop) < 1e-3f)
                    Assert.True(beside < 0.03f, $"{where}: the field stands {beside} above the seam on the wall's top");
                else
                    undercut = MathF.Max(undercut, beside);
            }
        }
        Assert.True(carved > 40 && moved > 0 && undercut > 0, $"{carved} craters carved, the seam moved after {moved}, the wall's top stood up to {undercut} beside it");
    }
}
