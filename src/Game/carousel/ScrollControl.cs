using Hillfire.Engine.UI;

namespace mirelok.UI;

/// <summary>
/// Turns a horizontal drag of the primary pointer (the mouse, or the first finger on a touch screen) that
/// begins over this object's rectangle into steps of a <see cref="CardSlider"/>'s selection. Dragging to the
/// right goes toward the previous card, so the row follows the finger. Without <see cref="clamp"/> a long drag
/// steps one card each time it has gathered more than two cards' worth; with it the drag is capped at one
/// card and applied once, on release.
/// </summary>
public class ScrollControl : Behaviour, IBeginDragHandler, IDragHandler
{
    /// <summary>Pixels per card and screen-width unit: on a screen 1080 pixels wide, 100 pixels of drag are one card.</summary>
    private const float ReferenceWidth = 1080;
    private const float CardsPerPixel = 0.01f;

    public CardSlider? cardSlider;
    public float speed = 1;
    public bool clamp;
    public float controlSpeed;
    public float value;
    public RectTransform? rect;
    public Vec3 initPos;
    public bool canvasWorldSpace;

    [NonSerialized] private int finger = -1;

    public bool isControl { get; set; }

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        controlSpeed = Screen.width / ReferenceWidth * CardsPerPixel;
    }

    protected override void Update()
    {
        if (!Primary(out var phase, out var pointer))
            return;
        if (phase == TouchPhase.Began && rect is not null && InsideRect(rect, pointer))
        {
            initPos = pointer;
            isControl = true;
        }
        if (!isControl || cardSlider is null)
            return;
        if (phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            value -= (pointer.x - initPos.x) * controlSpeed * speed;
            if (clamp)
            {
                value = Mathf.Clamp(value, -1, 1);
            }
            else if (MathF.Abs(value) > 2)
            {
                value = Mathf.Clamp(value, -1, 1);
                Select(value);
                value = 0;
            }
            initPos = pointer;
        }
        else if (phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (clamp)
                Select(value);
            value = 0;
            isControl = false;
        }
    }

    /// <summary>Whether the pointer lies inside <paramref name="area"/>'s rectangle (x and y only).</summary>
    public bool InsideRect(RectTransform area) => InsideRect(area, Input.mousePosition);

    /// <summary>
    /// The alternative wiring through pointer events of this object, for a drag area that should own its
    /// presses; the widget does not call it itself.
    /// </summary>
    public void SetupEvent()
    {
        if (GetComponent<Image>() is null)
            Debug.LogWarning("Use event in scroll control need image component");
        var trigger = gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, e => initPos = new Vec3(e.position.x, e.position.y, 0));
        trigger.Add(EventTriggerType.Drag, e =>
        {
            value = Mathf.Clamp(value - (e.position.x - initPos.x) * controlSpeed * speed, -1, 1);
            initPos = new Vec3(e.position.x, e.position.y, 0);
        });
        trigger.Add(EventTriggerType.PointerUp, _ =>
        {
            Select(Mathf.Clamp(value, -1, 1));
            value = 0;
        });
    }

    // A drag that begins over the cards belongs to the carousel: claiming it here keeps the card pressed at its
    // start from being clicked (and selected) when the pointer is let go over it.
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    private void Select(float drag)
    {
        if (cardSlider is null)
            return;
        var index = (int)Mathf.Clamp(drag + cardSlider.indexCard, 0, cardSlider.CardLength);
        cardSlider.SetCardIndex(index, true);
    }

    private bool InsideRect(RectTransform area, Vec3 pointer)
    {
        var cam = canvasWorldSpace ? Camera.main : null;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(area, new Vec2(pointer.x, pointer.y), cam, out var local)
            && area.rect.Contains(local);
    }

    // The primary pointer is the mouse (which the input feeds in as finger 0) or the first finger to touch;
    // a drag keeps to the finger it began with.
    private bool Primary(out TouchPhase phase, out Vec3 pointer)
    {
        var touches = Input.touches;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                var wanted = pass == 0 ? t.fingerId == finger : finger < 0 && t.phase == TouchPhase.Began;
                if (!wanted)
                    continue;
                phase = t.phase;
                pointer = new Vec3(t.position.x, t.position.y, 0);
                finger = phase is TouchPhase.Ended or TouchPhase.Canceled ? -1 : t.fingerId;
                return true;
            }
        }
        finger = -1;
        phase = TouchPhase.Canceled;
        pointer = Input.mousePosition;
        return false;
    }
}
