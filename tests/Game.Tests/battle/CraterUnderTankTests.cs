using Hillfire.Game.Content;
using Hillfire.Game.Tests.terrain;
using Hillfire.TestSupport;
using Project.Game;

namespace Hillfire.Game.Tests.battle;

/// <summary>
/// A crater carved under one wheel of a standing tank: the smoothed outline can rise next to the crater, above
/// the centre of the other wheel. Every wheel must still come to rest outside the ground, on it or on its spring.
/// </summary>
public sealed class CraterUnderTankTests
{
    private static readonly GameConfigAble catalogue = Catalogue.Load();

    // Plateaus joined by slopes, as the battle's ground generator makes them.
    private static readonly Vec3[] hills =
    [
        new(0, 10), new(1, 20), new(4.513f, 10.15f), new(8.647f, 10.15f), new(10.851f, 9.507f), new(14.872f, 9.507f), new(18.334f, 10.93f),
        new(20.885f, 10.93f), new(24.816f, 9.6f), new(28.799f, 9.6f), new(33.055f, 9.334f), new(37.62f, 9.334f), new(42.13f, 10.587f),
        new(45.486f, 10.587f), new(49, 20), new(50, 10), new(50, 0), new(0, 0),
    ];

    [Theory]
    [InlineData(15f, 0, 0.8f)]
    [InlineData(15f, 0, 1.2f)]
    [InlineData(24f, 1, 0.8f)]
    [InlineData(37.5f, 0, 1.2f)]
    public void Every_wheel_comes_to_rest_on_the_ground_or_within_its_spring(float x, int carvedWheel, float radius)
    {
        using var battle = new Battle();
        var manager = GroundFixture.Manager();
        battle.host.Step(2); // the manager's own outline first, then this one
        GroundFixture.SetOutline(manager, hills);
        manager.groundSprite!.RefreshShape();
        var ground = manager.groundSprite.shapeCollider!;
        float Surface(float at) => Physics2D.Raycast(new Vec2(at, 30), Vec2.down, 40, c => c == ground).point.y;
        var tank = Object.Instantiate(catalogue.tanks[0].body!);
        tank.transform.position = new Vec3(x, Surface(x) + 0.8f);
        battle.host.Step(200);
        var joints = tank.GetComponents<WheelJoint2D>();
        var under = joints[carvedWheel].connectedBody!.transform.position.x;

        manager.CreateHole(new Vec3(under, Surface(under)), radius);
        battle.host.Step(400);

        var outline = ground.points;
        Assert.True(tank.GetComponent<Rigidbody2D>()!.velocity.magnitude < 0.05f, "the tank has come to rest");
        foreach (var joint in joints)
        {
            var wheel = joint.connectedBody!;
            var centre = (Vec2)wheel.transform.position;
            Assert.False(PolygonProbe.Encloses(outline, centre), $"{wheel.name} is inside the ground at {centre}");
            var gap = Distance(outline, centre) - wheel.GetComponent<CircleCollider2D>()!.radius;
            Assert.True(gap < 0.02f || joint.jointTranslation > -0.05f,
                $"{wheel.name} hangs {-joint.jointTranslation:0.000} below its rest, {gap:0.000} off the ground");
        }
    }

    private static float Distance(Vec2[] p, Vec2 q)
    {
        var best = float.MaxValue;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var edge = p[i] - p[j];
            // The share of the edge at which the nearest point lies, held to its ends. For an edge
            // from (0, 0) to (4, 0) and q (5, 3) it is 20 / 16, cut to 1, so the distance is taken
            // to (4, 0): 3.16.
            var t = Mathf.Clamp01(Vec2.Dot(q - p[j], edge) / edge.sqrMagnitude);
            best = MathF.Min(best, (p[j] + edge * t - q).magnitude);
        }
        return best;
    }
}
