/*
 * Runs a headless loop with a fixed frame time and compares what a behaviour counts per frame with
 * the engine's clocks. Clocked sums both deltas, counts updates and fixed steps, and holds a
 * coroutine on game time. The tests set the static time scale after creating their host, then step
 * frames and read the counters.
 */
using System.Collections;

namespace Hillfire.Engine.Tests.Core;

/// <summary>A time scale of 0 stops everything that moves by game time while the frames, and the wall clock, go on.</summary>
public class TimeScaleTests
{
    private sealed class Clocked : Behaviour
    {
        public int updates;
        public int fixedSteps;
        public float summedDelta;
        public float summedUnscaled;
        public bool waited;

        protected override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            // Counts game time, so frames run at scale 0 bring it no nearer to its end.
            yield return new WaitForSeconds(0.5f);
            waited = true;
        }

        protected override void Update()
        {
            updates++;
            summedDelta += Time.deltaTime;
            summedUnscaled += Time.unscaledDeltaTime;
        }

        protected override void FixedUpdate() => fixedSteps++;
    }

    [Fact]
    public void At_zero_updates_run_but_fixed_steps_game_time_and_waits_stand_still_until_it_is_set_back()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var clocked = new GameObject("clocked").AddComponent<Clocked>();
        host.Step(2);
        var fixedBefore = clocked.fixedSteps;
        var timeBefore = Time.time;
        Assert.True(fixedBefore >= 9, $"fixed steps {fixedBefore}");

        Time.timeScale = 0;
        host.Step(10);
        // 2 + 10 frames give 12 updates, but only the first two add scaled time: 2 × 0.1 = 0.2,
        // against 12 × 0.1 = 1.2 unscaled.
        Assert.Equal(12, clocked.updates);
        Assert.Equal(fixedBefore, clocked.fixedSteps);
        Assert.Equal(timeBefore, Time.time);
        Assert.Equal(0.2f, clocked.summedDelta, 4);
        Assert.Equal(1.2f, clocked.summedUnscaled, 4);
        Assert.Equal(1.2f, Time.unscaledTime, 4);
        // A second of frames has passed, but not the half second of game time the routine waits for.
        Assert.False(clocked.waited);

        Time.timeScale = 1;
        // 0.2 s before the stop plus 4 × 0.1 s now makes 0.6 s of game time, past the 0.5 s wait.
        host.Step(4);
        Assert.True(clocked.waited);
        Assert.True(clocked.fixedSteps >= fixedBefore + 19, $"fixed steps {clocked.fixedSteps}");
    }

    [Fact]
    public void A_half_scale_runs_game_time_at_half_the_frames_pace()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        new GameObject("clocked").AddComponent<Clocked>();
        Time.timeScale = 0.5f;
        host.Step(10);
        // 10 frames × 0.1 s × 0.5.
        Assert.Equal(0.5f, Time.time, 4);
        Assert.Equal(0.05f, Time.deltaTime, 4);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_below_zero_or_not_finite_is_refused(float scale)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = scale);
        // A refused value must leave the previous scale in force.
        Assert.Equal(1f, Time.timeScale);
    }
}
