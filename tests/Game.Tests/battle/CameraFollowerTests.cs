/*
 * Checks where CameraFollower puts its camera and how far it zooms out for the objects it follows.
 * Each test builds a rig with Battle.CameraRig, registers objects through Follow, runs frames on
 * battle.host and then reads the rig's goal (targetPos, minX, maxX) and the camera itself. The
 * goal is compared exactly, while position and zoom get a tolerance because they glide towards it
 * over many frames. xUnit creates a new instance of the class for each case, so each one starts
 * with its own Battle and disposes it.
 */
using Project.Game;

namespace Hillfire.Game.Tests.battle;

public sealed class CameraFollowerTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    /// <summary>
    /// The position is set before the object is registered, so the rig's first look at it already
    /// finds the right place.
    /// </summary>
    private static GameObject Follow(CameraFollower rig, float x, float y)
    {
        var go = new GameObject("followed");
        go.transform.position = new Vec3(x, y, 0);
        rig.AddFollower(go);
        return go;
    }

    [Fact]
    public void One_tank_is_framed_from_five_up_and_ten_back()
    {
        var rig = Battle.CameraRig(new Vec3(0, 5, -10), size: 8);
        // The tank stands at y 3, yet the expected camera height is 5: the goal does not drop to
        // the tank here.
        Follow(rig, 10, 3);

        battle.host.Step(600);

        var p = rig.cam!.transform.position;
        Assert.Equal(10, p.x, 1);
        Assert.Equal(5, p.y, 1);
        Assert.Equal(-10, p.z, 1);
        Assert.Equal(new Vec3(10, 5, -10), rig.targetPos);
        // The zoom starts at 8 and shrinks towards 5, so the tolerance lies above the goal. With a
        // single tank the spread is zero, and 5 is what remains.
        Assert.InRange(rig.cam.orthographicSize, 5, 5.3f);
    }

    /// <summary>
    /// The expected zoom is a third of maxX - minX: (52 - 8) / 3 = 14.67 and (130 - 100) / 3 = 10.
    /// In the second case both tanks stand at 130, but minX is still expected to be 100, so the
    /// spread does not collapse to zero.
    /// </summary>
    [Theory]
    [InlineData(8f, 52f, 8f, 52f, 14.67f)]
    [InlineData(130f, 130f, 100f, 130f, 10f)]
    public void The_zoom_follows_the_horizontal_spread(float a, float b, float minX, float maxX, float zoom)
    {
        var rig = Battle.CameraRig(new Vec3(0, 5, -10));
        Follow(rig, a, 4);
        Follow(rig, b, 4);

        battle.host.Step(900);

        Assert.Equal(minX, rig.minX);
        Assert.Equal(maxX, rig.maxX);
        Assert.InRange(rig.cam!.orthographicSize, zoom - 0.3f, zoom + 0.05f);
    }

    [Theory]
    [InlineData(1024, 768)]   // 4:3
    [InlineData(800, 600)]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(2560, 1080)]  // 21:9
    public void Both_tanks_stay_in_view_at_every_window_shape(int width, int height)
    {
        // The window takes its shape before the rig is built; the resize during play has its own
        // test below.
        battle.host.Resize(width, height);
        var rig = Battle.CameraRig(new Vec3(0, 5, -10));
        var tanks = new[] { Follow(rig, 8, 4), Follow(rig, 52, 4) };

        battle.host.Step(900);

        var cam = rig.cam!;
        var halfWidth = cam.orthographicSize * cam.aspect;
        foreach (var tank in tanks)
            Assert.InRange(tank.transform.position.x, cam.transform.position.x - halfWidth, cam.transform.position.x + halfWidth);
        // 16:9 and wider keep the zoom of the spread; narrower windows show more height instead.
        var expected = 14.67f * MathF.Max(1, (16f / 9f) / ((float)width / height));
        // At 4:3 the factor is 1.778 / 1.333 = 1.333, so the zoom is 19.56 and the half width
        // 19.56 * 1.333 = 26.1, the same as at 16:9. At 21:9 the factor stays 1.
        Assert.InRange(cam.orthographicSize, expected - 0.3f, expected + 0.05f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_shell_off_to_one_side_does_not_push_a_tank_out_of_view(int width, int height)
    {
        battle.host.Resize(width, height);
        var rig = Battle.CameraRig(new Vec3(0, 5, -10));
        var tanks = new[] { Follow(rig, 8, 4), Follow(rig, 52, 4) };
        // The shell pulls the average x to (8 + 52 + 58) / 3 = 39.3. Centring there with a zoom of
        // 50 / 3 would show 29.6 units to each side, so the view would begin at 9.7 and lose the
        // tank at 8. The assertions below also demand one unit of room at each edge.
        Follow(rig, 58, 9);

        battle.host.Step(900);

        var cam = rig.cam!;
        var halfWidth = cam.orthographicSize * cam.aspect;
        foreach (var tank in tanks)
            Assert.InRange(tank.transform.position.x, cam.transform.position.x - halfWidth + 1, cam.transform.position.x + halfWidth - 1);
    }

    [Fact]
    public void A_window_narrowed_while_the_camera_rests_is_framed_again()
    {
        var rig = Battle.CameraRig(new Vec3(0, 5, -10));
        Follow(rig, 8, 4);
        Follow(rig, 52, 4);
        // The camera must come to rest first, so that the resize is the one thing that can set it
        // moving again.
        battle.host.Step(900);

        battle.host.Resize(640, 480);
        battle.host.Step(120);

        var cam = rig.cam!;
        // Each tank is 22 units from the middle between 8 and 52. The old zoom of 14.67 would show
        // just 14.67 * 4 / 3 = 19.6 units to each side in the new window.
        Assert.True(cam.orthographicSize * cam.aspect >= 22 - 0.1f, $"half width {cam.orthographicSize * cam.aspect}");
    }

    [Fact]
    public void The_goal_changes_only_once_the_camera_has_arrived()
    {
        var rig = Battle.CameraRig(new Vec3(0, 5, -10));
        Follow(rig, 20, 5);
        battle.host.Step(2);
        Assert.Equal(new Vec3(20, 5, -10), rig.targetPos);

        // A shell launched meanwhile moves the average, not the goal.
        Follow(rig, 40, 5);
        battle.host.Step(5);
        Assert.Equal(new Vec3(20, 5, -10), rig.targetPos);

        // The average of 20 and 40 becomes the goal once the camera has arrived. The exact
        // comparison works because the goal is assigned whole, not glided to.
        Assert.True(battle.host.RunUntil(() => rig.targetPos.x == 30, 2000));
    }

    [Fact]
    public void The_first_frame_glides_a_share_of_the_way()
    {
        var rig = Battle.CameraRig(new Vec3(0, 5, -10), size: 5);
        Follow(rig, 20, 5);

        battle.host.Step(2);

        // At 60 frames a second the camera covers 1/12 of the remaining way per frame.
        var k = 1f / 60 * 0.5f * 10;
        var x = 20 * k;
        x += (20 - x) * k;
        // Two frames from x 0 towards 20: 20 / 12 = 1.667, then a twelfth of the remaining 18.333
        // more, 3.194 in total.
        Assert.Equal(x, rig.cam!.transform.position.x, 3);
    }

    [Fact]
    public void Followers_have_no_duplicates_and_unknown_removals_are_ignored()
    {
        var rig = Battle.CameraRig(new Vec3(0, 5, -10));
        var tank = Follow(rig, 10, 3);

        rig.AddFollower(tank);
        rig.RemoveFollower(new GameObject("stranger"));

        Assert.Equal([tank], rig.listFollow);
        rig.RemoveFollower(tank);
        Assert.Empty(rig.listFollow);
    }

    [Fact]
    public void An_empty_list_leaves_camera_and_zoom_alone()
    {
        var rig = Battle.CameraRig(new Vec3(3, 7, -10), size: 9);

        // The exact comparisons after 30 frames would reveal even a slight glide towards some
        // default goal.
        battle.host.Step(30);

        Assert.Equal(new Vec3(3, 7, -10), rig.cam!.transform.position);
        Assert.Equal(9, rig.cam.orthographicSize);
    }
}
