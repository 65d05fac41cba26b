using Hillfire.Game.Content;
using Hillfire.Game.Tests.terrain;
using Project.Game;

namespace Hillfire.Game.Tests.battle;

/// <summary>
/// The grave marker stands one unit above a destroyed tank's origin; drawn from there, its mound must sit on the
/// ground the tank stood on, neither floating over it nor sunk into it.
/// </summary>
public sealed class GraveMarkerTests
{
    private static readonly GameConfigAble catalogue = Catalogue.Load();

    private static readonly Vec3[] flat = [new(0, 10), new(50, 10), new(50, 0), new(0, 0)];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_mound_stands_on_the_ground_under_a_resting_tank(int tank)
    {
        using var battle = new Battle();
        var manager = GroundFixture.Manager();
        battle.host.Step(2);
        GroundFixture.SetOutline(manager, flat);
        manager.groundSprite!.RefreshShape();
        var body = Object.Instantiate(catalogue.tanks[tank].body!);
        body.transform.position = new Vec3(25, 11);
        battle.host.Step(300);
        Assert.True(body.GetComponent<Rigidbody2D>()!.velocity.magnitude < 0.05f, "the tank has come to rest");

        var grave = Object.Instantiate(BattleRig.Grave(), body.transform.position + new Vec3(0, 1, 0), Rotation.identity);
        var lowest = grave.GetComponentsInChildren<PolygonRenderer>()
            .SelectMany(r => r.polygon.Select(p => r.transform.TransformPoint(new Vec3(p.x, p.y)).y))
            .Min();

        Assert.InRange(lowest, 10 - 0.08f, 10 + 0.08f);
    }
}
