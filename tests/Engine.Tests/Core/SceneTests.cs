/*
 * Checks what a scene change does to the objects of the old scene, when it takes effect and how
 * objects marked to survive behave. Builders registered under an index create Recorder objects,
 * LoadScene requests the change, and the journal together with the active scene shows the outcome.
 * A request made inside a frame is carried out at the end of that frame, so the tests step the
 * engine before they check the new scene.
 */
namespace Hillfire.Engine.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void LoadScene_changes_at_frame_end_keeps_survivors_and_destroys_the_rest_with_on_destroy()
    {
        using var engine = new TestEngine();
        var loaded = new List<int>();
        // Every loop raises the event; other tests' loads may run at the same time.
        void OnLoaded(Scene s)
        {
            if (GameLoop.current == engine.host.loop)
                loaded.Add(s.buildIndex);
        }
        Recorder? keeper = null, local = null, localChild = null;
        SceneManager.RegisterScene(0, "menu", () =>
        {
            keeper = TestEngine.Make("Keeper");
            // The hook runs when the builder has returned and Keeper wakes, so the object is
            // marked as surviving from within its own Awake. KeeperChild is never marked itself
            // and survives through its parent.
            keeper.onAwake = r => Object.DontDestroyOnLoad(r);
            TestEngine.Make("KeeperChild", keeper.transform);
            local = TestEngine.Make("Local");
            localChild = TestEngine.Make("LocalChild", local.transform);
        });
        SceneManager.RegisterScene(1, "battle", () => TestEngine.Make("Battle"));
        SceneManager.sceneLoaded += OnLoaded;
        try
        {
            engine.host.LoadScene(0);
            Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
            engine.Step();

            // Starts at -1 so that a hook that never ran cannot pass for scene 0.
            var indexSeenAfterRequest = -1;
            local!.onUpdate = r =>
            {
                r.onUpdate = null;
                SceneManager.LoadScene(1);
                indexSeenAfterRequest = SceneManager.GetActiveScene().buildIndex;
            };
            // Logs the active scene after the request but within the same frame; "late.scene0"
            // shows that the old scene is still active in LateUpdate.
            local.onLateUpdate = _ => Journal.Add($"late.scene{SceneManager.GetActiveScene().buildIndex}");
            Journal.Clear();
            engine.Step();

            Assert.Equal(0, indexSeenAfterRequest);
            // The old scene's objects are destroyed before those of the new scene wake.
            Journal.InOrder("late.scene0", "Local.OnDestroy", "Battle.Awake");
            Assert.Contains("LocalChild.OnDestroy", Journal.entries);
            Assert.DoesNotContain("Keeper.OnDestroy", Journal.entries);
            Assert.DoesNotContain("KeeperChild.OnDestroy", Journal.entries);
            Assert.True(local.gameObject.isDestroyed);
            Assert.True(localChild!.gameObject.isDestroyed);
            Assert.False(keeper!.gameObject.isDestroyed);

            var scene = SceneManager.GetActiveScene();
            Assert.Equal(1, scene.buildIndex);
            Assert.Equal("battle", scene.name);
            Assert.Equal([0, 1], loaded);
            Assert.NotNull(GameObject.Find("Keeper"));
            Assert.NotNull(GameObject.Find("Battle"));
            Assert.Null(GameObject.Find("Local"));
            // Survivors belong to a scene of their own with build index -1, not to the newly
            // loaded one.
            Assert.Equal(-1, keeper.gameObject.scene!.buildIndex);

            Journal.Clear();
            // Battle woke at the end of the previous frame, so its Start comes in this one.
            engine.Step();
            Assert.Contains("Keeper.Update", Journal.entries);
            Assert.Contains("KeeperChild.Update", Journal.entries);
            Assert.Contains("Battle.Start", Journal.entries);

            // Survivors survive again on the next change too.
            SceneManager.LoadScene(0);
            engine.Step();
            Assert.False(keeper.gameObject.isDestroyed);
            Assert.Equal(-1, keeper.gameObject.scene!.buildIndex);
            Assert.DoesNotContain("Keeper.OnDestroy", Journal.entries);
        }
        finally
        {
            SceneManager.sceneLoaded -= OnLoaded;
        }
    }

    [Fact]
    public void A_surviving_object_only_moves_with_its_root_and_unknown_scenes_are_refused()
    {
        using var engine = new TestEngine();
        var root = TestEngine.Make("Root");
        var child = TestEngine.Make("Child", root.transform);
        // The call is given the child, but the whole tree moves: root and child end up in the same
        // scene, with index -1, and the child stays active.
        Object.DontDestroyOnLoad(child);
        Assert.Same(root.gameObject.scene, child.gameObject.scene);
        Assert.Equal(-1, root.gameObject.scene!.buildIndex);
        Assert.True(child.isActiveAndEnabled);
        // No builder is registered under 42, and the exception comes from the call itself instead
        // of at the end of the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(42));
    }
}
