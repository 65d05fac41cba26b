using Hillfire.Engine.UI;
using mirelok.UI;

namespace Hillfire.Game.Tests.carousel;

/// <summary>
/// A headless screen 1080 pixels wide (so 100 pixels of drag are one card) with a carousel of cards named
/// "card k": a drag area carrying the slider and the scroll control, its content holding toggle cards in one
/// group, the last child being card 0.
/// </summary>
internal sealed class Carousel : IDisposable
{
    public const int Width = 1080;
    public const int Height = 1920;

    public Carousel(int cards, bool buttons = false, bool slider = false, bool start = true)
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = Width, height = Height });
        canvas = UIFactory.CreateCanvas();
        var area = UIFactory.CreateRect(canvas, "Carousel", Vec2.zero, new Vec2(1000, 600));
        this.slider = area.gameObject.AddComponent<CardSlider>();
        scroll = area.gameObject.AddComponent<ScrollControl>();
        scroll.cardSlider = this.slider;
        var content = UIFactory.CreateRect(area, "Content", Vec2.zero, new Vec2(1000, 600));
        group = content.gameObject.AddComponent<ToggleGroup>();
        this.slider.content = content.transform;
        for (var k = cards - 1; k >= 0; k--)
            AddCard(k);
        if (buttons)
        {
            this.slider.buttonPrevious = UIFactory.CreateButton(canvas, "<", new Vec2(-400, -500), new Vec2(100, 100));
            this.slider.buttonNext = UIFactory.CreateButton(canvas, ">", new Vec2(400, -500), new Vec2(100, 100));
        }
        if (slider)
            this.slider.slider = UIFactory.CreateSlider(canvas, new Vec2(0, -700), new Vec2(600, 40));
        this.slider.onCardChange.AddListener(card => changes.Add(Number(card)));
        if (start)
            host.Step();
    }

    public HeadlessHost host { get; }
    public Canvas canvas { get; }
    public CardSlider slider { get; }
    public ScrollControl scroll { get; }
    public ToggleGroup group { get; }

    /// <summary>The card numbers that onCardChange reported, in order.</summary>
    public List<int> changes { get; } = new();

    public static int Number(GameObject card) => int.Parse(card.name["card ".Length..], System.Globalization.CultureInfo.InvariantCulture);

    public GameObject AddCard(int k)
    {
        var image = UIFactory.CreateImage(slider.content!.GetComponent<RectTransform>()!, $"card {k}", Vec2.zero, new Vec2(240, 320));
        var toggle = image.gameObject.AddComponent<Toggle>();
        toggle.group = group;
        image.gameObject.AddComponent<ToggleCard>();
        return image.gameObject;
    }

    public Transform Card(int k) => slider.content!.children.First(t => t.name == $"card {k}");

    /// <summary>The card numbers in sibling order.</summary>
    public int[] Order() => [.. slider.content!.children.Select(t => Number(t.gameObject))];

    /// <summary>The sibling order that selecting card c of L must give: the right side farthest first, the left side farthest first, then c.</summary>
    public static int[] ExpectedOrder(int length, int c) =>
        [.. Enumerable.Range(c + 1, length - 1 - c).Reverse(), .. Enumerable.Range(0, c), c];

    public Vec2 Screen(float x, float y) => new(Width / 2f + x, Height / 2f + y);

    /// <summary>Presses at canvas point (x, 0), moves by the given steps one frame each, and lets go.</summary>
    public void Drag(float x, params float[] moves)
    {
        var at = x;
        host.PointerDown(Screen(at, 0));
        host.Step();
        foreach (var m in moves)
        {
            at += m;
            host.PointerMove(Screen(at, 0));
            host.Step();
        }
        host.PointerUp();
        host.Step();
    }

    public void Dispose() => host.Dispose();
}
