using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Game.Tests.terrain;

/// <summary>
/// The land drawn around the field: it closes the field's ends and continues beyond them, with no collider of
/// its own and without a draw from the generator the battle's outline and spawns come from.
/// </summary>
public sealed class SurroundingsTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_land_goes_on_past_both_ends_of_the_field_and_changes_nothing_the_battle_draws(int variant)
    {
        Battle.CameraRig(new Vec3(30, 5, -10));
        var selector = Battle.Selector(GroundVariants.FieldSize.x, GroundVariants.FieldSize.y);
        selector.grounds = [GroundVariants.Build(variant)];
        Random.InitState(21);
        selector.GenerateGround(0);
        battle.host.Step();
        var next = Random.Range(0f, 1f);

        var manager = selector.GetComponentInChildren<GroudManager>()!;
        var field = GroundFixture.Outline(manager);
        var bare = GroundFixture.Manager(GroundVariants.FieldSize.x, GroundVariants.FieldSize.y);
        Random.InitState(21);
        bare.GenerateGround(bare.groundSprite!.spline);
        Assert.Equal(GroundFixture.Outline(bare), field);
        Assert.Equal(Random.Range(0f, 1f), next);

        var shapes = selector.GetComponentsInChildren<SplineShape>();
        Assert.Equal(3, shapes.Length);
        Assert.Single(selector.GetComponentsInChildren<LoopCollider2D>());

        // Across each end, from the bottom edge up to the field's base height, the ground is drawn without a gap
        // (within the last unit of the field the land past it lies over the field's fall, so both are drawn there).
        var (w, h) = (GroundVariants.FieldSize.x, GroundVariants.FieldSize.y);
        foreach (var x in new[] { -0.02f, 0.02f, w - 0.02f, w + 0.02f, -5.3f, w + 5.3f, -151.7f, w + 148.3f })
        {
            for (var y = 0.05f; y < h - 0.05f; y += 0.35f)
                Assert.True(shapes.Sum(s => FillCheck.Covers(new Vec2(x, y), s.fillTriangles)) >= 1, $"({x}, {y}) in variant {variant}");
        }
        // Beyond the ends the land rises to about the height of the field's border walls.
        foreach (var land in shapes.Where(s => s.GetComponent<GroudManager>() is null))
        {
            var far = land.outlinePoints.Where(p => MathF.Abs(p.x - w / 2) > w / 2 + 20 && MathF.Abs(p.x - w / 2) < w / 2 + GroundVariants.Surroundings - 1).ToList();
            Assert.NotEmpty(far);
            Assert.All(far.Where(p => p.y > 0), p => Assert.InRange(p.y, 1.5f * h, 2.5f * h));
        }
    }
}
