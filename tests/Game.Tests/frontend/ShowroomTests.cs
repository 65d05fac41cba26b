/*
 * Exercises the garage in which the player picks a tank: the row of cards, the arrows, keys and
 * slider that move it, the model on its stand and the stored choice. Tests of the showroom alone
 * go through Open, which can store a choice first, builds the content and steps until it has
 * settled; the garage tests use BuildGarage, which adds the button and the panel over a menu.
 * Whichever control is used, the carousel's indexCard, TankView's showIndex and the number in
 * PlayerPrefs must end up equal. Expected names, pictures and powers are mostly read from the
 * catalogue, and two tests load the local battle to compare it with what the showroom promised.
 */
using System.Globalization;
using Hillfire.Engine.UI;
using Hillfire.Game.Content;
using mirelok.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Tests.frontend;

/// <summary>
/// xUnit makes a new instance for each test, so the constructor and Dispose give each one its own
/// host. TankView.instance, GameManager.instance, PlayerPrefs and Debug are static all the same,
/// which is why the class must not run beside others that use them.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ShowroomTests : IDisposable
{
    /// <summary>
    /// Loaded once and shared by all tests, so none may change it. Open passes this same object to
    /// the showroom by default, which lets tests compare sprites by reference.
    /// </summary>
    private static readonly GameConfigAble catalogue = Catalogue.Load();
    private readonly HeadlessHost host;
    private readonly List<(string Text, LogType Kind)> log = new();

    /// <summary>
    /// The null profile goes with a start without a stored tank, which the first-start test asserts
    /// before it opens anything.
    /// </summary>
    public ShowroomTests()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = 1280, height = 720 });
        Debug.messageReceived += Listen;
    }

    public void Dispose()
    {
        // The event is static: a listener left on it would keep this instance alive and go on
        // collecting the messages of later tests.
        Debug.messageReceived -= Listen;
        host.Dispose();
    }

    /// <summary>
    /// Keeps the text and kind of each message for later checks and drops the stack. The lock keeps
    /// a message from another thread from changing the list while a test reads it under the same
    /// lock.
    /// </summary>
    private void Listen(string text, string stack, LogType kind)
    {
        lock (log)
            log.Add((text, kind));
    }

    /// <summary>A menu-like scene with the showroom over the whole screen, started and settled.</summary>
    private ShowroomContent.Parts Open(int? stored = null, GameConfigAble? config = null)
    {
        // The choice must be stored before Build, because the showroom takes it up as it starts.
        // Null leaves PlayerPrefs untouched, as on a first start, while 0 and -1 are stored like
        // any other number.
        if (stored is { } s)
            PlayerPrefs.SetInt(TankView.TankSetting, s);
        new GameObject("Main Camera").AddComponent<Camera>().orthographicSize = 5;
        var canvas = UIFactory.CreateCanvas();
        var parts = ShowroomContent.Build(UIFactory.CreateStretched(canvas, "Showroom"), config ?? catalogue);
        host.Step(90);
        return parts;
    }

    /// <summary>Notes every tank the showroom has on show, as seen in each frame's update and late update.</summary>
    private sealed class ShowProbe : Behaviour
    {
        /// <summary>
        /// Repeats in a row are dropped, so a tank shown for many frames gives one entry. Tank 0
        /// followed by tank 2 would give [0, 2], which is how a brief wrong model would be noticed.
        /// </summary>
        public readonly List<int> seen = new();

        protected override void Update() => Note();

        protected override void LateUpdate() => Note();

        private void Note()
        {
            // Frames without a TankView, or with a negative showIndex because nothing is on show
            // yet, are skipped.
            if (TankView.instance is { showIndex: >= 0 and var i } && (seen.Count == 0 || seen[^1] != i))
                seen.Add(i);
        }
    }

    /// <summary>
    /// The cards come in sibling order, which is also drawing order: the last one lies in front and
    /// is the selected one.
    /// </summary>
    private static TankSelect[] Toggles(ShowroomContent.Parts p) =>
        [.. p.cards.transform.children.Select(c => c.GetComponent<TankSelect>()!)];

    /// <summary>
    /// Looks a card up by its tank number, as its place in the row changes with the selection.
    /// Single fails if the tank has no card or two.
    /// </summary>
    private static TankSelect ToggleOf(ShowroomContent.Parts p, int tank) => Toggles(p).Single(t => t.tankIndex == tank);

    /// <summary>
    /// Also asserts that exactly one model stands on the stage, so a test using it notices an old
    /// model left behind by a change of tank.
    /// </summary>
    private static GameObject Model(ShowroomContent.Parts p) => Assert.Single(p.view.tankWorld!.transform.children).gameObject;

    private static bool IsOn(TankSelect t) => t.GetComponent<Toggle>()!.isOn;

    [Fact]
    public void A_first_start_shows_tank0_with_its_weapon_animated_and_its_toggle_on()
    {
        Assert.False(PlayerPrefs.HasKey(TankView.TankSetting));
        var p = Open();

        Assert.Equal(0, p.view.showIndex);
        // The default of -1 tells a stored 0 from a missing key, which would otherwise both read
        // as 0.
        Assert.Equal(0, PlayerPrefs.GetInt(TankView.TankSetting, -1));
        Assert.True(PlayerPrefs.HasKey(TankView.TankSetting));
        var last = p.cards.transform.GetChild(p.cards.transform.childCount - 1).GetComponent<TankSelect>()!;
        Assert.Equal(0, last.tankIndex);
        // The cards lie in the order 3, 2, 1, 0, so reversing them lists the toggles by tank
        // number, and only the first, tank 0, is on.
        Assert.Equal([true, false, false, false], Toggles(p).Reverse().Select(IsOn));

        var model = Model(p);
        Assert.Equal(catalogue.tanks[0].body!.name, model.name);
        var gun = Assert.Single(model.GetComponentsInChildren<Gun>());
        // The weapon must hang from the body's first child, not from the body itself.
        Assert.Same(model.transform.GetChild(0), gun.transform.parent);
        Assert.Equal(catalogue.weapons[0].GetComponent<Gun>()!.maxPower, gun.maxPower);
        Assert.Same(p.view.tankController, model.GetComponent<Animator>()!.controller);
        // A model on a stand: it neither falls nor rolls.
        Assert.All(model.GetComponentsInChildren<Rigidbody2D>(), b => Assert.False(b.simulated));
        var y = model.transform.position.y;
        host.Step(60);
        // The animation may move the model a little, so its height is allowed 0.3 either way. A
        // model that fell for 60 frames would leave that range.
        Assert.InRange(model.transform.position.y, y - 0.3f, y + 0.3f);
    }

    [Fact]
    public void Four_tanks_give_toggles_in_reverse_catalogue_order_with_their_pictures_and_numbers()
    {
        var p = Open();

        // The reverse order puts tank 0 last among the siblings, and so in front, when it is the
        // one selected.
        Assert.Equal([3, 2, 1, 0], Toggles(p).Select(t => t.tankIndex));
        foreach (var t in Toggles(p))
        {
            Assert.Same(catalogue.tanks[t.tankIndex].sprite, t.tankImage!.sprite);
            Assert.Equal(catalogue.tanks[t.tankIndex].body!.name, t.tankName!.text);
        }
    }

    [Fact]
    public void Every_cards_figures_are_what_a_local_battle_gives_that_tank()
    {
        var p = Open();
        // The card texts are copied before the loop, because loading the battle replaces the scene
        // that holds the cards.
        var cards = catalogue.tanks.Select((_, i) => ToggleOf(p, i).tankStats!.text).ToArray();
        Scenes.RegisterAll(host.loop.scenes);
        // The groups are, in order, the HP, the lowest and highest power, the shell's name, its
        // damage and the crater's width in tanks. The pattern is anchored at both ends, so a card
        // with any extra text fails.
        var figures = new System.Text.RegularExpressions.Regex(@"^HP (\d+)   Power (\d+)-(\d+)<br>(.+): (\d+) damage<br>Crater ([\d.]+) tanks? wide$");

        for (var i = 0; i < catalogue.tanks.Length; i++)
        {
            var name = catalogue.tanks[i].body!.name;
            var card = figures.Match(cards[i]);
            Assert.True(card.Success, $"{name}'s card reads \"{cards[i]}\"");
            string Figure(int group) => card.Groups[group].Value;

            PlayerPrefs.SetInt(TankView.TankSetting, i);
            SceneManager.LoadScene(GameUtility.GAMEPVE_INDEX);
            // From the second round on, GameManager.instance may still hold the previous tank, so
            // the wait also asks for the expected name.
            Assert.True(host.RunUntil(() => GameManager.instance?.clientPlayer is { } tank && TankNames.Of(tank.gameObject) == name, 30), name);
            host.Step(2);
            var player = GameManager.instance!.clientPlayer!;
            var ui = GameManager.instance.GetComponent<PveBehaviour>()!.controlUI!;

            Assert.Equal(Figure(1), TankNames.ShownHp(player.HP).ToString(CultureInfo.InvariantCulture));

            // The read-out as the battle writes it, with the aim stick at rest and at full deflection.
            string ReadOut(Vec2 stick)
            {
                ui.joyAngle!.direction = stick;
                ui.UpdateShootInfo(player.gameObject);
                return ui.textPower!.text.Split("<br>")[0];
            }
            // A stick at rest must read the lower power on the card and a stick of length one the
            // higher. ReadOut keeps only the first line of the battle's text.
            Assert.Equal((Figure(2), Figure(3)), (ReadOut(Vec2.zero), ReadOut(Vec2.right)));

            var shell = player.GetComponentInChildren<Gun>()!.bulletObjects[ui.GetBulletSelectIndex()];
            Assert.Equal(Figure(4), shell.gameObject.name);
            Assert.Equal(Figure(5), TankNames.ShownHp(shell.damage).ToString(CultureInfo.InvariantCulture));

            // The crater across in lengths of the tank as it stands in the battle: the hull's collider and its wheels.
            var hull = player.GetComponent<PolygonCollider2D>()!.points.Select(q => q.x).ToList();
            // A wheel can reach past the hull, so both of its edges, centre minus and plus radius,
            // join the hull's points before the length is taken.
            foreach (var wheel in player.GetComponentsInChildren<CircleCollider2D>())
                hull.AddRange([wheel.transform.localPosition.x - wheel.radius, wheel.transform.localPosition.x + wheel.radius]);
            var length = hull.Max() - hull.Min();
            var crater = shell.bulletExplosion!.GetComponent<CircleDraw>()!.radius;
            Assert.Equal(shell.radius, crater); // what the blast reaches is what it carves
            // The radius is doubled to get the width: a radius of 3 and a tank 4 long give 1.5
            // tanks. The tolerance of 0.051 leaves room for a card figure rounded to one decimal,
            // which can be off by 0.05.
            Assert.Equal(2 * crater / length, float.Parse(Figure(6), CultureInfo.InvariantCulture), 0.051f);
        }
    }

    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, 1)]
    [InlineData(800, 450, 2)]
    [InlineData(800, 450, 0)]
    [InlineData(640, 480, 3)]
    [InlineData(640, 360, 1)]
    [InlineData(480, 320, 0)]
    [InlineData(480, 320, 2)]
    [InlineData(1920, 820, 1)]
    [InlineData(2560, 1440, 0)]
    public void Every_cards_name_and_figures_show_whole_and_legible_beside_the_cards_drawn_over_it_or_not_at_all(int width, int height, int stored)
    {
        // The window is resized before the showroom is built, so the layout starts out at this
        // size.
        host.Resize(width, height);
        var p = Open(stored);
        var row = p.cards.transform;
        var corners = new Vec3[4];
        (float Lo, float Hi) OnScreen(RectTransform rt)
        {
            // Corners 0 and 2 are diagonally opposite, so their x values span the rectangle. The
            // array is reused by each call, which is why only the two numbers are returned.
            rt.GetWorldCorners(corners);
            return (MathF.Min(corners[0].x, corners[2].x), MathF.Max(corners[0].x, corners[2].x));
        }

        // The row, grown for its text in a small window, keeps between the arrows, above the slider and under the stand.
        var (arrowLeft, _) = OnScreen(p.slider.buttonNext!.GetComponent<RectTransform>()!);
        // The names tell edges, not places: arrowLeft is the left edge of the next arrow, which
        // bounds the row on the right, and arrowRight is the right edge of the previous arrow,
        // which bounds it on the left.
        var (_, arrowRight) = OnScreen(p.slider.buttonPrevious!.GetComponent<RectTransform>()!);
        var bar = ScreenRects.Of(p.slider.slider!.GetComponent<RectTransform>()!);
        var stand = ScreenRects.Of(p.stage.stage!);
        for (var i = 0; i < row.childCount; i++)
        {
            var face = ScreenRects.Of(row.GetChild(i).GetComponent<RectTransform>()!);
            Assert.True(face.xMin >= arrowRight && face.xMax <= arrowLeft, $"card {ScreenRects.Show(face)} under an arrow");
            Assert.True(face.yMin >= bar.yMax && face.yMax <= stand.yMin, $"card {ScreenRects.Show(face)} over the slider {ScreenRects.Show(bar)} or the stand {ScreenRects.Show(stand)}");
        }

        for (var i = 0; i < row.childCount; i++)
        {
            var card = row.GetChild(i).GetComponent<RectTransform>()!;
            var (cardLo, cardHi) = OnScreen(card);
            // Later siblings are drawn over earlier ones, so only the cards after this one can
            // cover its text. For card 1 of four these are cards 2 and 3, and for the last card
            // the list is empty.
            var over = Enumerable.Range(i + 1, row.childCount - i - 1).Select(j => OnScreen(row.GetChild(j).GetComponent<RectTransform>()!)).ToArray();
            var select = card.GetComponent<TankSelect>()!;
            // The selected card (drawn last) always shows both; a side card shows its figures only with its name.
            if (i == row.childCount - 1)
                Assert.True(select.tankName!.enabled && select.tankStats!.enabled, $"the selected card {select.tankIndex} hides a text");
            else
                Assert.True(select.tankName!.enabled || !select.tankStats!.enabled, $"card {select.tankIndex} shows its figures without its name");
            var drawn = new[] { select.tankName!, select.tankStats! }.Where(static t => t.enabled).ToArray();
            DrawnText.AssertLegible(drawn, $"card {select.tankIndex}: ");
            foreach (var text in drawn)
            {
                var what = $"{text.name} of {text.text} on card {select.tankIndex}";
                Assert.NotEqual("", text.text);
                Assert.True(text.TryGetDrawnSize(out var block), what);
                var (lo, hi) = OnScreen(text.rectTransform);
                // Scales the drawn width from the text's own units to the screen and halves it. A
                // text 80 wide in a rectangle 100 wide that covers 50 pixels gives 80 * 50 / 100 /
                // 2 = 20, so it reaches 20 pixels to each side of the rectangle's centre.
                var half = block.x * (hi - lo) / text.rectTransform.rect.width / 2;
                (lo, hi) = ((lo + hi) / 2 - half, (lo + hi) / 2 + half);
                Assert.True(lo >= cardLo && hi <= cardHi, $"{what} runs past its card");
                // The text must lie wholly to one side of each covering card; touching edges are
                // allowed.
                Assert.All(over, o => Assert.True(o.Hi <= lo || o.Lo >= hi, $"{what} lies under a card drawn over it"));
            }
        }
    }

    [Fact]
    public void Selecting_the_tank_on_show_keeps_the_model_and_stores_nothing()
    {
        var p = Open(stored: 1);
        var model = Model(p);
        // With the key removed, any write made by the two selections below would show up as a key
        // that exists again.
        PlayerPrefs.DeleteKey(TankView.TankSetting);

        p.view.ShowTank(1);
        // This card's toggle is already on. Together with the direct ShowTank call it covers both
        // ways of choosing the tank that is already there.
        ToggleOf(p, 1).GetComponent<Toggle>()!.isOn = true;
        host.Step(2);

        Assert.Same(model, Model(p));
        Assert.False(PlayerPrefs.HasKey(TankView.TankSetting));
    }

    /// <summary>
    /// With four tanks the valid numbers are 0 to 3, so 4 is the first one too high, 57 is far
    /// outside and -1 lies below the range.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(57)]
    [InlineData(-1)]
    public void A_stored_tank_outside_the_catalogue_falls_back_to_tank0_with_a_warning(int stored)
    {
        var p = Open(stored);

        Assert.Equal(0, p.view.showIndex);
        Assert.True(IsOn(ToggleOf(p, 0)));
        // The fallback is stored as well, so the bad number does not come back at the next start.
        Assert.Equal(0, PlayerPrefs.GetInt(TankView.TankSetting, -1));
        lock (log)
            Assert.Contains(log, l => l.Kind == LogType.Warning && l.Text.Contains($"stored tank {stored}", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Kind is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_stored_tank_opens_on_its_card_and_the_carousel_agrees()
    {
        // The probe is created before the showroom so that it also sees the first frames, in which
        // a default tank could appear for a moment.
        var probe = new GameObject("Probe").AddComponent<ShowProbe>();
        var p = Open(stored: 2);

        Assert.Equal([2], probe.seen); // no other tank was built or stored on the way

        Assert.Equal(2, p.view.showIndex);
        Assert.Equal(2, p.slider.indexCard);
        // Index 3 is the last of four siblings, so the stored tank's card lies in front, and the
        // zero position below puts it in the middle of the row.
        Assert.Equal(3, ToggleOf(p, 2).transform.GetSiblingIndex());
        Assert.Equal(Vec3.zero, ToggleOf(p, 2).transform.localPosition);
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(i => IsOn(ToggleOf(p, i))));
    }

    /// <summary>
    /// The height is 100 * height / width: 150 by 100 gives 66.67 and 240 by 150 gives 62.5.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 50f)]
    [InlineData(150, 100, 66.666664f)]
    [InlineData(240, 150, 62.5f)]
    public void The_picture_is100_wide_and_keeps_the_sprites_proportions(int width, int height, float expectedHeight)
    {
        var image = UIFactory.CreateImage(UIFactory.CreateCanvas(), "Tank image", Vec2.zero, Vec2.one);
        var select = image.gameObject.AddComponent<TankSelect>();
        select.tankImage = image;
        // The sprite takes four bytes for each pixel, hence the factor of 4 in the array's length.
        var sprite = new Sprite(width, height, new byte[width * height * 4]);

        select.SetTankImage(3, sprite);

        Assert.Equal(3, select.tankIndex);
        Assert.Same(sprite, image.sprite);
        Assert.Equal(new Vec2(100, expectedHeight), image.rectTransform.sizeDelta);
    }

    [Fact]
    public void The_arrow_with_no_tank_to_step_to_is_dimmed_and_a_click_on_it_chooses_nothing()
    {
        var p = Open();
        Button previous = p.slider.buttonPrevious!, next = p.slider.buttonNext!;
        // Both signs are needed: the button must refuse presses, and the colour it is drawn with
        // must be its own colour times the disabled tint.
        bool Dimmed(Button b) => !b.interactable && b.targetGraphic!.drawColor == b.targetGraphic.color * b.colors.disabledColor;
        (int, int) Shown() => (p.slider.indexCard, p.view.showIndex);

        Assert.True(Dimmed(previous));
        Assert.False(Dimmed(next));
        // A click at the arrow's centre goes through the host's input, as a player's would.
        // Calling onClick.Invoke instead would not test whether the dimmed button lets the click
        // through.
        host.Click(Center(previous.gameObject));
        host.Step(40);
        Assert.Equal((0, 0), Shown());

        host.Click(Center(next.gameObject));
        host.Step(40);
        Assert.Equal((1, 1), Shown());
        Assert.False(Dimmed(previous));

        // The keys still step to the last tank and stop there; the arrows follow.
        for (var i = 0; i < 3; i++)
        {
            // The carousel stands at tank 1, so three presses are one more than it can follow: 1
            // to 2, 2 to 3, and the last must change nothing.
            host.PressKey(KeyCode.RightArrow);
            host.Step(40);
        }
        Assert.Equal((3, 3), Shown());
        Assert.True(Dimmed(next));
        Assert.False(Dimmed(previous));
        host.Click(Center(next.gameObject));
        host.Step(40);
        Assert.Equal((3, 3), Shown());

        host.Click(Center(previous.gameObject));
        host.Step(40);
        Assert.Equal((2, 2), Shown());
        Assert.False(Dimmed(next));
    }

    /// <summary>
    /// Each control moves the selection from where the previous one left it: the card to 3, the
    /// left key to 2, the arrow to 1 and the slider back to 3.
    /// </summary>
    [Fact]
    public void Cards_arrows_keys_and_the_slider_all_choose_the_tank_and_keep_toggles_in_step()
    {
        var p = Open();
        void Settle() => host.Step(40);

        ToggleOf(p, 3).GetComponent<Toggle>()!.isOn = true; // a click on the card
        Settle();
        Assert.Equal((3, 3, 3), (p.slider.indexCard, p.view.showIndex, PlayerPrefs.GetInt(TankView.TankSetting)));

        host.PressKey(KeyCode.LeftArrow);
        Settle();
        Assert.Equal((2, 2), (p.slider.indexCard, p.view.showIndex));
        Assert.True(IsOn(ToggleOf(p, 2)));

        p.slider.buttonPrevious!.onClick.Invoke();
        Settle();
        Assert.Equal((1, 1), (p.slider.indexCard, p.view.showIndex));

        // The slider's value is the tank number itself, so setting it to 3 must select the last
        // tank.
        p.slider.slider!.value = 3;
        Settle();
        Assert.Equal((3, 3), (p.slider.indexCard, p.view.showIndex));
        Assert.Equal([false, false, false, true], Enumerable.Range(0, 4).Select(i => IsOn(ToggleOf(p, i))));
        Assert.Equal(catalogue.tanks[3].body!.name, Model(p).name);
        Assert.Equal(3, PlayerPrefs.GetInt(TankView.TankSetting));
    }

    [Fact]
    public void The_tank_chosen_in_the_showroom_drives_in_the_next_local_battle()
    {
        Scenes.RegisterAll(host.loop.scenes);
        // The showroom is registered as a scene of its own, so that loading the battle replaces
        // it, as leaving the menu does in the game.
        host.loop.scenes.Register(0, "Showroom", () =>
        {
            new GameObject("Main Camera").AddComponent<Camera>();
            ShowroomContent.Build(UIFactory.CreateStretched(UIFactory.CreateCanvas(), "Showroom"), catalogue);
        });
        host.LoadScene(0);
        host.Step(10);
        // Pick tank 2 the way a player does: click its card.
        var card = TankView.instance!.tanksUIgroup!.transform.children.Single(c => c.GetComponent<TankSelect>()!.tankIndex == 2);
        var corners = new Vec3[4];
        card.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        host.Click(new Vec2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2));
        host.Step(40);
        Assert.Equal(2, TankView.instance!.showIndex);

        SceneManager.LoadScene(GameUtility.GAMEPVE_INDEX);
        Assert.True(host.RunUntil(() => GameManager.instance?.clientPlayer is not null, 30));

        var player = GameManager.instance!.clientPlayer!;
        var gun = player.GetComponentInChildren<Gun>()!;
        Assert.Equal(catalogue.weapons[2].GetComponent<Gun>()!.maxPower, gun.maxPower);
        // The player object's name only has to begin with the tank's name, as it may carry more
        // after it.
        Assert.StartsWith(catalogue.tanks[2].body!.name, player.name, StringComparison.Ordinal);
        lock (log)
        {
            Assert.Contains(log, l => l.Text == "player: Glacier");
            // The bot's tank is not fixed by the test, so any name from the catalogue will do.
            Assert.Contains(log, l => l.Text.StartsWith("bot: ", StringComparison.Ordinal) && catalogue.tanks.Any(t => l.Text == "bot: " + t.body!.name));
        }
    }

    /// <summary>
    /// Opening swaps the menu's canvas for the stand and closing swaps them back. The test closes
    /// the garage once with Escape and once with its Back button, and both must restore the menu.
    /// </summary>
    [Fact]
    public void The_garage_opens_over_the_menu_and_escape_or_back_puts_the_menu_back()
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var menu = UIFactory.CreateCanvas("Menu");
        var (garage, parts, button) = ShowroomContent.BuildGarage(menu, catalogue, new Vec2(0, -300));
        host.Step(3);
        var stand = parts.stage.showcase!;
        Assert.False(stand.activeInHierarchy);
        Assert.Equal(0, parts.cards.transform.childCount); // no cards are made before the garage is first opened

        host.Click(Center(button.gameObject));
        host.Step(40);
        Assert.True(garage.isOpen);
        Assert.True(stand.activeInHierarchy);
        Assert.False(menu.enabled); // the menu would cover the model on its stand
        Assert.Equal(0, TankView.instance!.showIndex);

        host.PressKey(KeyCode.Escape);
        // Exactly one frame is stepped, because TookEscape holds only for the frame in which the
        // garage used the key and is false again after the next.
        host.Step();
        Assert.False(garage.isOpen);
        Assert.True(garage.TookEscape); // the scene must not also act on this press
        host.Step();
        Assert.False(garage.TookEscape);
        Assert.True(menu.enabled);
        Assert.False(stand.activeInHierarchy);

        garage.Open();
        host.Step(2);
        host.Click(Center(garage.panel!.GetComponentsInChildren<Button>().Single(b => b.name == "Garage back").gameObject));
        host.Step(2);
        Assert.False(garage.isOpen);
        Assert.True(menu.enabled);
    }

    [Fact]
    public void The_menus_garage_button_shows_the_chosen_tank_and_follows_the_choice()
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var menu = UIFactory.CreateCanvas("Menu");
        var area = UIFactory.CreateRect(menu, "Showroom", new Vec2(430, 0), new Vec2(960, 980));
        // Tank 1 is stored before the garage is built, so its button must name that tank without
        // the garage ever having been opened.
        PlayerPrefs.SetInt(TankView.TankSetting, 1);
        var (garage, parts, button) = ShowroomContent.BuildGarage(area, catalogue);
        host.Step(2);
        var texts = button.GetComponentsInChildren<Text>();
        string Shown() => texts.Single(t => t.name == "Name").text;
        Assert.Equal("Dune Runner", Shown());

        host.Click(Center(button.gameObject));
        host.Step(40);
        Assert.True(garage.isOpen);
        // One step on from tank 1 selects tank 2. The button is checked after the garage has
        // closed and one more frame has run.
        parts.slider.buttonNext!.onClick.Invoke();
        host.Step(40);
        garage.Close();
        host.Step();

        Assert.Equal("Glacier", Shown());
        Assert.Same(catalogue.tanks[2].sprite, button.GetComponentsInChildren<Image>().Single(i => i.name == "Tank image").sprite);
    }

    /// <summary>
    /// The mean of two opposite corners is the middle of the widget, in the coordinates that
    /// host.Click takes.
    /// </summary>
    private static Vec2 Center(GameObject widget)
    {
        var corners = new Vec3[4];
        widget.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return new Vec2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
    }
}
