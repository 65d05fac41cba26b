/*
 * Checks that a card's toggle and the slider's selection follow each other, and that arrow keys
 * and the wheel step the selection. Tests act on the Carousel fixture, step its host where input
 * has to be handled, then compare indexCard with the toggles' states. The fixture's constructor
 * already steps one frame, so a test with cards starts with card 0 selected.
 */
using Hillfire.Engine.UI;
using mirelok.UI;

namespace Hillfire.Game.Tests.carousel;

public sealed class ToggleCardTests
{
    /// <summary>
    /// Index k of the result is card k: cards are found by name, because selecting one reorders the
    /// siblings.
    /// </summary>
    private static bool[] TogglesOn(Carousel ui) =>
        [.. Enumerable.Range(0, ui.slider.CardLength).Select(k => ui.Card(k).GetComponent<Toggle>()!.isOn)];

    [Fact]
    public void Clicking_a_card_selects_it_and_selecting_a_card_switches_its_toggle_on()
    {
        using var ui = new Carousel(4);
        Assert.Equal([true, false, false, false], TogglesOn(ui));

        // Card 2 stands 288 units to the right of the middle.
        ui.host.Click(ui.Screen(288, 0));
        ui.host.Step(2);
        Assert.Equal(2, ui.slider.indexCard);
        Assert.Equal([false, false, true, false], TogglesOn(ui));

        ui.slider.SetCardIndex(3, true);
        Assert.Equal([false, false, false, true], TogglesOn(ui));
        ui.host.PressKey(KeyCode.LeftArrow); // no keys component here: nothing happens
        ui.host.Step();
        Assert.Equal(3, ui.slider.indexCard);
    }

    [Fact]
    public void Switching_the_selected_cards_toggle_off_keeps_the_selection()
    {
        using var ui = new Carousel(3);
        ui.group.allowSwitchOff = true;
        ui.slider.CardIndex = 1;
        // Drops what choosing card 1 reported, so the check below sees the toggle's effect alone.
        ui.changes.Clear();

        ui.Card(1).GetComponent<Toggle>()!.isOn = false;

        Assert.Equal(1, ui.slider.indexCard);
        Assert.Empty(ui.changes);
        Assert.Equal([false, false, false], TogglesOn(ui));
    }

    [Fact]
    public void A_card_outside_any_card_slider_fails_to_start_and_says_why()
    {
        using var ui = new Carousel(0);
        var errors = new List<string>();
        void Listen(string text, string stack, LogType kind)
        {
            // The failed start arrives as a logged exception during the step, not as one thrown
            // into the test.
            if (kind == LogType.Exception)
                errors.Add(text);
        }
        Debug.messageReceived += Listen;
        try
        {
            var loose = UIFactory.CreateImage(ui.canvas, "loose card", Vec2.zero, new Vec2(10, 10));
            loose.gameObject.AddComponent<Toggle>();
            loose.gameObject.AddComponent<ToggleCard>();
            ui.host.Step();
        }
        finally
        {
            Debug.messageReceived -= Listen;
        }
        Assert.Contains(errors, e => e.Contains("stands under no card slider", StringComparison.Ordinal));
    }

    /// <summary>
    /// From card 1 the right arrow or a wheel of -1 gives 1 + 1 = 2, the left arrow or +1 gives 1 -
    /// 1 = 0. Key rows scroll by 0, so the key alone moves the selection.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.RightArrow, 0f, 2)]
    [InlineData(KeyCode.LeftArrow, 0f, 0)]
    [InlineData(KeyCode.None, -1f, 2)]
    [InlineData(KeyCode.None, 1f, 0)]
    public void Keys_and_the_wheel_over_the_carousel_step_the_selection(KeyCode key, float wheel, int expected)
    {
        using var ui = new Carousel(4);
        var keys = ui.slider.gameObject.AddComponent<CardSliderKeys>();
        keys.cardSlider = ui.slider;
        keys.area = ui.slider.GetComponent<RectTransform>();
        ui.slider.CardIndex = 1;
        ui.host.PointerMove(ui.Screen(0, 0));
        ui.host.Step();

        if (key != KeyCode.None)
            ui.host.PressKey(key);
        ui.host.Scroll(wheel);
        ui.host.Step();

        Assert.Equal(expected, ui.slider.indexCard);
        Assert.True(ui.slider.isAnim);
    }
}
