/*
 * Compares each behaviour's own state flags with its object's activity and fires Awake, OnEnable,
 * OnDisable and OnDestroy for the difference. Activation and scene changes enter through
 * RefreshTree, new components through RefreshBehaviour, and both end in Refresh; destruction
 * enters through DestroyNow. Callbacks run through GameLoop.Invoke, which logs exceptions, so one
 * failing behaviour doesn't stop the walk. Start is only queued here and runs later from the loop.
 */
namespace Hillfire.Engine;

/// <summary>Brings behaviours in line with their objects' activation and destruction, one callback at a time.</summary>
internal static class Lifecycle
{
    /// <summary>Re-evaluates every behaviour in the tree of <paramref name="go"/>.</summary>
    public static void RefreshTree(GameObject go)
    {
        var loop = GameLoop.current;
        // While a scene is being built nothing wakes; LoadScene refreshes the finished trees
        // afterwards.
        if (loop is null || loop.deferLifecycle)
            return;
        RefreshTreeCore(loop, go);
    }

    private static void RefreshTreeCore(GameLoop loop, GameObject go)
    {
        // Components may be added by the callbacks; walk a snapshot. A callback may also deactivate the
        // object, so its state is read again for each behaviour.
        var comps = go.components.Count == 1 ? null : go.components.ToArray();
        if (comps is not null)
        {
            foreach (var c in comps)
            {
                if (c is Behaviour b && !b.destroyed)
                    Refresh(loop, b, go.activeInHierarchy);
            }
        }
        // Comes after the callbacks, so a coroutine started while disabling is stopped too.
        if (!go.activeInHierarchy)
            loop.coroutines.StopAllOf(go);
        var children = go.transform.childList.Count == 0 ? null : go.transform.childList.ToArray();
        if (children is not null)
        {
            foreach (var child in children)
                RefreshTreeCore(loop, child.gameObject);
        }
    }

    public static void RefreshBehaviour(Behaviour b)
    {
        var loop = GameLoop.current;
        if (loop is null || loop.deferLifecycle || b.destroyed || b.owner is null)
            return;
        Refresh(loop, b, b.gameObject.activeInHierarchy);
    }

    private static void Refresh(GameLoop loop, Behaviour b, bool objectActive)
    {
        // A behaviour on an inactive object isn't awakened, so Awake waits for the first
        // activation.
        if (!objectActive)
        {
            if (b.enabledState)
                Disable(loop, b);
            return;
        }
        if (!b.awakened)
        {
            // Set before the callback, so a refresh triggered inside Awake can't run Awake again.
            b.awakened = true;
            loop.Register(b);
            loop.Invoke(b, static x => x.InvokeAwake());
            // Awake may have deactivated or destroyed the object.
            if (b.destroyed || b.destroyQueued || !b.gameObject.activeInHierarchy)
                return;
        }
        if (b.enabled && !b.enabledState)
        {
            b.enabledState = true;
            // Toggling before Start has run doesn't queue it twice, and re-enabling later doesn't
            // repeat it.
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                loop.startQueue.Add(b);
            }
            loop.Invoke(b, static x => x.InvokeEnable());
        }
        else if (!b.enabled && b.enabledState)
        {
            Disable(loop, b);
        }
    }

    private static void Disable(GameLoop loop, Behaviour b)
    {
        // Cleared first, so a nested refresh from OnDisable finds nothing left to disable.
        b.enabledState = false;
        loop.Invoke(b, static x => x.InvokeDisable());
    }

    /// <summary>Destroys now: disables, calls <c>OnDestroy</c> on woken behaviours, detaches from the hierarchy.</summary>
    public static void DestroyNow(Object obj)
    {
        // An object can be queued twice, or die with its parent earlier in the batch; the repeat
        // ends here.
        if (obj.destroyed)
            return;
        var loop = GameLoop.current;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(loop, go);
                go.transform.DetachForDestroy();
                break;
            case Component c:
                DestroyComponent(loop, c);
                c.owner?.RemoveComponent(c);
                break;
        }
    }

    private static void DestroyTree(GameLoop? loop, GameObject go)
    {
        // Parents' components get their callbacks before those of their children.
        foreach (var c in go.components.ToArray())
            DestroyComponent(loop, c);
        foreach (var child in go.transform.childList.ToArray())
            DestroyTree(loop, child.gameObject);
        go.destroyed = true;
        loop?.coroutines.StopAllOf(go);
    }

    private static void DestroyComponent(GameLoop? loop, Component c)
    {
        if (c.destroyed)
            return;
        if (c is Behaviour b && loop is not null)
        {
            if (b.enabledState)
                Disable(loop, b);
            // A behaviour that never woke gets no OnDestroy.
            if (b.awakened)
                loop.Invoke(b, static x => x.InvokeDestroy());
            loop.coroutines.StopAll(b);
        }
        // Marked only after the callbacks, so GetComponent still finds it during OnDisable and
        // OnDestroy.
        c.destroyed = true;
    }
}
