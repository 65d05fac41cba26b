namespace Hillfire.Engine.Tests.Physics;

/// <summary>
/// A loop meets bodies from either side, so a wheel whose centre gets inside the ground stays there, held up
/// against the surface from below on its stretched spring. A solid loop lifts such wheels out onto its surface.
/// </summary>
public sealed class SolidGroundTests
{
    private static HeadlessHost Host() => new(frameTime: 0.02f) { draw = false };

    // The flat ground of the physics scenes with a bump at x = 12 that reaches y = 0.4: above the centre of the
    // front wheel of a tank standing at x = 11.3 (at about y = 0.3), below its chassis.
    private static readonly Vec2[] bumped =
        [new(0, 0), new(11.6f, 0), new(12, 0.4f), new(12.4f, 0), new(20, 0), new(40, 0), new(60, 0), new(60, -5), new(0, -5)];

    private static bool Inside(Vec2[] outline, Vec2 q)
    {
        var inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            if ((outline[i].y > q.y) != (outline[j].y > q.y) && q.x < (outline[j].x - outline[i].x) * (q.y - outline[i].y) / (outline[j].y - outline[i].y) + outline[i].x)
                inside = !inside;
        }
        return inside;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ground_raised_over_a_standing_wheel_lifts_it_onto_a_solid_surface_and_keeps_it_inside_a_hollow_loop(bool solid)
    {
        using var host = Host();
        var ground = PhysicsScenes.Ground();
        ground.solid = solid;
        var tank = PhysicsScenes.Tank(new Vec2(11.3f, 1.2f));
        host.Step(150);
        var front = tank.wheels[0];
        Assert.True(front.transform.position.x is > 11.6f and < 12.4f, $"the front wheel stands at {front.transform.position}");

        ground.SetPoints(bumped);
        host.Step(250);

        var centre = (Vec2)front.transform.position;
        Assert.Equal(!solid, Inside(bumped, centre));
        if (solid)
        {
            // Out on the bump, on its spring within a little of its rest, and the tank at rest.
            Assert.InRange(tank.joints[0].jointTranslation, -0.05f, 0.5f);
            Assert.True(tank.body.velocity.magnitude < 0.05f && front.velocity.magnitude < 0.05f, "the tank has come to rest");
        }
        else
        {
            // The hollow loop's own contract: what is inside stays inside, hanging on its spring.
            Assert.True(tank.joints[0].jointTranslation < -0.1f, $"the spring is stretched by {-tank.joints[0].jointTranslation}");
        }
    }

    [Fact]
    public void A_tank_drives_over_solid_flat_ground_exactly_as_over_a_hollow_loop()
    {
        List<Vec3> Drive(bool solid)
        {
            using var host = Host();
            PhysicsScenes.Ground().solid = solid;
            var tank = PhysicsScenes.Tank(new Vec2(5, 1.2f));
            var path = new List<Vec3>();
            host.Step(60);
            // As the game drives: the world position shifted a little every frame, there and back.
            for (var i = 0; i < 240; i++)
            {
                tank.transform.position += new Vec3(i < 160 ? 0.05f : -0.05f, 0);
                host.Step();
                path.Add(tank.transform.position);
                path.AddRange(tank.wheels.Select(w => w.transform.position));
            }
            return path;
        }

        Assert.Equal(Drive(solid: false), Drive(solid: true));
    }
}
