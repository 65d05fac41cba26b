/*
 * Drives toggles, toggle groups and sliders through a headless host and checks both their state
 * and the change events they raise. Listeners append to a list, so the assertions cover which
 * events came, in what order, and that none came where silence is expected. Input arrives as
 * clicks or pointer moves at canvas points turned into screen points, and frames are stepped so
 * that the widgets can react.
 */
using Hillfire.Engine.UI;

namespace Hillfire.Engine.Tests.UI;

public class ToggleAndSliderTests
{
    [Fact]
    public void Group_keeps_exactly_one_toggle_on()
    {
        using var ui = new UITestHost();
        var groupObject = UIFactory.CreateRect(ui.canvas, "group", Vec2.zero, new Vec2(400, 400));
        var group = groupObject.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The listener runs after the loop has moved on, so it needs its own copy of i;
            // sharing i would log 3 for each toggle.
            var index = i;
            toggles[i] = UIFactory.CreateToggle(groupObject, $"t{i}", new Vec2(0, 100 - i * 100), group: group);
            toggles[i].onValueChanged.AddListener(on => log.Add($"{index}:{on}"));
        }

        ui.host.Step(); // the group starts with none on and switches the first on
        Assert.Equal([true, false, false], toggles.Select(t => t.isOn));
        Assert.Equal(["0:True"], log);

        log.Clear();
        ui.Click(ui.Screen(0, -100)); // the third
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        // The toggle that was on is switched off, and reports it, before the clicked one reports
        // on.
        Assert.Equal(["0:False", "2:True"], log);

        log.Clear();
        ui.Click(ui.Screen(0, -100)); // clicking the one that is on leaves it on
        // Assigning false is refused just like the click, because the group would be left with
        // none on.
        toggles[2].isOn = false;
        Assert.True(toggles[2].isOn);
        Assert.Empty(log);

        // The silent setter still upholds the group's rule: the third toggle goes off too, and
        // neither change is reported.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        Assert.Empty(log);

        // Once switching off is allowed, clicking the toggle that is on may leave the whole group
        // off.
        group.allowSwitchOff = true;
        ui.Click(ui.Screen(0, 0));
        Assert.All(toggles, t => Assert.False(t.isOn));
        Assert.Equal(["1:False"], log);
    }

    [Fact]
    public void Toggle_outside_a_group_flips_and_shows_its_mark()
    {
        using var ui = new UITestHost();
        var toggle = UIFactory.CreateToggle(ui.canvas, "sound", Vec2.zero);
        ui.Click(ui.Screen(-100, 0));
        Assert.True(toggle.isOn);
        Assert.Equal(1f, toggle.graphic!.drawColor.a);
        ui.Click(ui.Screen(-100, 0));
        Assert.False(toggle.isOn);
        Assert.Equal(0f, toggle.graphic.drawColor.a);
    }

    [Theory]
    [InlineData(2.4f, 2f)]
    [InlineData(2.6f, 3f)]
    [InlineData(-3f, 0f)]
    [InlineData(9f, 4f)]
    public void Whole_number_slider_rounds_and_clamps(float input, float expected)
    {
        using var ui = new UITestHost();
        // The slider starts at 1, which none of the expected values equals, so each case must
        // raise exactly one event carrying the rounded and clamped value.
        var slider = UIFactory.CreateSlider(ui.canvas, Vec2.zero, new Vec2(400, 30), 0, 4, 1, wholeNumbers: true);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        slider.value = input;
        Assert.Equal(expected, slider.value);
        Assert.Equal([expected], heard);
    }

    [Fact]
    public void Slider_notifies_only_on_change_and_not_when_told_not_to()
    {
        using var ui = new UITestHost();
        var slider = UIFactory.CreateSlider(ui.canvas, Vec2.zero, new Vec2(400, 30), 0, 10, 5, wholeNumbers: true);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        // From 5 to 7 in silence, so the first value heard is the 6 that the lowered maximum
        // forces. Turning whole numbers off raises nothing by itself, and 2.5 is then kept
        // unrounded.
        slider.SetValueWithoutNotify(7);
        slider.value = 7.2f; // rounds to the same value
        slider.maxValue = 6; // clamps the value: that is a change
        slider.wholeNumbers = false;
        slider.value = 2.5f;
        Assert.Equal(2.5f, slider.value);
        Assert.Equal([6f, 2.5f], heard);
    }

    [Fact]
    public void Dragging_the_handle_moves_the_value_in_whole_steps_and_the_handle_follows()
    {
        using var ui = new UITestHost();
        // 400 units wide from x = -200 to 200, values 0..4: one step every 100 units.
        var slider = UIFactory.CreateSlider(ui.canvas, Vec2.zero, new Vec2(400, 30), 0, 4, 0, wholeNumbers: true);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        var h = ui.host;

        // Pressing at the value's own place changes nothing, so no 0 is heard.
        h.PointerDown(ui.Screen(-200, 0)); // on the handle at 0
        h.Step();
        h.PointerMove(ui.Screen(-96, 5));  // 1.04 steps
        h.Step();
        h.PointerMove(ui.Screen(70, 5));   // 2.7 steps: rounds to 3
        h.Step();
        h.PointerMove(ui.Screen(900, 5));  // past the end
        h.Step();
        h.PointerUp();
        h.Step();

        Assert.Equal([1f, 3f, 4f], heard);
        // The canvas scale is 1 and the screen centre is at x = 960, so the handle ends at the
        // right end of the track, 200 units from the centre, although the pointer went to 900.
        Assert.Equal(200f, slider.handleRect!.transform.position.x - 960f, 3);
    }
}
