/*
 * Drives a JoystickControl through simulated touches on a headless host and checks its direction,
 * its capture of a finger and the travel of its knob. Tests build a control with Stick, then send
 * finger positions through Touch, which runs a frame after each event so that the control can
 * react before the assertions. Offsets are in pixels from the screen centre, where the area lies;
 * without a scaler, 100 of them give a direction of length one. A finger must begin inside the
 * area to steer, and offZero decides whether the last direction outlives its release.
 */
using Hillfire.Engine.UI;
using mirelok.UI;
using Project.Game;

namespace Hillfire.Game.Tests.battle;

public sealed class JoystickTests : IDisposable
{
    // The stick's area: 300 canvas units square around the screen centre of a 1280x720 host.
    private static readonly Vec2 centre = new(640, 360);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so fingers and objects from
    /// one case do not reach the next.
    /// </summary>
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    /// <summary>A stick on a screen canvas; with a scaler the canvas unit is 1280/1920 of a pixel at 1280x720.</summary>
    internal static JoystickControl Stick(bool offZero, bool scaled = false)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        // Matching on width alone makes the scale 1280/1920, so a 30-unit offset covers 20 pixels.
        if (scaled)
            canvasObject.AddComponent<CanvasScaler>().matchWidthOrHeight = 0;
        var area = new GameObject("Area", canvasObject.transform).AddComponent<RectTransform>();
        area.sizeDelta = new Vec2(300, 300);
        var thumb = new GameObject("Thumb", area.transform).AddComponent<RectTransform>();
        thumb.sizeDelta = new Vec2(60, 60);
        canvas.UpdateLayout();
        var stick = area.gameObject.AddComponent<JoystickControl>();
        stick.area_rect = area;
        stick.thumb = thumb;
        stick.offZero = offZero;
        return stick;
    }

    /// <summary>
    /// Takes an offset from the screen centre in pixels, not canvas units, and advances exactly one
    /// frame, which the knob's speed test counts on.
    /// </summary>
    private void Touch(int finger, Vec2 local, bool down = false)
    {
        if (down)
            battle.host.TouchDown(finger, centre + local);
        else
            battle.host.TouchMove(finger, centre + local);
        battle.host.Step();
    }

    /// <summary>
    /// The direction is the offset over 100, cut to length one: (-90, 120) is 150 long and becomes
    /// (-0.6, 0.8), keeping its angle.
    /// </summary>
    [Theory]
    [InlineData(false, 20, 60, 0.2f, 0.6f)]
    [InlineData(false, 300, 0, 1f, 0f)]
    [InlineData(false, -90, 120, -0.6f, 0.8f)]
    // On a canvas scaled to 1280/1920, 20 pixels are 30 canvas units.
    [InlineData(true, 20, -40, 0.3f, -0.6f)]
    public void A_move_of_the_captured_finger_sets_the_direction_at_most_one_long(bool scaled, float dx, float dy, float ex, float ey)
    {
        var stick = Stick(offZero: false, scaled);
        Touch(1, Vec2.zero, down: true);
        Assert.True(stick.isMove);
        Assert.Equal(Vec2.zero, stick.direction);

        Touch(1, new Vec2(dx, dy));

        Assert.Equal(ex, stick.direction.x, 3);
        Assert.Equal(ey, stick.direction.y, 3);
    }

    [Fact]
    public void The_knob_follows_at_a_thousand_units_a_second_and_settles_at_full_deflection()
    {
        var stick = Stick(offZero: false);
        Touch(1, Vec2.zero, down: true);
        Touch(1, new Vec2(300, 0));

        // One frame of 1/60 s after the move: 1000/60 units of the way.
        Assert.Equal(1000f / 60f, stick.thumb!.transform.localPosition.x, 2);
        // Ten more frames allow about 183 units of travel in all, so the knob must stop at 100
        // rather than overshoot or follow the finger to 300.
        battle.host.Step(10);

        Assert.Equal(new Vec3(100, 0, 0), stick.thumb.transform.localPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lifting_the_finger_resets_the_stick_unless_it_holds_its_last_direction(bool offZero)
    {
        var stick = Stick(offZero);
        Touch(1, Vec2.zero, down: true);
        Touch(1, new Vec2(20, 60));

        battle.host.TouchUp(1);
        // The release is seen only when a frame runs, so the step must come before the assertions.
        battle.host.Step();

        Assert.False(stick.isMove);
        Assert.Equal(offZero ? new Vec2(0.2f, 0.6f) : Vec2.zero, Round(stick.direction));
    }

    [Fact]
    public void A_touch_that_begins_outside_never_moves_the_stick()
    {
        var stick = Stick(offZero: false);
        // The area reaches 150 units from its centre, so 400 lies outside it; the later moves pass
        // inside without a capture.
        Touch(1, new Vec2(400, 0), down: true);
        Touch(1, new Vec2(40, 0));
        Touch(1, new Vec2(60, 10));

        Assert.False(stick.isMove);
        Assert.Equal(Vec2.zero, stick.direction);
    }

    [Fact]
    public void A_new_finger_inside_takes_the_stick_over_and_the_old_one_no_longer_steers()
    {
        var stick = Stick(offZero: true);
        Touch(1, Vec2.zero, down: true);
        Touch(1, new Vec2(50, 0));

        // A second finger lands inside: it captures the stick, but landing alone changes nothing.
        Touch(2, new Vec2(-10, -10), down: true);
        Assert.Equal(2, stick.touchId);
        Assert.Equal(new Vec2(0.5f, 0), Round(stick.direction));

        // If the first finger still steered, this move would give 0.8 instead of the held 0.5.
        Touch(1, new Vec2(80, 0));
        Assert.Equal(new Vec2(0.5f, 0), Round(stick.direction));

        // The direction is measured from the area's centre, not from where the finger landed: (0,
        // -70) gives -0.7 although the touch began at (-10, -10).
        Touch(2, new Vec2(0, -70));
        Assert.Equal(new Vec2(0, -0.7f), Round(stick.direction));
    }

    [Fact]
    public void After_the_captured_finger_lifts_other_fingers_are_ignored_until_one_begins_inside()
    {
        // Holding the last direction makes a wrong takeover visible: finger 5 would replace (0,
        // 0.4) with (-0.3, 0).
        var stick = Stick(offZero: true);
        Touch(5, new Vec2(500, 0), down: true);
        Touch(1, Vec2.zero, down: true);
        Touch(1, new Vec2(0, 40));
        battle.host.TouchUp(1);
        battle.host.Step();

        // Finger 5 began outside and keeps moving, now over the area.
        Touch(5, new Vec2(30, 30));
        Touch(5, new Vec2(-30, 0));
        Assert.False(stick.isMove);
        Assert.Equal(new Vec2(0, 0.4f), Round(stick.direction));

        Touch(6, new Vec2(10, 10), down: true);
        Touch(6, new Vec2(90, 0));
        Assert.Equal(new Vec2(0.9f, 0), Round(stick.direction));
    }

    /// <summary>
    /// Clears float noise, because the vectors are compared here without a tolerance.
    /// </summary>
    private static Vec2 Round(Vec2 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3));

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0.4f, 0.3f)]
    public void Cancel_lets_go_of_the_finger_as_a_cancelled_touch_does_and_puts_the_knob_there_at_once(bool offZero, float ex, float ey)
    {
        var stick = Stick(offZero);
        Touch(1, Vec2.zero, down: true);
        Touch(1, new Vec2(40, 30));
        // Lets the knob finish its 50-unit way to (40, 30), so that it has a settled place to
        // leave or keep.
        battle.host.Step(10);

        stick.Cancel();
        Assert.False(stick.isMove);
        Assert.Equal(ex, stick.direction.x, 4);
        Assert.Equal(ey, stick.direction.y, 4);
        // No frame runs after Cancel, so the knob must already be in place; at its usual speed the
        // way back to the centre would take about three frames.
        var knob = stick.thumb!.transform.localPosition;
        Assert.Equal(ex * JoystickControl.FullDeflection, knob.x, 2);
        Assert.Equal(ey * JoystickControl.FullDeflection, knob.y, 2);
        // The finger still down moves the stick no more: it must land inside the area again.
        var kept = stick.direction;
        Touch(1, new Vec2(-50, 10));
        Assert.Equal(kept, stick.direction);
    }
}
