/*
 * Checks which lifecycle callbacks a behaviour gets, in what order and how often, by stepping a
 * headless engine and comparing the journal with the expected entries. A test first creates a
 * TestEngine, which starts an empty journal, then makes Recorder objects, sets hooks that act from
 * inside their callbacks, and steps frames. Where the whole journal is compared with a list, the
 * test also proves that no other callback ran. Clearing the journal partway narrows such a check
 * to the frames that follow.
 */
using System.Collections;

namespace Hillfire.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void A_new_object_wakes_at_once_starts_before_its_first_update_and_is_destroyed_at_frame_end()
    {
        // One fixed step per frame, so every frame has a FixedUpdate.
        using var engine = new TestEngine(frameTime: 0.02f, logFixedUpdate: true);
        var a = TestEngine.Make("A");
        Assert.Equal(["A.Awake", "A.OnEnable"], Journal.entries);

        engine.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], Journal.entries);

        Journal.Clear();
        engine.Step();
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate"], Journal.entries);

        // SetActive logs OnDisable and OnEnable during the call itself, while the step in between
        // adds nothing because the object is inactive. Destroy adds no entry either, so the list
        // ends with the LateUpdate of the second step. Start is missing because it already ran in
        // the first frame.
        Journal.Clear();
        a.gameObject.SetActive(false);
        engine.Step();
        a.gameObject.SetActive(true);
        engine.Step();
        Object.Destroy(a.gameObject);
        Assert.Equal(["A.OnDisable", "A.OnEnable", "A.FixedUpdate", "A.Update", "A.LateUpdate"], Journal.entries);

        // The destroy request was made between frames, yet the object still gets one whole frame
        // of callbacks. Only at the end of that frame do OnDisable and then OnDestroy run.
        Journal.Clear();
        engine.Step();
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], Journal.entries);
        Assert.True(a.gameObject.isDestroyed);
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using var engine = new TestEngine(frameTime: 0.02f, logFixedUpdate: true);
        var a = TestEngine.Make("A");
        a.gameObject.AddComponent<DrawMarker>();
        SceneManager.RegisterScene(7, "next", () => Journal.Add("scene.build"));
        // The first frame only prepares the measured one: it uses up Start and leaves a coroutine
        // waiting on its yield, so that "co.next" falls into the second frame. The hook clears
        // itself first so that it runs once.
        a.onUpdate = r => { r.onUpdate = null; r.StartCoroutine(NextFrame()); };
        engine.Step();
        Journal.Clear();

        // One Update asks for everything at once, and the calls are not in the order in which
        // their effects appear. The expected list therefore shows the order of the frame's phases,
        // not the order of the requests.
        a.onUpdate = r =>
        {
            r.onUpdate = null;
            r.StartCoroutine(EndOfFrame());
            Continuation();
            Object.Destroy(r.gameObject);
            SceneManager.LoadScene(7);
        };
        engine.Step();

        // "draw.2" carries the frame count of the second step. The object is still drawn and its
        // end-of-frame coroutine still resumes although Destroy was called in Update, and the
        // scene builder runs only after the old object's OnDestroy.
        Assert.Equal(
            ["A.FixedUpdate", "A.Update", "co.next", "await.resumed", "A.LateUpdate", "draw.2", "co.endOfFrame", "A.OnDisable", "A.OnDestroy", "scene.build"],
            Journal.entries);

        static IEnumerator NextFrame()
        {
            yield return null;
            Journal.Add("co.next");
        }

        static IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Journal.Add("co.endOfFrame");
        }

        // Being async void, this returns to the calling Update at the await. The rest is resumed
        // later in the same frame, after the coroutines and before LateUpdate.
        static async void Continuation()
        {
            await Task.Yield();
            Journal.Add("await.resumed");
        }
    }

    /// <summary>
    /// Each name must match both a case in the switch below and the suffix that Recorder logs. A
    /// name without a case would set no hook, so B would not be made and the lookup of "B.Awake"
    /// would fail.
    /// </summary>
    public static TheoryData<string> CreatingCallbacks => ["Awake", "Start", "FixedUpdate", "Update", "LateUpdate", "OnDestroy"];

    [Theory]
    [MemberData(nameof(CreatingCallbacks))]
    public void An_object_created_inside_a_callback_wakes_at_once_and_starts_once_before_its_first_update(string callback)
    {
        using var engine = new TestEngine(frameTime: 0.02f, logFixedUpdate: true);
        // Hooks such as onUpdate run every frame. Making B logs its Awake immediately, so the
        // count is above zero from then on and a second B is not made.
        Action<Recorder> create = _ =>
        {
            if (Journal.Of("B").Count == 0)
                TestEngine.Make("B");
        };
        // A starts inactive because Make would run Awake before the hook could be set.
        var a = TestEngine.MakeInactive("A");
        switch (callback)
        {
            case "Awake": a.onAwake = create; break;
            case "Start": a.onStart = create; break;
            case "FixedUpdate": a.onFixedUpdate = create; break;
            case "Update": a.onUpdate = create; break;
            case "LateUpdate": a.onLateUpdate = create; break;
            // Destroy is requested before A is activated. A still wakes in SetActive and is
            // destroyed at the end of the first step, which leaves three frames for B to start and
            // update.
            case "OnDestroy": a.onDestroy = create; Object.Destroy(a.gameObject); break;
        }
        a.gameObject.SetActive(true);
        engine.Step(4);

        // Recorder logs its entry before it calls the hook, so B's Awake and OnEnable must be the
        // next two entries. Anything in between would mean that B did not wake within the creating
        // call.
        var creatorEntry = Journal.IndexOf("A." + callback);
        Assert.Equal(creatorEntry + 1, Journal.IndexOf("B.Awake"));
        Assert.Equal(creatorEntry + 2, Journal.IndexOf("B.OnEnable"));
        var b = Journal.Of("B");
        Assert.Single(b, "B.Start");
        // Position 2 puts Start directly after B's Awake and OnEnable. This also rules out a
        // FixedUpdate or LateUpdate of B ahead of its Start, which matters when B is created in
        // the middle of a frame.
        var start = b.IndexOf("B.Start");
        Assert.True(start == 2, $"B's order: {string.Join(", ", b)}");
        Assert.True(b.IndexOf("B.Update") > start);
        Assert.Contains("B.Update", b);
    }

    [Fact]
    public void A_behaviour_created_in_update_gets_no_update_or_late_update_in_that_frame()
    {
        using var engine = new TestEngine();
        var a = TestEngine.Make("A");
        // B wakes inside A's Update in frame 1, but its Start waits for frame 2. Even the
        // LateUpdate phase of frame 1, which is still to come when B is made, passes it by.
        a.onUpdate = r => { r.onUpdate = null; TestEngine.Make("B"); };
        engine.Step();
        Assert.Equal(["B.Awake", "B.OnEnable"], Journal.Of("B"));
        engine.Step();
        Assert.Equal(["B.Awake", "B.OnEnable", "B.Start", "B.Update", "B.LateUpdate"], Journal.Of("B"));
    }

    [Fact]
    public void An_inactive_object_and_its_children_get_no_callbacks_until_activated_late_then_start_once()
    {
        using var engine = new TestEngine(frameTime: 0.02f, logFixedUpdate: true);
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child is active itself but not in the hierarchy, because its parent is off. That is
        // enough to hold back its Awake.
        var child = TestEngine.Make("C", parent.transform);
        var own = TestEngine.Add(parent, "P");
        engine.Step(3);
        Assert.Empty(Journal.entries);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);

        parent.SetActive(true);
        // P was added after C was made but wakes first, so the order follows the hierarchy from
        // parent to child and not the order of creation.
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], Journal.entries);
        engine.Step();
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "C.FixedUpdate", "C.Update", "C.LateUpdate"], Journal.Of("C"));

        // Off and on again: OnDisable/OnEnable, never a second Awake or Start.
        parent.SetActive(false);
        engine.Step(2);
        parent.SetActive(true);
        engine.Step();
        // Each label went through two activations with one step after each, which gives two
        // OnEnable and two Update entries. The two steps while the parent was off add nothing.
        foreach (var label in new[] { "P", "C" })
        {
            var seen = Journal.Of(label);
            Assert.Single(seen, label + ".Awake");
            Assert.Single(seen, label + ".Start");
            Assert.Equal(2, seen.Count(e => e == label + ".OnEnable"));
            Assert.Single(seen, label + ".OnDisable");
            Assert.Equal(2, seen.Count(e => e == label + ".Update"));
        }
        Assert.True(own.isActiveAndEnabled);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_gets_no_other_callback_until_enabled()
    {
        using var engine = new TestEngine();
        var go = new GameObject("x");
        go.SetActive(false);
        var r = TestEngine.Add(go, "A");
        // Awake depends on the object being active, while OnEnable, Start and the updates also
        // need the behaviour to be enabled. Disabling it before the object is activated separates
        // the two conditions.
        r.enabled = false;
        go.SetActive(true);
        engine.Step(2);
        Assert.Equal(["A.Awake"], Journal.entries);

        r.enabled = true;
        engine.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Journal.entries);
    }

    [Fact]
    public void A_start_pending_on_a_behaviour_disabled_before_its_first_frame_runs_when_it_is_enabled_again()
    {
        using var engine = new TestEngine();
        // Make already logs Awake and OnEnable, so disabling logs OnDisable. The step then runs no
        // Start, but the pending Start is kept and runs in the first frame after enabling,
        // following the second OnEnable.
        var r = TestEngine.Make("A");
        r.enabled = false;
        engine.Step();
        r.enabled = true;
        engine.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Journal.entries);
    }

    [Fact]
    public void An_object_deactivated_by_one_of_its_behaviours_while_waking_does_not_enable_the_others()
    {
        using var engine = new TestEngine();
        var go = new GameObject("x");
        go.SetActive(false);
        var first = TestEngine.Add(go, "A");
        // A switches the object off while the activation is still working through its behaviours.
        // B was added second and has not woken at that point, so it must not get even an Awake.
        first.onEnable = r => r.gameObject.SetActive(false);
        TestEngine.Add(go, "B");
        go.SetActive(true);
        engine.Step(2);

        Assert.DoesNotContain("B.Awake", Journal.entries);
        Assert.DoesNotContain("B.OnEnable", Journal.entries);
        Assert.DoesNotContain("B.Update", Journal.entries);
        Assert.DoesNotContain("A.Update", Journal.entries);
        Assert.False(go.GetComponents<Recorder>()[1].isActiveAndEnabled);
    }

    [Fact]
    public void Objects_built_by_a_scene_builder_wake_after_the_builder_returns_and_see_what_it_set()
    {
        using var engine = new TestEngine();
        var builderDone = false;
        var seenInAwake = new List<string>();
        SceneManager.RegisterScene(0, "built", () =>
        {
            var root = TestEngine.Make("Root");
            // Setting onAwake after Make works here only because waking is held back until the
            // builder returns. Outside a builder, Awake would already have run on an active
            // object.
            root.onAwake = r => seenInAwake.Add($"{r.label}:{builderDone}:{r.transform.childCount}");
            TestEngine.Make("Child", root.transform);
            var keeper = TestEngine.Make("Keeper");
            Object.DontDestroyOnLoad(keeper.gameObject);
            var template = GameObject.CreateTemplate("T");
            TestEngine.Add(template, "Copy");
            Object.Instantiate(template);
            // The label is changed last on purpose: the entry "Root2.Awake" can appear only if
            // Awake runs after this line.
            root.label = "Root2";
            Assert.Empty(Journal.entries);
            builderDone = true;
        });

        // The objects have woken by the time this call returns, without a Step. The value
        // "Root2:True:1" shows that Awake saw the late label, the finished builder and the one
        // child.
        engine.host.LoadScene(0);

        Assert.Equal(["Root2:True:1"], seenInAwake);
        Assert.Contains("Root2.Awake", Journal.entries);
        Assert.Contains("Child.Awake", Journal.entries);
        Assert.Contains("Copy.Awake", Journal.entries);
        Assert.Contains("Keeper.Awake", Journal.entries);
        engine.Step();
        Assert.Contains("Keeper.Update", Journal.entries);
        Assert.Contains("Copy.Update", Journal.entries);
    }

    [Fact]
    public void Time_advances_by_the_frame_time_and_fixed_update_sees_the_fixed_step()
    {
        using var engine = new TestEngine(frameTime: 1f / 60f);
        var fixedDeltas = new List<float>();
        var updateTimes = new List<float>();
        var r = TestEngine.Make("A");
        // Inside FixedUpdate, Time.deltaTime reads as the fixed step of 0.02, while after the
        // frames it reads as the frame time of 1/60. The assertions below check both.
        r.onFixedUpdate = _ => fixedDeltas.Add(Time.deltaTime);
        r.onUpdate = _ => updateTimes.Add(Time.time);
        engine.Step(60);

        Assert.Equal(60, Time.frameCount);
        Assert.Equal(1f, Time.time, 3);
        Assert.Equal(1f / 60f, Time.deltaTime, 5);
        // A second of frames covers fifty fixed steps (the last may fall into the next frame).
        Assert.InRange(fixedDeltas.Count, 49, 50);
        Assert.All(fixedDeltas, d => Assert.Equal(0.02f, d, 6));
        for (var i = 1; i < updateTimes.Count; i++)
            Assert.Equal(1f / 60f, updateTimes[i] - updateTimes[i - 1], 4);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var engine = new TestEngine();
        var errors = new List<string>();
        void OnMessage(string text, string stack, LogType kind)
        {
            if (kind == LogType.Exception)
                errors.Add(text);
        }
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // stay attached after the test, even a failed one.
        Debug.messageReceived += OnMessage;
        try
        {
            var a = TestEngine.Make("A");
            a.onUpdate = _ => throw new InvalidOperationException("boom");
            TestEngine.Make("B");
            engine.Step();
        }
        finally
        {
            Debug.messageReceived -= OnMessage;
        }
        // A throws in Update, yet B, which was made after it, still gets its Update and A still
        // gets its own LateUpdate. The exception ends only the callback that threw it.
        Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Contains("B.Update", Journal.entries);
        Assert.Contains("A.LateUpdate", Journal.entries);
    }
}
