/*
 * Checks on which thread and at which point of a frame awaited code and posted work continue.
 * Stage makes a behaviour whose coroutine and LateUpdate leave marks in each frame, the tests add
 * their own marks when they resume, and AssertInContinuationPhase checks that a resume lies
 * between the two marks of its frame. The marks carry the frame count, so the journal alone tells
 * in which frame something happened. The sources of the resume range from a plain yield and a task
 * completed in Update to a timer and another thread.
 */
using System.Collections;

namespace Hillfire.Engine.Tests.Core;

/// <summary>
/// Where awaits in behaviours resume. Each frame a coroutine marks its phase, so a resume must come after
/// the frame's coroutine mark and before its LateUpdate.
/// </summary>
public sealed class MainThreadTests
{
    private static readonly int mainThread = Environment.CurrentManagedThreadId;

    private static void Mark(string what) => Journal.Add($"{what}@{Time.frameCount}");

    private static IEnumerator PhaseMarks()
    {
        while (true)
        {
            Mark("co");
            yield return null;
        }
    }

    /// <summary>
    /// Needs a running TestEngine. It uses the onLateUpdate hook for its mark and leaves onUpdate
    /// free for the test.
    /// </summary>
    private static Recorder Stage()
    {
        var r = TestEngine.Make("A");
        r.StartCoroutine(PhaseMarks());
        r.onLateUpdate = _ => Mark("late");
        return r;
    }

    /// <summary>
    /// Takes the frame from the text after the '@': "resume1@2" gives "2", so the journal must hold
    /// "co@2", "resume1@2" and "late@2" in that order.
    /// </summary>
    private static void AssertInContinuationPhase(string resume)
    {
        var frame = resume[(resume.IndexOf('@', StringComparison.Ordinal) + 1)..];
        Journal.InOrder("co@" + frame, resume, "late@" + frame);
    }

    [Fact]
    public void Every_await_in_a_row_resumes_on_the_main_thread_in_the_continuation_phase()
    {
        using var engine = new TestEngine();
        var threads = new List<int>();
        var r = Stage();
        // A yield made while continuations are being run waits for the next frame instead of
        // resuming in the same phase. Starting in the Update of frame 1, the three passes
        // therefore resume in frames 1, 2 and 3.
        async void Run()
        {
            for (var i = 0; i < 3; i++)
            {
                await Task.Yield();
                threads.Add(Environment.CurrentManagedThreadId);
                Mark("resume" + i);
            }
        }
        r.onUpdate = x => { x.onUpdate = null; Run(); };
        engine.Step(4);

        AssertInContinuationPhase("resume0@1");
        AssertInContinuationPhase("resume1@2");
        AssertInContinuationPhase("resume2@3");
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void A_task_completed_by_another_behaviours_update_resumes_in_that_frames_continuation_phase_every_time()
    {
        using var engine = new TestEngine();
        var gate = new TaskCompletionSource();
        var waiter = Stage();
        var completer = TestEngine.Make("B");
        async void Wait()
        {
            for (var i = 0; i < 3; i++)
            {
                await gate.Task;
                // A new gate is needed before the loop awaits again, since awaiting a completed
                // task goes straight on. The completer shares this variable and so completes the
                // new gate next time.
                gate = new TaskCompletionSource();
                Mark("resume" + i);
            }
        }
        waiter.onUpdate = x => { x.onUpdate = null; Wait(); };
        completer.onUpdate = _ =>
        {
            // Completing only in even frames ties each pass to a known frame: passes 0, 1 and 2
            // resume in frames 2, 4 and 6.
            if (Time.frameCount % 2 == 0)
            {
                Mark("complete");
                gate.TrySetResult();
                Mark("after.complete");
            }
        };
        engine.Step(7);

        // A TaskCompletionSource created without options may run its continuations inside
        // TrySetResult. With the two marks next to each other, nothing was resumed during that
        // call.
        foreach (var frame in new[] { 2, 4, 6 })
        {
            // Not inline inside the completing Update.
            Assert.Equal(Journal.IndexOf($"complete@{frame}") + 1, Journal.IndexOf($"after.complete@{frame}"));
        }
        AssertInContinuationPhase("resume0@2");
        AssertInContinuationPhase("resume1@4");
        AssertInContinuationPhase("resume2@6");
    }

    [Fact]
    public void A_delay_completed_on_a_timer_thread_resumes_on_the_main_thread_in_the_continuation_phase()
    {
        using var engine = new TestEngine();
        var threads = new List<int>();
        var r = Stage();
        var done = 0;
        async void Run()
        {
            for (var i = 0; i < 2; i++)
            {
                await Task.Delay(15);
                threads.Add(Environment.CurrentManagedThreadId);
                Mark("resume" + i);
            }
            done = 1;
        }
        r.onUpdate = x => { x.onUpdate = null; Run(); };

        // The sleep lets real time pass between frames for the delays to run out. The frame of
        // each resume is not known beforehand, so the marks are read back from the journal below.
        Assert.True(engine.host.RunUntil(() => { Thread.Sleep(2); return done == 1; }, 2000));

        var resumes = Journal.entries.Where(e => e.StartsWith("resume", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, resumes.Count);
        foreach (var resume in resumes)
            AssertInContinuationPhase(resume);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void Work_posted_to_the_main_thread_context_from_another_thread_runs_in_the_next_continuation_phase()
    {
        using var engine = new TestEngine();
        Stage();
        var context = engine.host.loop.mainThreadContext;
        var poster = new Thread(() => context.Post(_ => Mark("posted"), null));
        poster.Start();
        // Joining before the step makes sure the work is already queued when frame 1 runs.
        poster.Join();
        engine.Step();
        AssertInContinuationPhase("posted@1");
    }
}
