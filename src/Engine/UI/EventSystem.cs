namespace Hillfire.Engine.UI;

/// <summary>
/// Routes pointer input to widgets, before the behaviours' <c>Update</c> of each frame. Every touch is a
/// pointer of its own (the mouse is finger 0). A press goes to the topmost raycast target under the pointer:
/// screen-space canvases above world-space ones, then the higher sorting order, then the later sibling. The
/// press is handed to the nearest object at or above the hit that handles presses; a hit with no handler
/// above it swallows the press, so a full-screen panel blocks what lies under it. A press is only ever
/// given where the pointer went down: a drag that starts elsewhere never presses a widget it crosses, and a
/// click needs the release over the object that was pressed. Handler exceptions are logged and end only
/// that handler. Created on first use; every enabled canvas registers itself.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sortedCanvases = new();
    private readonly List<Graphic> scratchGraphics = new();
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly HashSet<int> seenThisFrame = new();
    private readonly List<int> gone = new();
    private readonly List<Canvas> layoutSnapshot = new();

    /// <summary>The event system of the running loop, if one was created.</summary>
    public static EventSystem? current => GameLoop.current?.FindSystem<EventSystem>();

    /// <summary>Pixels a press must move before it counts as a drag.</summary>
    public float dragThreshold { get; set; } = 10;

    /// <summary>The enabled canvases.</summary>
    public IReadOnlyList<Canvas> allCanvases => canvases;

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Whether any pointer is over a raycast target now (for code that must ignore touches meant for widgets).</summary>
    public bool IsPointerOverGameObject()
    {
        foreach (var p in pointers.Values)
        {
            if (p.pointerEnter is not null)
                return true;
        }
        return false;
    }

    /// <summary>Whether the pointer with this finger id is over a raycast target now.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null;

    /// <summary>The topmost raycast target under a screen point, and the camera its canvas is seen through.</summary>
    public GameObject? RaycastTop(Vec2 screenPoint, out Camera? eventCamera)
    {
        SortCanvases();
        foreach (var canvas in sortedCanvases)
        {
            if (!canvas.isActiveAndEnabled)
                continue;
            var cam = canvas.eventCamera;
            if (canvas.renderMode == RenderMode.WorldSpace && cam is null)
                continue;
            canvas.CollectGraphics(scratchGraphics);
            for (var i = scratchGraphics.Count - 1; i >= 0; i--)
            {
                var g = scratchGraphics[i];
                if (g.raycastTarget && g.Raycast(screenPoint, cam))
                {
                    eventCamera = cam;
                    return g.gameObject;
                }
            }
        }
        eventCamera = null;
        return null;
    }

    private void SortCanvases()
    {
        sortedCanvases.Clear();
        sortedCanvases.AddRange(canvases);
        sortedCanvases.Sort(static (a, b) =>
        {
            var c = b.isOverlay.CompareTo(a.isOverlay);
            if (c != 0)
                return c;
            c = b.sortingOrder.CompareTo(a.sortingOrder);
            return c != 0 ? c : b.sequence.CompareTo(a.sequence);
        });
    }

    void IEngineSystem.EarlyUpdate()
    {
        LayoutAll();
        seenThisFrame.Clear();
        var touches = Input.touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            seenThisFrame.Add(touch.fingerId);
            Process(Pointer(touch.fingerId), touch);
        }
        // The mouse keeps hovering without a button held; other fingers leave when lifted.
        gone.Clear();
        foreach (var (id, p) in pointers)
        {
            if (seenThisFrame.Contains(id))
                continue;
            if (id == 0 && touches.Count == 0)
                Hover(p, new Vec2(Input.mousePosition.x, Input.mousePosition.y));
            else
                gone.Add(id);
        }
        foreach (var id in gone)
        {
            var p = pointers[id];
            if (p.pressed)
                Release(p);
            UpdateEnter(p, null, null);
            pointers.Remove(id);
        }
        if (touches.Count == 0 && !pointers.ContainsKey(0))
            Hover(Pointer(0), new Vec2(Input.mousePosition.x, Input.mousePosition.y));
    }

    void IEngineSystem.BeforeRender() => LayoutAll();

    private void LayoutAll()
    {
        // A layout may enable or disable canvases: walk a snapshot, kept across frames.
        layoutSnapshot.Clear();
        layoutSnapshot.AddRange(canvases);
        foreach (var canvas in layoutSnapshot)
        {
            // A canvas inside another is laid out by the outer one.
            if (!canvas.isActiveAndEnabled || (canvas.transform.parent is { } parent && Canvas.RootOf(parent) is not null))
                continue;
            try
            {
                canvas.UpdateLayoutIfChanged();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(id);
            pointers[id] = p;
        }
        return p;
    }

    private void Hover(PointerEventData p, Vec2 position)
    {
        p.delta = position - p.position;
        p.position = position;
        var hit = RaycastTop(position, out var cam);
        UpdateEnter(p, hit, cam);
    }

    private void Process(PointerEventData p, Touch touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                {
                    if (p.pressed)
                        Release(p);
                    p.delta = Vec2.zero;
                    p.position = touch.position;
                    var hit = RaycastTop(touch.position, out var cam);
                    UpdateEnter(p, hit, cam);
                    Press(p, hit, cam);
                    break;
                }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                {
                    p.delta = touch.position - p.position;
                    p.position = touch.position;
                    if (p.delta != Vec2.zero)
                    {
                        var hit = RaycastTop(touch.position, out var cam);
                        UpdateEnter(p, hit, cam);
                        if (p.pressed)
                            Drag(p);
                    }
                    break;
                }
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                {
                    p.delta = touch.position - p.position;
                    p.position = touch.position;
                    var hit = RaycastTop(touch.position, out var cam);
                    UpdateEnter(p, hit, cam);
                    if (p.pressed)
                        Release(p);
                    break;
                }
        }
    }

    private void Press(PointerEventData p, GameObject? hit, Camera? cam)
    {
        p.pressed = true;
        p.pressPosition = p.position;
        p.pressEventCamera = cam;
        p.eligibleForClick = true;
        p.useDragThreshold = true;
        p.dragging = false;
        p.rawPointerPress = hit;

        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        p.pointerPress = down ?? click;
        p.pointerClick = click;
        p.pointerDrag = FindHandler<IDragHandler>(hit);
        if (down is not null)
            Execute<IPointerDownHandler>(down, p, static (h, e) => h.OnPointerDown(e));
        if (p.pointerDrag is not null)
            Execute<IInitializePotentialDragHandler>(p.pointerDrag, p, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Drag(PointerEventData p)
    {
        if (p.pointerDrag is null)
            return;
        if (!p.dragging)
        {
            var far = (p.position - p.pressPosition).sqrMagnitude >= dragThreshold * dragThreshold;
            if (p.useDragThreshold && !far)
                return;
            p.dragging = true;
            Execute<IBeginDragHandler>(p.pointerDrag, p, static (h, e) => h.OnBeginDrag(e));
        }
        // A drag owned by something else (a scroll area around a button) takes the press away.
        if (p.pointerPress is not null && p.pointerPress != p.pointerDrag)
        {
            Execute<IPointerUpHandler>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e));
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.pointerClick = null;
        }
        if (p.pointerDrag is not null)
            Execute<IDragHandler>(p.pointerDrag, p, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData p)
    {
        p.pressed = false;
        if (p.pointerPress is not null)
            Execute<IPointerUpHandler>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e));
        var over = FindHandler<IPointerClickHandler>(p.pointerEnter);
        if (p.eligibleForClick && p.pointerClick is not null && over == p.pointerClick)
            Execute<IPointerClickHandler>(p.pointerClick, p, static (h, e) => h.OnPointerClick(e));
        if (p.dragging && p.pointerDrag is not null)
            Execute<IEndDragHandler>(p.pointerDrag, p, static (h, e) => h.OnEndDrag(e));
        p.dragging = false;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.pointerClick = null;
        p.pointerDrag = null;
        p.rawPointerPress = null;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came over, ancestors included.</summary>
    private void UpdateEnter(PointerEventData p, GameObject? hit, Camera? cam)
    {
        p.enterEventCamera = cam;
        var old = p.pointerEnter;
        if (old == hit)
            return;
        if (old is not null && old.isDestroyed)
            old = null;
        var common = CommonAncestor(old, hit);
        p.pointerEnter = hit;
        for (var t = old?.transform; t is not null && t != common; t = t.parent)
            Execute<IPointerExitHandler>(t.gameObject, p, static (h, e) => h.OnPointerExit(e));
        for (var t = hit?.transform; t is not null && t != common; t = t.parent)
            Execute<IPointerEnterHandler>(t.gameObject, p, static (h, e) => h.OnPointerEnter(e));
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
            return null;
        for (var t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform.IsChildOf(t))
                return t;
        }
        return null;
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled component handling <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            if (Handles<T>(t.gameObject))
                return t.gameObject;
        }
        return null;
    }

    private static bool Handles<T>(GameObject go) where T : class
    {
        if (go.isDestroyed)
            return false;
        foreach (var c in go.components)
        {
            if (c is T && Receives(c))
                return true;
        }
        return false;
    }

    private static bool Receives(Component c) => !c.isDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    private static void Execute<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (go.isDestroyed)
            return;
        // Handlers may add or remove components: walk a snapshot.
        foreach (var c in go.components.ToArray())
        {
            if (c is not T handler || !Receives(c))
                continue;
            try
            {
                data.ResetUsed();
                call(handler, data);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
