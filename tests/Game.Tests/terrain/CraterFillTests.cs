using Project.Game;

namespace Hillfire.Game.Tests.terrain;

/// <summary>
/// What the ground draws after craters must be what its collider holds: the fill covers, exactly once, every
/// point inside the collider's loop and nothing outside it, whatever the craters' depth and order. The fill
/// is kept in pieces and only the pieces a crater reaches are made again, so these sequences dig deep, dig
/// across the pieces' cuts, dig at the ends of the field and dig the same craters in another order.
/// </summary>
public sealed class CraterFillTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    // A crater as the battle makes it: x, how deep its centre lies and the radius. Depth 0 is a shell that hit
    // the surface (the centre half a unit above it), 1 one that went on down to the bottom edge, as a shell
    // fired from under the surface does (the centre half a unit above that edge).
    public readonly record struct Shot(float x, float depth, float radius);

    private static Shot[] Pit(float x) =>
    [
        new(x, 1, 1.2f), new(x + 0.36f, 1, 1.2f), new(x + 0.65f, 1, 1.2f),
        new(x, 0, 1.2f), new(x - 0.4f, 0, 1.2f), new(x + 0.3f, 0, 1.2f),
    ];

    private static Shot[] Ends() =>
    [
        new(2.4f, 0.3f, 2.5f), new(1.6f, 0, 1.9f), new(0.8f, 0.5f, 1.2f), new(3.1f, 0.8f, 2.2f),
        new(57.6f, 0.3f, 2.5f), new(58.4f, 0, 1.9f), new(59.2f, 0.5f, 1.2f), new(56.9f, 0.8f, 2.2f), new(59.7f, 0, 2.5f),
    ];

    // Deep craters every few units, so that some straddle the vertical lines the fill is cut at.
    private static Shot[] Row() => [.. Enumerable.Range(0, 14).Select(i => new Shot(4 + i * 3.9f, 0.4f + 0.2f * (i % 3), 1.2f + 0.4f * (i % 3)))];

    // Anywhere, ends included, at any depth; a third of them hit the surface.
    private static Shot[] Mixed(int seed)
    {
        var rng = new System.Random(seed);
        return [.. Enumerable.Range(0, 30).Select(_ =>
        {
            var x = 0.5f + 59 * (float)rng.NextDouble();
            var depth = 1 - (float)rng.NextDouble();
            if (rng.Next(3) == 0)
                depth = 0;
            return new Shot(x, depth, 0.6f + 1.9f * (float)rng.NextDouble());
        })];
    }

    public static TheoryData<string, int, Shot[]> Sequences => new()
    {
        { "three shots straight down into one pit, then three more into it", 11, Pit(41.4f) },
        { "the same pit dug in the other order", 11, [.. Pit(41.4f).Reverse()] },
        { "deep craters in a row across the field", 3, Row() },
        { "the same row dug from right to left", 3, [.. Row().Reverse()] },
        { "craters into both ends of the field", 38, Ends() },
        { "the ends dug in the other order", 38, [.. Ends().Reverse()] },
        { "thirty craters of every depth, seed 38", 38, Mixed(38) },
        { "thirty craters of every depth, seed 148", 148, Mixed(148) },
        { "thirty craters of every depth, seed 7", 7, Mixed(7) },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_fill_matches_the_collider_after_every_crater(string name, int ground, Shot[] shots)
    {
        var manager = GroundFixture.Manager(60, 7);
        var shape = manager.groundSprite!;
        Random.InitState(ground);
        manager.GenerateGround(shape.spline);
        shape.RefreshShape();
        var carved = 0;
        foreach (var (shot, i) in shots.Select((s, i) => (s, i)))
        {
            var loop = shape.shapeCollider!.points;
            var surface = FillCheck.SurfaceAt(loop, shot.x);
            var y = surface + 0.5f - shot.depth * surface;
            manager.CreateHole(new Vec3(shot.x, y), shot.radius);
            var after = shape.shapeCollider.points;
            carved += after.SequenceEqual(loop) ? 0 : 1;

            var where = $"{name}, crater {i} at ({shot.x}, {y}) r {shot.radius}";
            var triangles = shape.fillTriangles.ToArray();
            FillCheck.AssertCovers(where, after, triangles, shot.x - shot.radius - 1, shot.x + shot.radius + 1, seed: i);
            if (FillCheck.IsSimple(after))
                Assert.True(MathF.Abs(FillCheck.TriangleArea(triangles) - FillCheck.LoopArea(after)) < 1e-3f * FillCheck.LoopArea(after), $"{where}: fill area {FillCheck.TriangleArea(triangles)}, collider {FillCheck.LoopArea(after)}");
        }
        Assert.True(carved >= shots.Length / 3, $"{name}: only {carved} of {shots.Length} craters were carved");
        FillCheck.AssertCovers(name + ", whole field", shape.shapeCollider!.points, shape.fillTriangles.ToArray(), -1, 61, seed: 99, probes: 4000);
    }
}
