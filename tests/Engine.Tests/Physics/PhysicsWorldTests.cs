/*
 * Runs whole physics scenes without drawing and checks where bodies end up, not single contacts.
 * The ground and the tank come from PhysicsScenes, and GroundHeight gives the surface height to
 * measure against. At 0.02 s a frame, 50 steps make one second. The tests let a scene settle,
 * change a transform, an activation or a body setting, step again, and compare the result with a
 * range wide enough for solver error.
 */
namespace Hillfire.Engine.Tests.Physics;

public sealed class PhysicsWorldTests
{
    private static HeadlessHost Host() => new(frameTime: 0.02f) { draw = false };

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_fast_small_body_is_stopped_by_the_thin_ground_only_with_continuous_collision(bool continuous, bool stopped)
    {
        Debug.echoToConsole = false;
        using var host = new HeadlessHost(frameTime: 0.02f) { draw = false };
        // The switch belongs to the world, not to the body, and is set here before the ground and
        // the ball exist.
        host.loop.GetSystem<PhysicsWorld2D>().continuousCollision = continuous;
        PhysicsScenes.Ground();
        var ball = new GameObject("Ball");
        ball.transform.position = new Vec2(10, 3);
        var rb = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().radius = 0.05f;
        // 300 units a second: 6 units a step, far more than the ball's size or the ground's skin.
        rb.velocity = new Vec2(0, -300);
        host.Step(10);
        // One step takes a ball that is not stopped from y = 3 to about -3, past the surface at 0,
        // so -0.5 separates the two outcomes clearly.
        Assert.Equal(stopped, ball.transform.position.y > -0.5f);
    }

    [Theory]
    [InlineData(25f, 0f)]
    [InlineData(30f, 9f)]
    [InlineData(30f, 20f)]
    public void A_tank_on_two_braked_wheels_settles_on_the_loop_ground_and_stays(float x, float slope)
    {
        using var host = Host();
        PhysicsScenes.Ground(slope);
        // The slope runs from x = 20 to 40, so x = 30 is halfway up: at 9° the rise is 3.17 and
        // the ground there about 1.58 high.
        var ground = PhysicsScenes.GroundHeight(x, slope);
        var tank = PhysicsScenes.Tank(new Vec2(x, ground + 1.2f));

        // Dropped onto a 20° slope it slides a little before its braked wheels hold it.
        host.Step(250);
        var settled = tank.transform.position;
        // Euler angles read back from 0 to 360, so a small backward tilt would appear as, say,
        // 358. DeltaAngle turns that into -2, which can be compared with the slope.
        var tilt = Mathf.DeltaAngle(0, tank.transform.eulerAngles.z);

        // Resting on its wheels: above the ground by about wheel radius + wheel offset, tilted like the slope.
        Assert.InRange(settled.y - PhysicsScenes.GroundHeight(settled.x, slope), 0.5f, 1.1f);
        Assert.InRange(tilt, slope - 4, slope + 4);
        Assert.True(tank.body.velocity.magnitude < 0.05f, $"still moving at {tank.body.velocity}");

        // Three more seconds reveal a slow creep that the speed check alone could let through.
        host.Step(150);
        var later = tank.transform.position;
        Assert.True(Vec2.Distance(settled, later) < 0.05f, $"crept from {settled} to {later}");
        // The wheels stay under the chassis, not left behind or sunk.
        foreach (var wheel in tank.wheels)
            Assert.InRange(Vec2.Distance(wheel.transform.position, tank.transform.position), 0.6f, 1.0f);
    }

    [Fact]
    public void Moving_the_tank_by_its_transform_carries_its_wheels_and_it_settles_where_it_was_put()
    {
        using var host = Host();
        PhysicsScenes.Ground(9);
        var tank = PhysicsScenes.Tank(new Vec2(10, 1.5f));
        host.Step(100);

        // Drive the way the game does: shift the world position a little every frame, up the slope.
        for (var i = 0; i < 200; i++)
        {
            // The world position is read afresh each frame, so whatever the physics did in between
            // is kept and the shift is added to it.
            tank.transform.position += new Vec3(0.05f, 0);
            host.Step();
        }
        host.Step(60);

        var p = tank.transform.position;
        // 200 shifts of 0.05 add 10 to the start at 10, so the tank ends near x = 20, where the
        // slope begins.
        Assert.InRange(p.x, 19.5f, 20.5f);
        Assert.InRange(p.y - PhysicsScenes.GroundHeight(p.x, 9), 0.5f, 1.1f);
        // A wheel at (0.7, -0.45) is 0.83 from the chassis centre; the range leaves room for the
        // suspension but not for a wheel left behind.
        foreach (var wheel in tank.wheels)
            Assert.InRange(Vec2.Distance(wheel.transform.position, p), 0.6f, 1.0f);
        Assert.True(tank.body.velocity.magnitude < 0.1f);
    }

    [Fact]
    public void Flipping_the_tank_by_negative_scale_mirrors_its_wheels_and_it_still_stands()
    {
        using var host = Host();
        PhysicsScenes.Ground();
        var tank = PhysicsScenes.Tank(new Vec2(10, 1.5f));
        host.Step(100);
        var front = tank.wheels[0].transform.position.x;
        Assert.True(front > tank.transform.position.x);

        // The negative x scale takes the front wheel from +0.7 to -0.7 relative to the chassis.
        // Bodies and joints have to follow that change, or the joints would pull the wheels back.
        tank.transform.localScale = new Vec3(-1, 1, 1);
        host.Step(100);

        Assert.True(tank.wheels[0].transform.position.x < tank.transform.position.x - 0.5f);
        // The wheel offset of 0.45 plus the radius of 0.3 puts the chassis at about 0.75 when it
        // stands on its wheels.
        Assert.InRange(tank.transform.position.y, 0.5f, 1.1f);
        Assert.InRange(Mathf.DeltaAngle(0, tank.transform.eulerAngles.z), -3, 3);
    }

    [Fact]
    public void Bodies_follow_activation_and_destruction_of_their_objects()
    {
        using var host = Host();
        var world = host.loop.GetSystem<PhysicsWorld2D>();
        var box = new GameObject("Box");
        box.transform.position = new Vec3(0, 10);
        box.AddComponent<Rigidbody2D>();
        box.AddComponent<BoxCollider2D>();
        host.Step();
        // The count is compared with itself later, so the test does not depend on how many bodies
        // the world holds besides the box.
        var withBox = world.nativeBodyCount;
        Assert.True(box.transform.position.y < 10, "a dynamic body falls");

        box.SetActive(false);
        var y = box.transform.position.y;
        host.Step(10);
        Assert.Equal(withBox - 1, world.nativeBodyCount);
        Assert.Equal(y, box.transform.position.y);
        // The ray runs from x = -5 to 5 at the height of the box and would hit it at x = 0 if its
        // collider were still in the world.
        Assert.False(Physics2D.Raycast(new Vec2(-5, y), Vec2.right, 10));

        box.SetActive(true);
        host.Step(2);
        Assert.Equal(withBox, world.nativeBodyCount);
        Assert.True(box.transform.position.y < y, "falls again, keeping its speed");

        Object.Destroy(box);
        // The body count is checked after a step, which gives the destruction time to reach the
        // physics world.
        host.Step();
        Assert.Equal(withBox - 1, world.nativeBodyCount);
    }

    [Fact]
    public void Gravity_scale_kinematic_and_mass_behave_as_set()
    {
        using var host = Host();
        // The collider is added before the rigidbody, and the bodies stand 3 units apart so that
        // they do not touch.
        Rigidbody2D Make(string name, float x)
        {
            var go = new GameObject(name);
            go.transform.position = new Vec3(x, 0);
            go.AddComponent<CircleCollider2D>();
            return go.AddComponent<Rigidbody2D>();
        }
        var normal = Make("normal", 0);
        var floating = Make("floating", 3);
        floating.gravityScale = 0;
        var heavy = Make("heavy", 6);
        heavy.gravityScale = 2;
        var kinematic = Make("kinematic", 9);
        kinematic.bodyType = RigidbodyType2D.Kinematic;
        kinematic.velocity = new Vec2(1, 0);

        host.Step(50); // one second
        Assert.InRange(normal.transform.position.y, -5.4f, -4.4f);  // ½ g t²
        Assert.Equal(0, floating.transform.position.y, 3);
        // Twice the gravity doubles the fall: about 9.8 in one second, or 10.0 when summed in
        // steps of 0.02 s.
        Assert.InRange(heavy.transform.position.y, -10.6f, -9.2f);
        Assert.Equal(0, kinematic.transform.position.y, 3);
        // A kinematic body ignores gravity but follows its velocity: 9 + 1 × 1 s = 10.
        Assert.InRange(kinematic.transform.position.x, 9.95f, 10.05f);

        // The set mass wins over the collider's area: the same force moves a heavier body less.
        floating.mass = 4;
        floating.velocity = Vec2.zero;
        for (var i = 0; i < 50; i++)
        {
            // A force acts for one step, so it is added again before each of the 50 steps to make
            // up a full second.
            floating.AddForce(new Vec2(8, 0));
            host.Step();
        }
        Assert.InRange(floating.velocity.x, 1.9f, 2.1f); // a = F / m = 2 for one second
    }
}
