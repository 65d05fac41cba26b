using Hillfire.Engine.UI;
using mirelok.UI;

namespace Hillfire.Game.Tests.carousel;

public sealed class ScrollControlTests
{
    // The screen is 1080 pixels wide: 100 pixels of drag are one card. Positive moves go left-to-right.
    [Theory]
    [InlineData(false, 2, new float[] { -200 }, new int[0], 2)]          // exactly two cards' worth: nothing
    [InlineData(false, 2, new float[] { -201 }, new[] { 3 }, 3)]          // past two: one step, release adds nothing
    [InlineData(false, 1, new float[] { -210, -210 }, new[] { 2, 3 }, 3)] // a long drag steps each time it passes two
    [InlineData(false, 2, new float[] { 201 }, new[] { 1 }, 1)]           // to the right: the previous card
    [InlineData(true, 2, new float[] { -60 }, new[] { 2 }, 2)]            // left, short of a card: the same card again
    [InlineData(true, 2, new float[] { -100 }, new[] { 3 }, 3)]           // left by a full card: the next
    [InlineData(true, 2, new float[] { -300, -300 }, new[] { 3 }, 3)]     // capped at one card
    [InlineData(true, 2, new float[] { 10 }, new[] { 1 }, 1)]             // any drag to the right: the previous
    [InlineData(true, 4, new float[] { -150 }, new int[0], 4)]            // at the last card: the count itself, ignored
    [InlineData(true, 0, new float[] { 50 }, new[] { 0 }, 0)]             // at the first card: card 0 again
    public void A_drag_over_the_carousel_steps_the_selection(bool clamp, int from, float[] moves, int[] changes, int final)
    {
        using var ui = new Carousel(5);
        ui.scroll.clamp = clamp;
        ui.slider.CardIndex = from;
        ui.changes.Clear();

        // The drag starts on the selected card: the card must not take the release as a click.
        ui.Drag(0, moves);
        ui.host.Step(3);

        Assert.Equal(changes, ui.changes);
        Assert.Equal(final, ui.slider.indexCard);
        Assert.Equal(0, ui.scroll.value);
        Assert.False(ui.scroll.isControl);
    }

    [Fact]
    public void A_press_outside_the_area_neither_starts_a_drag_nor_resets_the_value()
    {
        using var ui = new Carousel(5);
        ui.scroll.value = 0.5f;
        var outside = ui.Screen(0, 400);

        ui.host.PointerDown(outside);
        ui.host.Step();
        Assert.False(ui.scroll.isControl);
        // Crossing into the area later does not make it a drag either.
        ui.host.PointerMove(ui.Screen(-300, 0));
        ui.host.Step();
        ui.host.PointerMove(ui.Screen(-600, 0));
        ui.host.Step();
        ui.host.PointerUp();
        ui.host.Step();

        Assert.Equal(0.5f, ui.scroll.value);
        Assert.Empty(ui.changes);
    }

    [Fact]
    public void A_finger_drags_like_the_mouse()
    {
        using var ui = new Carousel(5);

        ui.host.TouchDown(3, ui.Screen(0, 0));
        ui.host.Step();
        ui.host.TouchMove(3, ui.Screen(-250, 0));
        ui.host.Step();
        ui.host.TouchUp(3);
        ui.host.Step();

        Assert.Equal([1], ui.changes);
    }

    [Fact]
    public void The_pointer_event_wiring_clamps_the_drag_and_applies_it_on_release()
    {
        using var ui = new Carousel(5);
        ui.scroll.enabled = false;
        var warnings = new List<string>();
        void Listen(string text, string stack, LogType kind)
        {
            if (kind == LogType.Warning)
                warnings.Add(text);
        }
        Debug.messageReceived += Listen;
        try
        {
            ui.scroll.SetupEvent(); // the area has no image of its own
        }
        finally
        {
            Debug.messageReceived -= Listen;
        }
        Assert.Contains("Use event in scroll control need image component", warnings);
        // With an image the area catches presses beside the cards.
        ui.scroll.gameObject.AddComponent<Image>().color = Color.clear;
        ui.slider.CardIndex = 1;
        ui.changes.Clear();

        ui.host.PointerDown(ui.Screen(0, 250));
        ui.host.Step();
        foreach (var x in new[] { -150f, -300f })
        {
            ui.host.PointerMove(ui.Screen(x, 250));
            ui.host.Step();
        }
        ui.host.PointerUp();
        ui.host.Step();

        Assert.Equal([2], ui.changes);
    }
}
