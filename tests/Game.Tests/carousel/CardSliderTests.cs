/*
 * Checks a carousel of cards: where they stand around the selected one, how their sibling order
 * follows the selection, and how card clicks, buttons and a slider change it. A test builds a
 * Carousel, which holds the slider, the cards and a list of announced indices, then selects a card
 * and reads positions. Selecting without animation places the cards at once; with it, the host has
 * to run frames until isAnim turns false. Where preparation already announces a card, the list is
 * cleared before the call under test.
 */
using mirelok.UI;

namespace Hillfire.Game.Tests.carousel;

public sealed class CardSliderTests
{
    private static void AssertNear(float expected, float actual) => Assert.Equal(expected, actual, 0.001f);

    /// <summary>
    /// The scale is 0.8 to the power k, and step k adds 200 times that scale to the distance: 160,
    /// then 160 + 128 = 288, then 288 + 102.4 = 390.4. With card 5 of 11 selected, five cards lie
    /// on either side, as far as the rows go.
    /// </summary>
    [Theory]
    [InlineData(1, 0.8f, 160f)]
    [InlineData(2, 0.64f, 288f)]
    [InlineData(3, 0.512f, 390.4f)]
    [InlineData(4, 0.4096f, 472.32f)]
    [InlineData(5, 0.32768f, 537.856f)]
    public void The_kth_card_outward_has_the_layout_tables_scale_and_distance_on_both_sides(int k, float scale, float distance)
    {
        using var ui = new Carousel(11, start: false);
        ui.slider.SetCardIndex(5, false);

        foreach (var (card, side) in new[] { (5 + k, 1), (5 - k, -1) })
        {
            var t = ui.Card(card);
            AssertNear(side * distance, t.localPosition.x);
            AssertNear(0, t.localPosition.y);
            AssertNear(scale, t.localScale.x);
            AssertNear(scale, t.localScale.y);
        }
        var selected = ui.Card(5);
        Assert.Equal(Vec3.zero, selected.localPosition);
        Assert.Equal(Vec3.one, selected.localScale);
    }

    [Fact]
    public void Cards_beyond_the_tenth_step_are_all_at_the_smallest_scale_twenty_units_apart()
    {
        using var ui = new Carousel(15);

        // 0.8 to the power 11 is about 0.086, below the smallest scale of 0.1. From there on the
        // scale stays at 0.1 and the spacing at 200 * 0.1 = 20.
        for (var k = 11; k < 15; k++)
        {
            AssertNear(0.1f, ui.Card(k).localScale.x);
            AssertNear(20, ui.Card(k).localPosition.x - ui.Card(k - 1).localPosition.x);
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 2)]
    public void Set_card_index_reorders_the_siblings_as_the_selection_table_says_and_announces_the_card(int from, int to)
    {
        using var ui = new Carousel(5);
        ui.slider.SetCardIndex(from, false);
        ui.changes.Clear();

        ui.slider.SetCardIndex(to, false);

        Assert.Equal(Carousel.ExpectedOrder(5, to), ui.Order());
        Assert.Equal(to, ui.slider.CardIndex);
        // Both numbers fall as the selection rises: card 3 of 5 gives indexLeft 1 and indexRight
        // 0, and the last card gives indexRight -1.
        Assert.Equal(5 - 1 - to, ui.slider.indexLeft);
        Assert.Equal(5 - 2 - to, ui.slider.indexRight);
        // Raised also when the index stays the same.
        Assert.Equal([to], ui.changes);
        // Cards left of the selection stand left of it, nearer ones larger.
        for (var k = 0; k < 5; k++)
            Assert.Equal(MathF.Sign(k - to), MathF.Sign(ui.Card(k).localPosition.x));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_index_outside_the_cards_changes_nothing_and_announces_nothing(int index)
    {
        using var ui = new Carousel(5);
        ui.slider.SetCardIndex(2, false);
        ui.changes.Clear();

        // Asks for animation, so that isAnim also shows that the refused index started no glide.
        ui.slider.SetCardIndex(index, true);

        Assert.Equal(Carousel.ExpectedOrder(5, 2), ui.Order());
        Assert.Empty(ui.changes);
        Assert.False(ui.slider.isAnim);
    }

    [Fact]
    public void Open_card_counts_the_cards_between_by_their_current_places_even_mid_animation()
    {
        using var ui = new Carousel(6);

        ui.slider.OpenCard(ui.Card(3).gameObject); // the third card to the right
        Assert.Equal(3, ui.slider.indexCard);
        Assert.True(ui.slider.isAnim);

        // Half-way through the glide the cards have not reached their places; the click is judged from where they stand.
        ui.host.Step(10);
        ui.slider.OpenCard(ui.Card(1).gameObject);
        Assert.Equal(1, ui.slider.indexCard);

        ui.changes.Clear();
        ui.slider.OpenCard(ui.Card(1).gameObject); // the selected card
        // Named like a card but not placed under the carousel, so the selection has to stay at 1.
        var stranger = new GameObject("card 9");
        ui.slider.OpenCard(stranger); // not a card of this carousel
        Assert.Equal(1, ui.slider.indexCard);
        Assert.Empty(ui.changes);
    }

    [Fact]
    public void The_animation_glides_toward_its_targets_and_stands_on_them_when_its_progress_reaches_one()
    {
        using var ui = new Carousel(4);
        ui.slider.SetCardIndex(3, true);
        var targets = ui.slider.itemUIs.ToDictionary(i => Carousel.Number(i.obj!), i => (i.nextLocalPos, i.nextLocalScale));
        Assert.Equal([3, 2, 1, 0], targets.Keys); // selected first, then the left side nearest first

        var start = ui.Card(0).localPosition.x;
        ui.host.Step(6);
        var early = ui.Card(0).localPosition.x;
        ui.host.Step(6);
        var later = ui.Card(0).localPosition.x;
        // Card 0 starts at 0 and, as the third card left of card 3, heads for -390.4, so moving on
        // means a falling x.
        var goal = targets[0].nextLocalPos.x;
        // Each frame moves the card on from where it stands, never past its target.
        Assert.True(early < start && early > later && later > goal);
        Assert.True(ui.slider.isAnim);

        // The limit of 120 makes an animation that does not end fail the range check instead of
        // hanging the test. With the 12 frames already run, 40 to 52 more make 52 to 64 in all.
        var frames = 0;
        while (ui.slider.isAnim && frames++ < 120)
            ui.host.Step();
        Assert.InRange(frames, 40, 52); // about one second at 60 frames a second, from the 12 already run
        Assert.Equal(1, ui.slider.timeAnim);
        foreach (var (k, (pos, scale)) in targets)
        {
            Assert.Equal(pos, ui.Card(k).localPosition);
            Assert.Equal(scale, ui.Card(k).localScale);
        }
    }

    [Fact]
    public void Setting_card_index_places_the_cards_at_once()
    {
        using var ui = new Carousel(4);

        ui.slider.CardIndex = 2;

        Assert.False(ui.slider.isAnim);
        Assert.Equal(Vec3.zero, ui.Card(2).localPosition);
        AssertNear(-160, ui.Card(1).localPosition.x);
        AssertNear(160, ui.Card(3).localPosition.x);
    }

    [Fact]
    public void The_buttons_step_one_card_with_animation_and_stop_at_the_ends()
    {
        using var ui = new Carousel(3, buttons: true, slider: true);
        var next = ui.Screen(400, -500);
        var previous = ui.Screen(-400, -500);

        ui.host.Click(previous);
        ui.host.Step(2);
        Assert.Empty(ui.changes);
        Assert.False(ui.slider.buttonPrevious!.interactable);
        Assert.True(ui.slider.buttonNext!.interactable);

        // Three clicks for two possible steps: the third meets the last card and adds nothing to
        // the changes.
        foreach (var _ in Enumerable.Range(0, 3))
        {
            ui.host.Click(next);
            ui.host.Step(2);
        }
        Assert.Equal([1, 2], ui.changes);
        Assert.True(ui.slider.buttonPrevious.interactable);
        Assert.False(ui.slider.buttonNext.interactable);
        Assert.True(ui.slider.isAnim);
        Assert.Equal(2, ui.slider.slider!.value);
        Assert.Equal(2, ui.slider.slider.maxValue);

        ui.host.Click(previous);
        ui.host.Step(2);
        Assert.Equal([1, 2, 1], ui.changes);
        Assert.True(ui.slider.buttonNext.interactable);
    }

    [Fact]
    public void Moving_the_slider_selects_its_whole_number_with_animation_once()
    {
        using var ui = new Carousel(5, slider: true);

        ui.slider.slider!.value = 3.2f;

        // 3.2 counts as 3. The slider also follows the selection, as the button test shows, and
        // the single entry in changes rules out a second announcement.
        Assert.Equal(3, ui.slider.indexCard);
        Assert.Equal([3], ui.changes);
        Assert.True(ui.slider.isAnim);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_no_card_or_one_card_the_buttons_do_nothing(int cards)
    {
        using var ui = new Carousel(cards, buttons: true);
        ui.slider.SortAnim();
        // A lone card still runs an animation to its place in the centre; with no cards there is
        // nothing to move and isAnim stays false.
        Assert.Equal(cards == 1, ui.slider.isAnim);

        ui.host.Click(ui.Screen(400, -500));
        ui.host.Step(2);
        ui.host.Click(ui.Screen(-400, -500));
        ui.host.Step(2);

        Assert.Empty(ui.changes);
        Assert.False(ui.slider.buttonPrevious!.interactable || ui.slider.buttonNext!.interactable);
        Assert.Equal(cards, ui.slider.length);
        if (cards == 1)
        {
            Assert.Equal(Vec3.zero, ui.Card(0).localPosition);
            Assert.Equal(Vec3.one, ui.Card(0).localScale);
        }
        else
        {
            Assert.Empty(ui.slider.itemUIs);
        }
    }

    [Fact]
    public void A_card_destroyed_mid_animation_is_skipped()
    {
        using var ui = new Carousel(3);
        ui.slider.SetCardIndex(2, true);
        Object.Destroy(ui.Card(0).gameObject);

        // 80 frames outlast a glide of about 60, so the animation has to finish although one of
        // its cards is gone.
        ui.host.Step(80);

        Assert.False(ui.slider.isAnim);
        Assert.Equal(Vec3.zero, ui.Card(2).localPosition);
    }

    [Fact]
    public void Cards_added_after_the_start_are_laid_out_in_the_same_frame()
    {
        using var ui = new Carousel(0);
        // Added from the highest number down, so card 0 comes last and is the selected one, with
        // cards 1 and 2 at 160 and 288 to its right. One frame must be enough, without a call to
        // the slider.
        for (var k = 2; k >= 0; k--)
            ui.AddCard(k);

        ui.host.Step();

        Assert.Equal(3, ui.slider.length);
        AssertNear(160, ui.Card(1).localPosition.x);
        AssertNear(288, ui.Card(2).localPosition.x);
    }
}
