/*
 * Drives the UI with simulated pointer and touch input and checks which element receives it. Input
 * calls on the host take effect in the next Step, so a gesture is a chain of call and Step;
 * ui.Click does a whole press and release. Positions given through ui.Screen are canvas positions,
 * with (0, 0) at the centre where the buttons are placed. Callbacks add to a list or a counter,
 * which the test then compares, mostly including the order.
 */
using Hillfire.Engine.UI;

namespace Hillfire.Engine.Tests.UI;

public class EventRoutingTests
{
    [Fact]
    public void Later_sibling_and_higher_canvas_take_the_press()
    {
        using var ui = new UITestHost();
        var clicks = new List<string>();
        UIFactory.CreateButton(ui.canvas, "under", Vec2.zero, new Vec2(300, 100), () => clicks.Add("under"));
        // The first button spans x from -150 to 150 and this one from -50 to 250, so they share
        // the centre while -120 belongs to the first alone.
        UIFactory.CreateButton(ui.canvas, "over", new Vec2(100, 0), new Vec2(300, 100), () => clicks.Add("over"));

        ui.Click(ui.Screen(0, 0));     // both buttons are under this point
        ui.Click(ui.Screen(-120, 0));  // only the first
        Assert.Equal(["over", "under"], clicks);

        // A canvas made earlier but sorted higher lies over the first canvas.
        clicks.Clear();
        var top = UIFactory.CreateCanvas("Top", sortingOrder: 5);
        // As first sibling this canvas would lose by sibling order, so only its sortingOrder of 5
        // can put it on top. The click at -100 also lies on "under", which must stay silent.
        top.transform.SetAsFirstSibling();
        UIFactory.CreateButton(top, "top", new Vec2(-100, 0), new Vec2(100, 100), () => clicks.Add("top"));
        ui.Click(ui.Screen(-100, 0));
        Assert.Equal(["top"], clicks);
    }

    [Fact]
    public void Full_screen_panel_with_a_raycast_target_blocks_what_lies_under_it()
    {
        using var ui = new UITestHost();
        var clicks = 0;
        var button = UIFactory.CreateButton(ui.canvas, "fire", Vec2.zero, new Vec2(200, 100), () => clicks++);
        // Created after the button, the panel is the later sibling and covers it.
        var panel = UIFactory.CreatePanel(ui.canvas);

        ui.Click(ui.Screen(0, 0));
        Assert.Equal(0, clicks);
        Assert.Equal(panel.gameObject, EventSystem.current!.RaycastTop(ui.Screen(0, 0), out _));

        panel.raycastTarget = false; // a panel that only shows lets presses through
        ui.Click(ui.Screen(0, 0));
        Assert.Equal(1, clicks);

        panel.raycastTarget = true;
        panel.gameObject.SetActive(false);
        button.interactable = false; // catches the press but ignores it
        ui.Click(ui.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_goes_only_where_the_pointer_went_down_and_click_needs_release_over_it()
    {
        using var ui = new UITestHost();
        var clicks = 0;
        var button = UIFactory.CreateButton(ui.canvas, "fire", Vec2.zero, new Vec2(200, 100), () => clicks++);
        var h = ui.host;

        // A drag from outside across the button and released on it never presses it.
        h.PointerDown(ui.Screen(-400, 0));
        h.Step();
        h.PointerMove(ui.Screen(0, 0));
        h.Step();
        Assert.False(button.isPressed);
        h.PointerUp();
        h.Step();
        Assert.Equal(0, clicks);

        // Pressed on the button, released elsewhere: no click.
        h.PointerDown(ui.Screen(0, 0));
        h.Step();
        Assert.True(button.isPressed);
        // Leaving the button does not hand the press to anything else; the release out here ends
        // it without a click.
        h.PointerMove(ui.Screen(400, 0));
        h.Step();
        h.PointerUp();
        h.Step();
        Assert.False(button.isPressed);
        Assert.Equal(0, clicks);

        // Pressed, wandering off and back, released over it: a click.
        h.PointerDown(ui.Screen(0, 0));
        h.Step();
        h.PointerMove(ui.Screen(400, 0));
        h.Step();
        // The pointer returns to another spot than the one it went down on, since only being over
        // the same button at release counts.
        h.PointerMove(ui.Screen(50, 10));
        h.Step();
        h.PointerUp();
        h.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Every_touch_is_routed_on_its_own()
    {
        using var ui = new UITestHost();
        var clicks = new List<string>();
        UIFactory.CreateButton(ui.canvas, "left", new Vec2(-500, 0), new Vec2(200, 100), () => clicks.Add("left"));
        UIFactory.CreateButton(ui.canvas, "right", new Vec2(500, 0), new Vec2(200, 100), () => clicks.Add("right"));
        var h = ui.host;

        h.TouchDown(3, ui.Screen(-500, 0));
        h.TouchDown(7, ui.Screen(500, 0));
        h.Step();
        // The second touch is lifted first while the first stays down. Each id keeps its own
        // pressed button, so the clicks come in the order of release, not of pressing.
        h.TouchUp(7);
        h.Step();
        Assert.Equal(["right"], clicks);
        h.TouchUp(3);
        h.Step();
        Assert.Equal(["right", "left"], clicks);
    }

    [Fact]
    public void Clicks_fire_before_behaviours_update_in_the_same_frame()
    {
        using var ui = new UITestHost();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        var clickFrame = -1;
        var lastUpdateAtClick = -1;
        UIFactory.CreateButton(ui.canvas, "b", Vec2.zero, new Vec2(200, 100), () =>
        {
            clickFrame = Time.frameCount;
            lastUpdateAtClick = probe.lastUpdateFrame;
        });
        ui.Click(ui.Screen(0, 0));
        Assert.Equal(Time.frameCount, clickFrame);
        // Inside the callback the probe still holds the frame before: for a click in frame 3 it
        // reads 2, and 3 once Click returns. Input handled after Update would make both equal.
        Assert.Equal(clickFrame - 1, lastUpdateAtClick);
        Assert.Equal(clickFrame, probe.lastUpdateFrame);
    }

    [Fact]
    public void Event_trigger_reports_press_drag_and_release_with_positions()
    {
        using var ui = new UITestHost();
        var trigger = UIFactory.CreateTriggerArea(ui.canvas, "scroll", Vec2.zero, new Vec2(800, 400));
        var log = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, e => log.Add($"down {e.position.x}"));
        trigger.Add(EventTriggerType.Drag, e => log.Add($"drag {e.position.x} {e.delta.x}"));
        trigger.Add(EventTriggerType.PointerUp, e => log.Add($"up {e.position.x} from {e.pressPosition.x}"));
        var h = ui.host;

        h.PointerDown(new Vec2(960, 540));
        h.Step();
        h.PointerMove(new Vec2(965, 540)); // inside the drag threshold
        h.Step();
        // The move to 965 is swallowed by the threshold, yet it still counts as the last position:
        // the drag reports 1000 - 965 = 35, not the 40 since the press.
        h.PointerMove(new Vec2(1000, 540));
        h.Step();
        h.PointerMove(new Vec2(1500, 540)); // outside the area the drag goes on
        h.Step();
        h.PointerUp();
        h.Step();
        // The area keeps the pointer it was pressed with, so the release at 1500 is reported to it
        // too, along with the press position of 960.
        Assert.Equal(["down 960", "drag 1000 35", "drag 1500 500", "up 1500 from 960"], log);
    }

    [Fact]
    public void A_copied_button_has_its_own_listener_list()
    {
        using var ui = new UITestHost();
        var calls = new List<string>();
        var original = UIFactory.CreateButton(ui.canvas, "a", new Vec2(-300, 0), new Vec2(200, 100), () => calls.Add("shared"));
        var copy = Object.Instantiate(original, ui.canvas.transform);
        // Without this move the copy would lie over the original and take both clicks.
        copy.GetComponent<RectTransform>()!.anchoredPosition = new Vec2(300, 0);
        copy.onClick.AddListener(() => calls.Add("copy only"));

        ui.Click(ui.Screen(-300, 0));
        ui.Click(ui.Screen(300, 0));
        // The copy starts with the listener it was cloned with, so its click logs "shared" and
        // then its own entry. The original still has one listener, so the addition did not reach
        // it.
        Assert.Equal(["shared", "shared", "copy only"], calls);
        Assert.Equal(1, original.onClick.listenerCount);
    }

    /// <summary>
    /// Records the frame of its latest Update, so a click callback can tell whether behaviours have
    /// already run in the current frame.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public int lastUpdateFrame;

        protected override void Update() => lastUpdateFrame = Time.frameCount;
    }
}
