/*
 * Drives a HeadlessHost with scripted pointer, touch and key events and checks what the static
 * Input and Screen report. Events are queued on the host first, and the following Step turns them
 * into the state of one frame, so the assertions come after a Step. Phases such as Began and Ended
 * last a single frame, which makes the number of Step calls part of what is tested.
 */
namespace Hillfire.Engine.Tests.Devices;

public sealed class InputTests
{
    private static HeadlessHost NewHost()
    {
        Debug.echoToConsole = false;
        return new HeadlessHost(new HostOptions { profile = null, logFile = "", width = 800, height = 600 });
    }

    private static Touch Only()
    {
        // Index 0 is read after the count is known to be 1, so a stray second touch fails the test
        // here.
        Assert.Equal(1, Input.touchCount);
        return Input.GetTouch(0);
    }

    [Fact]
    public void The_mouse_is_finger_0_and_goes_through_began_stationary_moved_and_ended()
    {
        using var host = NewHost();
        host.PointerDown(new Vec2(100, 50));
        host.Step();
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vec2(100, 50), Vec2.zero), Only());
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        // With no new event the finger is still down but no longer new, so Began turns to
        // Stationary and the button-down flag clears.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Only().phase);
        Assert.False(Input.GetMouseButtonDown(0));

        host.PointerMove(new Vec2(110, 40));
        host.Step();
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vec2(110, 40), new Vec2(10, -10)), Only());
        Assert.Equal(new Vec3(110, 40, 0), Input.mousePosition);

        // The release comes before the move within one frame. The ended touch therefore stays at
        // (110, 40) with no delta and does not jump to (300, 300).
        host.PointerUp();
        host.PointerMove(new Vec2(300, 300));
        host.Step();
        Assert.Equal(new Touch(0, TouchPhase.Ended, new Vec2(110, 40), Vec2.zero), Only());
        Assert.True(Input.GetMouseButtonUp(0));

        host.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.False(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_click_is_a_press_in_one_frame_and_a_release_in_the_next()
    {
        using var host = NewHost();
        // Press and release are requested together but reported in successive frames; merged into
        // one frame, the press could not be seen as held.
        host.Click(new Vec2(5, 6));
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Only().phase);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Only().phase);
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Real_touches_take_over_from_the_mouse_and_keep_their_finger_ids()
    {
        using var host = NewHost();
        host.TouchDown(3, new Vec2(1, 1));
        host.TouchDown(1, new Vec2(2, 2));
        host.Step();
        // Finger 3 went down first, yet finger 1 is listed first: the touches come in order of
        // finger id.
        Assert.Equal([(1, TouchPhase.Began), (3, TouchPhase.Began)], Input.touches.Select(t => (t.fingerId, t.phase)));

        host.TouchMove(3, new Vec2(4, 1));
        host.TouchUp(1);
        host.Step();
        Assert.Equal([(1, TouchPhase.Ended), (3, TouchPhase.Moved)], Input.touches.Select(t => (t.fingerId, t.phase)));
        // The argument is an index into the list and not a finger id, so 0 finds finger 1, which
        // ended where it was last.
        Assert.Equal(new Vec2(2, 2), Input.GetTouch(0).position);
        // Finger 1 has been lifted, and moving a finger that is not down throws.
        Assert.Throws<InvalidOperationException>(() => host.TouchMove(1, Vec2.zero));
    }

    [Fact]
    public void Keys_report_down_held_and_up_and_the_screen_its_size()
    {
        using var host = NewHost();
        // PressKey brings its own release one frame later, whereas KeyDown holds the key until
        // KeyUp is called.
        host.PressKey(KeyCode.Space);
        host.KeyDown(KeyCode.A);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKeyDown(KeyCode.A));
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.A) && !Input.GetKeyDown(KeyCode.A));
        host.KeyUp(KeyCode.A);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.A));

        Assert.Equal((800, 600), (Screen.width, Screen.height));
        host.Resize(1024, 768);
        host.Step();
        Assert.Equal((1024, 768), (Screen.width, Screen.height));
    }
}
