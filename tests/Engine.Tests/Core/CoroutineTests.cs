/*
 * Pins down at which point of a frame a coroutine goes on, and what ends it. The tests start
 * routines, step the engine a set number of frames and read the shared Journal, where Mark stamps
 * entries with the frame number. Some routines start inside the first Update, through
 * StartInFirstUpdate; others start before the first step and so have run once by then. The engine
 * is created ahead of the objects in each test.
 */
using System.Collections;

namespace Hillfire.Engine.Tests.Core;

public sealed class CoroutineTests
{
    private static void Mark(string what) => Journal.Add($"{what}@{Time.frameCount}");

    /// <summary>A recorder whose Update and LateUpdate log with the frame number, with a draw marker beside it.</summary>
    private static Recorder Stage()
    {
        // Made inactive so that the draw marker is in place before the object wakes.
        var r = TestEngine.MakeInactive("A");
        r.gameObject.AddComponent<DrawMarker>();
        r.gameObject.SetActive(true);
        return r;
    }

    /// <summary>
    /// Wraps the handler already set on the recorder, so assign onUpdate before calling this; a
    /// later assignment would drop the start. The earlier handler runs first, which is why
    /// "update@1" comes before "co.0@1".
    /// </summary>
    private static void StartInFirstUpdate(Recorder r, Func<IEnumerator> routine)
    {
        var prior = r.onUpdate;
        r.onUpdate = x =>
        {
            prior?.Invoke(x);
            if (Time.frameCount == 1)
                x.StartCoroutine(routine());
        };
    }

    private static IEnumerator NullYields()
    {
        Mark("co.0");
        yield return null;
        Mark("co.1");
        yield return null;
        Mark("co.2");
    }

    [Fact]
    public void Yield_null_resumes_in_the_next_frame_after_update_and_before_late_update()
    {
        using var engine = new TestEngine();
        var r = Stage();
        r.onUpdate = _ => Mark("update");
        r.onLateUpdate = _ => Mark("late");
        StartInFirstUpdate(r, NullYields);
        engine.Step(3);

        // The filter drops the recorder's own lifecycle entries except A.Start, which stays to
        // show that it precedes the first Update.
        Assert.Equal(
            ["A.Start", "update@1", "co.0@1", "late@1", "draw.1", "update@2", "co.1@2", "late@2", "draw.2", "update@3", "co.2@3", "late@3", "draw.3"],
            Journal.entries.Where(e => !e.StartsWith("A.", StringComparison.Ordinal) || e == "A.Start"));
    }

    private static IEnumerator EndOfFrameThenNull()
    {
        // Reached during Update of frame 1, so it resumes after draw.1. The null yield then leads
        // into frame 2, where the second wait ends after draw.2.
        yield return new WaitForEndOfFrame();
        Mark("co.eof");
        yield return null;
        Mark("co.next");
        yield return new WaitForEndOfFrame();
        Mark("co.eof2");
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_in_the_same_frame_after_drawing()
    {
        using var engine = new TestEngine();
        var r = Stage();
        r.onLateUpdate = _ => Mark("late");
        StartInFirstUpdate(r, EndOfFrameThenNull);
        engine.Step(3);
        Journal.InOrder("late@1", "draw.1", "co.eof@1", "co.next@2", "late@2", "draw.2", "co.eof2@2");
    }

    /// <summary>
    /// The wait starts in frame 1 at 60 frames a second. For 0.31 s, 18 frames give 0.30 s, which
    /// is too short, so the 19th later frame, number 20, resumes it. Even a wait of zero gives up
    /// the current frame, hence 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.01f, 2)]
    [InlineData(0.31f, 20)]
    [InlineData(1f, 62)]
    public void Wait_for_seconds_resumes_in_the_first_later_frame_at_least_that_much_game_time_after(float seconds, int expectedFrame)
    {
        using var engine = new TestEngine(frameTime: 1f / 60f);
        var r = Stage();
        float startedAt = 0, resumedAt = 0;
        var resumedFrame = 0;
        IEnumerator Wait()
        {
            startedAt = Time.time;
            yield return new WaitForSeconds(seconds);
            resumedAt = Time.time;
            resumedFrame = Time.frameCount;
        }
        StartInFirstUpdate(r, Wait);
        // Two frames more than needed, so that a late resume reports its real frame number instead
        // of leaving 0.
        engine.Step(expectedFrame + 2);

        Assert.Equal(expectedFrame, resumedFrame);
        // The small tolerance absorbs float rounding in the game time.
        Assert.True(resumedAt - startedAt >= seconds - 1e-4f, $"{resumedAt} - {startedAt} < {seconds}");
    }

    private static IEnumerator Inner()
    {
        Mark("in.a");
        yield return null;
        Mark("in.b");
        yield return null;
        Mark("in.c");
    }

    private static IEnumerator Empty()
    {
        Mark("empty");
        yield break;
    }

    /// <summary>
    /// Entering or leaving a nested routine costs no frame. Inner starts in frame 1 and ends in
    /// frame 3 after two null yields; Empty ends at once, so the caller is past it in frame 3 too.
    /// The last null yield leads to frame 4.
    /// </summary>
    private static IEnumerator Outer()
    {
        Mark("out.start");
        yield return Inner();
        Mark("out.afterInner");
        yield return Empty();
        Mark("out.afterEmpty");
        yield return null;
        Mark("out.end");
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_and_its_caller_goes_on_in_the_frame_it_ends()
    {
        using var engine = new TestEngine();
        var r = Stage();
        r.onLateUpdate = _ => Mark("late");
        StartInFirstUpdate(r, Outer);
        engine.Step(5);

        Assert.Equal(
            ["out.start@1", "in.a@1", "in.b@2", "in.c@3", "out.afterInner@3", "empty@3", "out.afterEmpty@3", "out.end@4"],
            Journal.entries.Where(e => e.StartsWith("out", StringComparison.Ordinal) || e.StartsWith("in", StringComparison.Ordinal) || e.StartsWith("empty", StringComparison.Ordinal)));
        Journal.InOrder("out.afterEmpty@3", "late@3");
    }

    [Fact]
    public void Yielding_a_started_coroutine_waits_for_it_and_wait_until_checks_once_a_frame()
    {
        using var engine = new TestEngine();
        var r = Stage();
        var flag = false;
        IEnumerator Waiter(Coroutine other)
        {
            yield return other;
            Mark("waited");
            yield return new WaitUntil(() => flag);
            Mark("flag");
        }
        r.onUpdate = x =>
        {
            // The argument is evaluated first, so Inner is started and has logged "in.a" before
            // Waiter begins to wait for it.
            if (Time.frameCount == 1)
                x.StartCoroutine(Waiter(x.StartCoroutine(Inner())));
            // Set during Update, ahead of the point where coroutines resume, so the condition is
            // seen in the same frame and "flag" is logged in frame 5.
            if (Time.frameCount == 5)
                flag = true;
        };
        engine.Step(6);
        Journal.InOrder("in.c@3", "waited@3", "flag@5");
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            Mark("tick");
            yield return null;
        }
    }

    [Theory]
    [InlineData("deactivate object", 3)]
    [InlineData("deactivate parent", 3)]
    [InlineData("StopCoroutine", 3)]
    [InlineData("StopAllCoroutines", 3)]
    // A destroyed object lives to the end of the frame, so its routine ticks once more.
    [InlineData("destroy", 4)]
    public void A_routine_stops_for_good_when_its_object_is_deactivated_or_destroyed_or_it_is_stopped(string how, int ticks)
    {
        using var engine = new TestEngine();
        var parent = new GameObject("parent");
        var r = TestEngine.Make("A", parent.transform);
        var co = r.StartCoroutine(Forever());
        engine.Step(2);
        // One tick comes from StartCoroutine itself, which runs up to the first yield, and one
        // from each of the two steps.
        Assert.Equal(3, Journal.entries.Count(e => e.StartsWith("tick", StringComparison.Ordinal)));

        switch (how)
        {
            case "deactivate object": r.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": Object.Destroy(r.gameObject); break;
            case "StopCoroutine": r.StopCoroutine(co); break;
            case "StopAllCoroutines": r.StopAllCoroutines(); break;
        }
        engine.Step(2);
        // Reactivating must not revive the routine, so the count is taken after two more frames.
        // In the "destroy" case the object is already gone here, and the call must not throw.
        r.gameObject.SetActive(true);
        parent.SetActive(true);
        engine.Step(2);

        Assert.Equal(ticks, Journal.entries.Count(e => e.StartsWith("tick", StringComparison.Ordinal)));
        Assert.True(co.isDone);
    }

    [Fact]
    public void A_disabled_behaviour_keeps_its_routines_and_an_inactive_object_cannot_start_one()
    {
        using var engine = new TestEngine();
        var r = TestEngine.Make("A");
        r.StartCoroutine(Forever());
        // Disabling the behaviour leaves its routine running: one tick at the start and two from
        // the steps make 3.
        r.enabled = false;
        engine.Step(2);
        Assert.Equal(3, Journal.entries.Count(e => e.StartsWith("tick", StringComparison.Ordinal)));

        r.gameObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => r.StartCoroutine(Forever()));
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_only_that_routine()
    {
        using var engine = new TestEngine();
        var r = TestEngine.Make("A");
        IEnumerator Faulty()
        {
            // Yields first, so that the exception is thrown while the engine steps and not inside
            // StartCoroutine.
            yield return null;
            throw new InvalidOperationException("inside");
        }
        var faulty = r.StartCoroutine(Faulty());
        r.StartCoroutine(Forever());
        engine.Step(3);
        Assert.True(faulty.isDone);
        // The start and three steps make 4 ticks, so the frame with the exception did not cost the
        // other routine its turn.
        Assert.Equal(4, Journal.entries.Count(e => e.StartsWith("tick", StringComparison.Ordinal)));
    }
}
