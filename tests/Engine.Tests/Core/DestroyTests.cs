/*
 * Checks that Object.Destroy takes effect at the end of a frame, not at the call. The tests ask
 * for destruction inside a callback or between steps, step the engine, and then read the Journal
 * of callbacks together with the destroyed flags, component lists and scene lookups. Clearing the
 * Journal between steps separates the callbacks of one frame from those before it.
 */
namespace Hillfire.Engine.Tests.Core;

public sealed class DestroyTests
{
    [Fact]
    public void A_destroyed_object_stays_usable_until_the_frame_ends_then_it_and_its_children_are_destroyed()
    {
        using var engine = new TestEngine();
        var parent = TestEngine.Make("P");
        var child = TestEngine.Make("C", parent.transform);
        var grandchild = TestEngine.Make("G", child.transform);
        var seenAfterDestroy = new List<string>();
        engine.Step();
        Journal.Clear();

        parent.onUpdate = r =>
        {
            // Removes itself, so that destruction is asked for once.
            r.onUpdate = null;
            Object.Destroy(r.gameObject);
            r.transform.position = new Vec3(1, 0, 0);
            seenAfterDestroy.Add($"{r.gameObject.isDestroyed}:{r.gameObject.activeInHierarchy}:{grandchild.transform.position.x}");
        };
        engine.Step();

        // Right after the request the object is neither destroyed nor inactive, and moving it to x
        // = 1 still carries the grandchild along.
        Assert.Equal(["False:True:1"], seenAfterDestroy);
        // The rest of the frame still runs for all three; destruction comes last.
        Journal.InOrder("P.LateUpdate", "C.LateUpdate", "G.LateUpdate", "P.OnDisable", "P.OnDestroy");
        // Within each object OnDisable must precede OnDestroy; the order between the three objects
        // is left open here.
        foreach (var label in new[] { "P", "C", "G" })
        {
            Assert.Contains(label + ".OnDestroy", Journal.entries);
            Assert.True(Journal.IndexOf(label + ".OnDisable") < Journal.IndexOf(label + ".OnDestroy"));
        }
        Assert.True(parent.gameObject.isDestroyed);
        Assert.True(grandchild.gameObject.isDestroyed);
        Assert.DoesNotContain(parent.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.Null(GameObject.Find("P"));

        // A further frame shows that none of the three is called again.
        Journal.Clear();
        engine.Step();
        Assert.Empty(Journal.entries);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_at_frame_end()
    {
        using var engine = new TestEngine();
        var r = TestEngine.Make("A");
        var other = TestEngine.Add(r.gameObject, "B");
        engine.Step();
        Object.Destroy(other);
        // Asked for between frames, the removal waits for the next step, so the component is still
        // listed.
        Assert.Same(other, r.GetComponents<Recorder>()[1]);
        engine.Step();
        Assert.Single(r.GetComponents<Recorder>());
        Assert.Contains("B.OnDestroy", Journal.entries);
        Assert.False(r.gameObject.isDestroyed);
        Journal.Clear();
        engine.Step();
        Assert.Equal(["A.Update", "A.LateUpdate"], Journal.entries);
    }

    [Fact]
    public void A_destruction_asked_for_inside_on_destroy_happens_in_the_same_frame_end()
    {
        using var engine = new TestEngine();
        var a = TestEngine.Make("A");
        var b = TestEngine.Make("B");
        // The request arrives while destructions are being carried out. The same pass must take it
        // up, as a single step follows.
        a.onDestroy = _ => Object.Destroy(b.gameObject);
        engine.Step();
        Object.Destroy(a.gameObject);
        engine.Step();
        Assert.True(b.gameObject.isDestroyed);
        Journal.InOrder("A.OnDestroy", "B.OnDestroy");
    }

    [Fact]
    public void Destroying_twice_calls_on_destroy_once_and_a_transform_cannot_be_destroyed_alone()
    {
        using var engine = new TestEngine();
        var a = TestEngine.Make("A");
        Object.Destroy(a.gameObject);
        Object.Destroy(a.gameObject);
        // Asks for a component whose object is already going; its OnDestroy must still run just
        // once.
        Object.Destroy(a);
        engine.Step();
        Assert.Single(Journal.entries, "A.OnDestroy");
        // The refusal comes at the call itself, without waiting for the frame to end.
        Assert.Throws<InvalidOperationException>(() => Object.Destroy(new GameObject("x").transform));
    }

    [Fact]
    public void A_destroyed_object_cannot_be_copied()
    {
        using var engine = new TestEngine();
        var a = TestEngine.Make("A");
        Object.Destroy(a.gameObject);
        engine.Step();
        // The C# reference outlives the engine object, so Instantiate has to refuse it.
        Assert.Throws<InvalidOperationException>(() => Object.Instantiate(a.gameObject));
    }
}
