using Hillfire.Engine.UI;
using mirelok.UI;
using Project.Game;
using Project.UI;

namespace Hillfire.Game.Content;

/// <summary>
/// The tank showroom as scene content: a garage with the chosen tank on a stand, and below it a carousel of
/// tank cards with arrows, a slider, drag scrolling and Left/Right and wheel steps. <see cref="Build"/> lays
/// it out inside any rectangle of a screen-space canvas; the stand is a world object seen through the main
/// camera and is shown while the rectangle's object is active.
/// </summary>
public static class ShowroomContent
{
    public static readonly Color wallColor = new(0.17f, 0.19f, 0.23f);
    public static readonly Color floorColor = new(0.26f, 0.27f, 0.3f);
    public static readonly Color faceColor = new(0.2f, 0.23f, 0.29f, 0.96f);
    public static readonly Color plateColor = new(0.29f, 0.33f, 0.4f);
    public static readonly Color glowColor = new(1f, 0.72f, 0.22f);

    public const float CardWidth = 300;
    public const float CardHeight = 380;

    /// <summary>Card spacing of the carousel: neighbours overlap a little.</summary>
    public const float CardSpace = 270;

    /// <summary>Sorting order of the garage's wall: above a scene's own backdrop, below the tanks.</summary>
    public const int WallOrder = 2;

    /// <summary>The garage's own canvas lies over the scene's interface.</summary>
    public const int GarageCanvasOrder = 50;

    /// <summary>
    /// The garage behind a button: a "Garage" button at <paramref name="buttonPosition"/> of <paramref name="canvas"/>
    /// opens a full-screen panel with the showroom, a title and a Back button (Escape closes it too). The panel
    /// blocks the widgets under it while it is open.
    /// </summary>
    public static (ShowroomPanel Garage, Parts Showroom, Button Button) BuildGarage(Canvas canvas, GameConfigAble config, Vec2 buttonPosition, Vec2? buttonSize = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var own = UIFactory.CreateCanvas("Garage canvas", GarageCanvasOrder);
        var blocker = UIFactory.CreatePanel(own, "Garage", Color.clear);
        var parts = Build(blocker.rectTransform, config);
        var title = UIFactory.CreateText(blocker, "<b>GARAGE</b>", 54, Vec2.zero, new Vec2(600, 90), TextAnchor.MiddleLeft, glowColor, "Title");
        Place(title.rectTransform, new Vec2(0, 1), new Vec2(40, -20));
        var hint = UIFactory.CreateText(blocker, KeyHints.Garage(KeyBindings.current), 24, Vec2.zero, new Vec2(900, 40),
            TextAnchor.MiddleRight, new Color(0.75f, 0.78f, 0.84f), "Hint");
        Place(hint.rectTransform, new Vec2(1, 0), new Vec2(-30, 14));
        var garage = own.gameObject.AddComponent<ShowroomPanel>();
        garage.panel = blocker.gameObject;
        var back = UIFactory.CreateButton(blocker, "Back", Vec2.zero, new Vec2(200, 76), garage.Close, fontSize: 36, name: "Garage back");
        Place(back.GetComponent<RectTransform>()!, Vec2.one, new Vec2(-36, -26));
        var open = UIFactory.CreateButton(canvas, "Garage", buttonPosition, buttonSize ?? new Vec2(420, 100), garage.Open, fontSize: 44, name: "Garage button");
        // In a small window the title, Back and the arrows grow to a legible size; the line of keys gives way
        // where, that large, it would run into the slider beside it.
        LegibleText.AddAll(blocker.transform);
        var hintFit = hint.GetComponent<LegibleText>()!;
        hintFit.drop = true;
        hintFit.clearOf = parts.slider.slider?.GetComponent<RectTransform>();
        blocker.gameObject.SetActive(false);
        return (garage, parts, open);
    }

    /// <summary>
    /// The garage for a menu: <paramref name="area"/> (a rectangle of the menu's canvas) becomes one large button
    /// that shows the chosen tank's picture, name and numbers and opens the full-screen garage.
    /// </summary>
    public static (ShowroomPanel Garage, Parts Showroom, Button Button) BuildGarage(RectTransform area, GameConfigAble config)
    {
        ArgumentNullException.ThrowIfNull(area);
        var canvas = Canvas.RootOf(area.transform) ?? throw new ArgumentException("The garage's button needs a canvas above it.", nameof(area));
        var (garage, parts, button) = BuildGarage(canvas, config, Vec2.zero);
        var rt = button.GetComponent<RectTransform>()!;
        rt.transform.SetParent(area.transform, false);
        rt.Stretch();
        var face = button.GetComponent<Image>()!;
        face.color = faceColor;
        var label = button.GetComponentInChildren<Text>()!;
        label.text = "<b>GARAGE</b>";
        label.fontSize = 56;
        label.color = glowColor;
        label.alignment = TextAnchor.UpperCenter;
        label.rectTransform.offsetMax = new Vec2(0, -30);
        var plate = UIFactory.CreateImage(rt, "Plate", Vec2.zero, Vec2.zero, plateColor);
        plate.raycastTarget = false;
        plate.rectTransform.anchorMin = new Vec2(0.06f, 0.36f);
        plate.rectTransform.anchorMax = new Vec2(0.94f, 0.86f);
        plate.rectTransform.sizeDelta = Vec2.zero;
        plate.rectTransform.anchoredPosition = Vec2.zero;
        var frame = UIFactory.CreateRect(plate, "Picture frame", Vec2.zero, new Vec2(100, 100));
        frame.gameObject.AddComponent<PictureFit>().area = plate.rectTransform;
        var picture = UIFactory.CreateImage(frame, "Tank image", Vec2.zero, new Vec2(100, 62), Color.white);
        picture.raycastTarget = false;
        var title = UIFactory.CreateText(rt, "", 60, Vec2.zero, new Vec2(800, 80), TextAnchor.MiddleCenter, Color.white, "Name");
        title.rectTransform.anchorMin = title.rectTransform.anchorMax = new Vec2(0.5f, 0.27f);
        title.rectTransform.anchoredPosition = Vec2.zero;
        var stats = UIFactory.CreateText(rt, "", 34, Vec2.zero, new Vec2(800, 100), TextAnchor.MiddleCenter, new Color(0.8f, 0.84f, 0.9f), "Stats");
        stats.rectTransform.anchorMin = stats.rectTransform.anchorMax = new Vec2(0.5f, 0.13f);
        stats.rectTransform.anchoredPosition = Vec2.zero;
        var hint = UIFactory.CreateText(rt, "Click to choose your tank", 28, Vec2.zero, new Vec2(800, 44), TextAnchor.MiddleCenter, new Color(0.62f, 0.66f, 0.74f), "Hint");
        hint.rectTransform.anchorMin = hint.rectTransform.anchorMax = new Vec2(0.5f, 0.04f);
        hint.rectTransform.anchoredPosition = Vec2.zero;
        var preview = button.gameObject.AddComponent<GaragePreview>();
        preview.config = config;
        preview.picture = picture;
        preview.tankName = title;
        preview.tankStats = stats;
        return (garage, parts, button);
    }

    private static void Place(RectTransform rt, Vec2 corner, Vec2 offset)
    {
        rt.anchorMin = rt.anchorMax = corner;
        rt.pivot = corner;
        rt.anchoredPosition = offset;
    }

    /// <summary>The showroom's parts, for the scene that hosts it and for tests.</summary>
    public sealed record Parts(TankView view, CardSlider slider, ScrollControl scroll, ShowcaseStage stage, RectTransform cards);

    /// <summary>Builds the showroom into <paramref name="area"/> (a rectangle of a screen-space canvas) with <paramref name="config"/>'s tanks.</summary>
    public static Parts Build(RectTransform area, GameConfigAble config)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(config);

        // The stand: the model's parent and the garage around it, in the world, shown by the stage while it is enabled.
        var stand = new GameObject("Showroom stand");
        stand.SetActive(false);
        var tankWorld = new GameObject("Tank world", stand.transform);
        var wall = new GameObject("Garage wall", stand.transform).AddComponent<SpriteRenderer>();
        wall.sprite = WallPicture();
        wall.sortingOrder = WallOrder;
        var floor = new GameObject("Garage floor", stand.transform).AddComponent<SpriteRenderer>();
        floor.sprite = FloorPicture();
        floor.sortingOrder = WallOrder + 1;
        var light = new GameObject("Stand light", stand.transform).AddComponent<CircleRenderer>();
        light.radius = 1;
        light.transform.localScale = new Vec3(2.1f, 0.16f, 1);
        light.transform.localPosition = new Vec3(0, -0.56f, 0);
        light.color = new Color(0.36f, 0.38f, 0.44f);
        light.sortingOrder = WallOrder + 2;

        var stageRect = UIFactory.CreateRect(area, "Stage", Vec2.zero, Vec2.zero);
        stageRect.anchorMin = new Vec2(0.15f, 0.55f);
        stageRect.anchorMax = new Vec2(0.85f, 0.96f);
        stageRect.sizeDelta = Vec2.zero;
        stageRect.anchoredPosition = Vec2.zero;
        var stage = area.gameObject.AddComponent<ShowcaseStage>();
        stage.stage = stageRect;
        stage.showcase = stand;
        stage.wallArea = area;
        stage.wall = wall;
        stage.floorStrip = floor;
        stage.floor = 0.1f;
        stage.modelSize = new Vec2(5.4f, 2.4f);

        // The carousel: the drag area carries the slider and its controls, the cards row is the toggle group.
        var carousel = UIFactory.CreateRect(area, "Carousel", Vec2.zero, Vec2.zero);
        carousel.anchorMin = new Vec2(0, 0.1f);
        carousel.anchorMax = new Vec2(1, 0.52f);
        carousel.sizeDelta = Vec2.zero;
        carousel.anchoredPosition = Vec2.zero;
        var slider = carousel.gameObject.AddComponent<CardSlider>();
        slider.space = CardSpace;
        slider.speed = 2;
        var scroll = carousel.gameObject.AddComponent<ScrollControl>();
        scroll.cardSlider = slider;
        var keys = carousel.gameObject.AddComponent<CardSliderKeys>();
        keys.cardSlider = slider;
        keys.previousKeys = KeyBindings.current.previousTank.keys;
        keys.nextKeys = KeyBindings.current.nextTank.keys;
        keys.area = carousel;
        var cards = UIFactory.CreateRect(carousel, "Tank cards", Vec2.zero, new Vec2(CardWidth, CardHeight));
        var group = cards.gameObject.AddComponent<ToggleGroup>();
        slider.content = cards.transform;
        // The cards fit the carousel's height whatever the window's shape.
        var fit = cards.gameObject.AddComponent<CardRowFit>();
        fit.target = carousel;
        fit.slider = slider;
        fit.stage = stageRect;

        slider.buttonPrevious = Arrow(carousel, "<", 0);
        slider.buttonNext = Arrow(carousel, ">", 1);
        var bar = UIFactory.CreateSlider(area, Vec2.zero, new Vec2(520, 22), name: "Tank slider");
        var barRect = bar.GetComponent<RectTransform>()!;
        barRect.anchorMin = barRect.anchorMax = new Vec2(0.5f, 0.05f);
        barRect.anchoredPosition = Vec2.zero;
        slider.slider = bar;

        var view = area.gameObject.AddComponent<TankView>();
        view.gameConfig = config;
        view.tankController = ShowcaseAnimation();
        view.tankWorld = tankWorld;
        view.tanksUIgroup = group;
        view.tankTogglePrefab = Card();
        return new Parts(view, slider, scroll, stage, cards);
    }

    /// <summary>The garage's back wall: a roller door of slats, lit from below. It is stretched over the wall, so it keeps its slat count.</summary>
    public static Sprite WallPicture() => Sprite.Create(4, 160, static (_, y) =>
    {
        var light = y / 159f;
        var c = Color.Lerp(Shade(wallColor, 0.75f), Shade(wallColor, 1.25f), light);
        return y % 20 < 2 ? Shade(c, 0.7f) : c;
    }, name: "garage wall");

    /// <summary>The garage's floor: a bright edge where it meets the wall, darker toward the viewer.</summary>
    public static Sprite FloorPicture() => Sprite.Create(4, 64, static (_, y) =>
        y < 3 ? Shade(floorColor, 1.5f) : Color.Lerp(Shade(floorColor, 1.1f), Shade(floorColor, 0.6f), y / 63f), name: "garage floor");

    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>The card template: a frame that glows while its toggle is on, the picture on a plate, the name and the tank's numbers.</summary>
    public static Toggle Card()
    {
        var card = GameObject.CreateTemplate("Tank card");
        var rt = card.AddComponent<RectTransform>();
        rt.sizeDelta = new Vec2(CardWidth, CardHeight);
        var glow = UIFactory.CreateImage(rt, "Glow", Vec2.zero, new Vec2(CardWidth + 16, CardHeight + 16), glowColor);
        glow.raycastTarget = false;
        var face = UIFactory.CreateImage(rt, "Face", Vec2.zero, new Vec2(CardWidth, CardHeight), faceColor);
        UIFactory.CreateImage(rt, "Plate", new Vec2(0, 72), new Vec2(CardWidth - 24, 176), plateColor).raycastTarget = false;
        var frame = UIFactory.CreateRect(rt, "Picture frame", new Vec2(0, 72), new Vec2(100, 100));
        frame.transform.localScale = new Vec3(2.5f, 2.5f, 1);
        var picture = UIFactory.CreateImage(frame, "Tank image", Vec2.zero, new Vec2(100, 62), Color.white);
        picture.raycastTarget = false;
        var title = UIFactory.CreateText(rt, "", 40, new Vec2(0, -50), new Vec2(CardWidth - 20, 50), TextAnchor.MiddleCenter, Color.white, "Name");
        // Three lines of figures (TankView.Figures) between the name and the card's lower edge.
        var stats = UIFactory.CreateText(rt, "", 24, new Vec2(0, -132), new Vec2(CardWidth - 20, 96), TextAnchor.MiddleCenter, new Color(0.8f, 0.84f, 0.9f), "Stats");

        var toggle = card.AddComponent<Toggle>();
        toggle.targetGraphic = face;
        toggle.graphic = glow;
        var select = card.AddComponent<TankSelect>();
        select.tankImage = picture;
        select.tankName = title;
        select.tankStats = stats;
        card.AddComponent<ToggleCard>();
        card.AddComponent<CardTextFit>().texts = [title, stats];
        var shade = card.AddComponent<CardShade>();
        shade.face = face;
        shade.faceColor = faceColor;
        shade.picture = picture;
        return toggle;
    }

    /// <summary>The showcase's loop: the tank rocks on its springs, turns its wheels and raises and lowers its gun.</summary>
    public static AnimatorController ShowcaseAnimation()
    {
        var clip = new AnimationClip("Showcase");
        for (var i = 0; i <= 8; i++)
        {
            var time = i * 0.5f;
            var phase = i * MathF.PI / 4;
            clip.AddKey(AnimatedProperty.LocalEulerAngles, time, new Vec3(0, 0, 2.2f * MathF.Sin(phase)));
            clip.AddKey(AnimatedProperty.LocalPosition, time, new Vec3(0, 0.05f * MathF.Abs(MathF.Sin(phase)), 0));
            clip.AddKey(AnimatedProperty.LocalEulerAngles, time, new Vec3(0, 0, 14 - 14 * MathF.Cos(phase)), "Weapon mount");
            clip.AddKey(AnimatedProperty.LocalEulerAngles, time, new Vec3(0, 0, -i * 90), "Wheel front");
            clip.AddKey(AnimatedProperty.LocalEulerAngles, time, new Vec3(0, 0, -i * 90), "Wheel back");
        }
        return new AnimatorController().Add(clip);
    }

    private static Button Arrow(RectTransform carousel, string label, float side)
    {
        var button = UIFactory.CreateButton(carousel, label, Vec2.zero, new Vec2(90, 140), fontSize: 64, name: label == "<" ? "Previous tank" : "Next tank");
        var rt = button.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vec2(side, 0.5f);
        rt.pivot = new Vec2(side, 0.5f);
        rt.anchoredPosition = new Vec2(side == 0 ? 40 : -40, 0);
        button.GetComponent<Image>()!.color = new Color(0.93f, 0.93f, 0.95f, 0.9f);
        return button;
    }
}
