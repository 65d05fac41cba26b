using Hillfire.Game.Content;
using Hillfire.Game.Tests.terrain;
using Project.Game;

namespace Hillfire.Game.Tests.battle;

/// <summary>
/// The grave marker stands one unit above a destroyed tank's origin; drawn from there, its mound must sit on the
/// ground the tank stood on, neither floating over it nor sunk into it, and then on the floor of the crater that
/// the fatal shot carves under it.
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

    [Fact]
    public void The_marker_sinks_to_the_floor_of_a_crater_carved_under_it_and_a_tank_beside_it_does_not_hold_it_up()
    {
        using var battle = new Battle();
        var manager = GroundFixture.Manager();
        battle.host.Step(2);
        GroundFixture.SetOutline(manager, GroundFixture.Flat);
        manager.groundSprite!.RefreshShape();
        var grave = Object.Instantiate(BattleRig.Grave(), new Vec3(27.5f, 11.5f), Rotation.identity);
        battle.host.Step(2);
        Assert.InRange(Lowest(grave), 10 - 0.08f, 10 + 0.08f);

        manager.CreateHole(new Vec3(27.5f, 10), 2);
        // A living tank that rolls into the crater over the marker is no ground to stand on.
        var body = Object.Instantiate(catalogue.tanks[0].body!);
        body.transform.position = new Vec3(27.5f, 12);
        battle.host.Step(120);
        Assert.InRange(body.transform.position.y, 8, 10.5f);

        var floor = Physics2D.Raycast(new Vec2(27.5f, 20), new Vec2(0, -1), 20, c => c.attachedRigidbody is not { bodyType: RigidbodyType2D.Dynamic }).point.y;
        Assert.InRange(floor, 7.9f, 8.1f);
        Assert.InRange(Lowest(grave), floor - 0.3f, floor + 0.02f);
    }

    // The lowest point of the marker's drawing, in world units.
    private static float Lowest(GameObject grave) => grave.GetComponentsInChildren<PolygonRenderer>()
        .SelectMany(r => r.polygon.Select(p => r.transform.TransformPoint(new Vec3(p.x, p.y)).y))
        .Min();
}
