namespace Hillfire.Engine.Tests.Core;

/// <summary>Two loops in one process keep their own cameras, renderers, scenes, clock, gravity and generator.</summary>
public sealed class LoopStateTests
{
    /// <summary>Notes what the running loop shows game code from inside its frame.</summary>
    private sealed class Probe : Behaviour
    {
        public Camera? mainSeen;
        public Vec2 gravitySeen;
        public int drawn;
        public int frameSeen;

        protected override void Update()
        {
            mainSeen = Camera.main;
            gravitySeen = Physics2D.gravity;
            drawn = Random.Range(0, 1_000_000);
            frameSeen = Time.frameCount;
        }
    }

    [Fact]
    public void Each_loop_answers_the_static_accessors_from_its_own_state()
    {
        Debug.echoToConsole = false;
        using var a = new HeadlessHost(new HostOptions { profile = null, logFile = "", seed = 5 });
        var cameraA = new GameObject("camera A").AddComponent<Camera>();
        var probeA = new GameObject("probe A").AddComponent<Probe>();
        a.loop.scenes.Register(3, "only in A", () => new GameObject("A's scene"));

        // The second loop is created in the same flow: from here on it is the one that code outside a frame sees.
        using var b = new HeadlessHost(new HostOptions { profile = null, logFile = "", seed = 5 });
        Assert.Same(b.loop, GameLoop.current);
        Assert.Null(Camera.main);
        Assert.False(SceneManager.IsRegistered(3));
        Physics2D.gravity = new Vec2(0, -1);
        var probeB = new GameObject("probe B").AddComponent<Probe>();

        a.Step(3);
        b.Step();

        Assert.Same(cameraA, probeA.mainSeen);
        Assert.Null(probeB.mainSeen);
        Assert.Equal(new Vec2(0, -9.81f), probeA.gravitySeen);
        Assert.Equal(new Vec2(0, -1), probeB.gravitySeen);
        Assert.Equal((3, 1), (probeA.frameSeen, probeB.frameSeen));
        // Same seed, but A drew three times: B's first draw is A's first, not A's fourth.
        var fresh = new System.Random(5);
        Assert.Equal(fresh.Next(0, 1_000_000), probeB.drawn);
        a.LoadScene(3);
        Assert.Equal("only in A", a.loop.activeScene.name);
    }

    [Fact]
    public void Without_a_loop_the_accessors_use_the_calling_thread_state_and_a_loop_starts_from_the_defaults()
    {
        Engine.Physics.gravity = new Vec3(0, -3, 0);
        Random.InitState(8);
        var withoutLoop = Random.Range(0, 1_000_000);
        Assert.Equal(new System.Random(8).Next(0, 1_000_000), withoutLoop);
        Assert.Null(GameLoop.current);

        using var host = new HeadlessHost();
        Assert.Equal(new Vec3(0, -9.81f, 0), Engine.Physics.gravity);
        Assert.Equal(0, Time.frameCount);
        Engine.Physics.gravity = Vec3.zero;
        host.Dispose();
        Assert.Equal(new Vec3(0, -3, 0), Engine.Physics.gravity);
        Engine.Physics.gravity = new Vec3(0, -9.81f, 0);
    }
}
