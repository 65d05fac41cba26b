using System.Collections;

namespace Hillfire.Engine;

/// <summary>A running coroutine; yield it from another coroutine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    internal readonly Behaviour owner;
    internal readonly IEnumerator routine;
    internal object? waitingOn;
    internal Coroutine? waiter;
    internal int yieldedFrame;
    internal float resumeAt;
    internal bool finished;

    public bool isDone => finished;
}

/// <summary>Resumes a coroutine after all cameras and widgets were drawn this frame.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resumes a coroutine in the first frame at least this many game seconds later.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes a coroutine once a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    internal Func<bool> condition { get; } = condition;
}

/// <summary>
/// Runs coroutines: <c>yield return null</c> resumes in the next frame after <c>Update</c>;
/// <see cref="WaitForSeconds"/> in that same phase once the time has passed; <see cref="WaitForEndOfFrame"/>
/// after drawing in the same frame; a yielded <see cref="Coroutine"/> or enumerator when it has finished.
/// Coroutines stop with their object's deactivation or destruction.
/// </summary>
internal sealed class CoroutineScheduler(GameLoop loop)
{
    private readonly List<Coroutine> running = new();

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co) => co.finished = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var co in running)
        {
            if (co.owner == owner)
                co.finished = true;
        }
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var co in running)
        {
            if (co.owner.owner == go)
                co.finished = true;
        }
    }

    /// <summary>The per-frame phase after <c>Update</c>.</summary>
    public void RunUpdatePhase() => RunPhase(endOfFrame: false);

    public void RunEndOfFramePhase() => RunPhase(endOfFrame: true);

    private void RunPhase(bool endOfFrame)
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.finished || !Ready(co, endOfFrame))
                continue;
            Advance(co);
        }
        if (endOfFrame)
            running.RemoveAll(static c => c.finished);
    }

    private bool Ready(Coroutine co, bool endOfFrame)
    {
        switch (co.waitingOn)
        {
            case WaitForEndOfFrame:
                return endOfFrame;
            case WaitForSeconds:
                // Never in the frame it was asked for, even for no time at all.
                return !endOfFrame && Time.frameCount > co.yieldedFrame && Time.time >= co.resumeAt;
            case WaitUntil until:
                return !endOfFrame && until.condition();
            case Coroutine inner:
                return !endOfFrame && inner.finished;
            default:
                return !endOfFrame && Time.frameCount > co.yieldedFrame;
        }
    }

    private void Advance(Coroutine co)
    {
        while (true)
        {
            bool more;
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(co.owner.SyncContext(loop));
            try
            {
                more = co.routine.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                more = false;
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
            if (!more)
            {
                co.finished = true;
                // The routine that waits for this one goes on at once, in the same frame.
                if (co.waiter is { finished: false } w && w.waitingOn == co)
                {
                    co.waiter = null;
                    Advance(w);
                }
                return;
            }
            var y = co.routine.Current;
            co.yieldedFrame = Time.frameCount;
            switch (y)
            {
                case WaitForSeconds s:
                    co.resumeAt = Time.time + s.seconds;
                    co.waitingOn = s;
                    break;
                case IEnumerator nested:
                    if (!WaitFor(co, Start(co.owner, nested)))
                        continue;
                    break;
                case Coroutine other:
                    if (!WaitFor(co, other))
                        continue;
                    break;
                default:
                    co.waitingOn = y;
                    break;
            }
            return;
        }
    }

    /// <summary>Makes <paramref name="co"/> wait for <paramref name="inner"/>; false when there is nothing to wait for.</summary>
    private static bool WaitFor(Coroutine co, Coroutine inner)
    {
        if (inner.finished)
            return false;
        co.waitingOn = inner;
        inner.waiter ??= co;
        return true;
    }
}
