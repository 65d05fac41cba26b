/*
 * Runs particle bursts at 0.02 s a frame and checks them against the equations of motion and
 * against the expected number of living particles. The first test sets up an effect by hand, calls
 * Play and inspects the particles at half their lifetime and after its end. The second lets a
 * copied template start by itself, then loops it and stops it.
 */
namespace Hillfire.Engine.Tests.Effects;

public sealed class ParticleSystemTests
{
    [Fact]
    public void A_burst_flies_out_falls_changes_size_and_colour_and_is_over_after_its_lifetime()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        new GameObject("Camera").AddComponent<Camera>();
        var go = new GameObject("Explosion");
        // The object stays inactive while it is set up, so when it wakes at SetActive(true) it
        // already finds playOnAwake off.
        go.SetActive(false);
        go.transform.position = new Vec3(5, 5);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.burstCount = 30;
        ps.lifetime = 1;
        ps.startSpeed = 4;
        ps.speedSpread = 1;
        ps.direction = 90;
        ps.spreadAngle = 60;
        ps.startSize = 0.4f;
        ps.endSize = 0;
        ps.startColor = Color.yellow;
        ps.endColor = new Color(1, 0, 0, 0);
        go.SetActive(true);
        Assert.False(ps.isPlaying);

        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(30, ps.particleCount);

        host.Step(25); // half a second
        // The buffer is larger than the burst, so the returned count, not the buffer's length,
        // says how many entries are valid.
        var buffer = new Particle[64];
        var n = ps.GetParticles(buffer);
        Assert.Equal(30, n);
        foreach (var p in buffer.AsSpan(0, n))
        {
            // Thrown upward within ±30°, speeds 3..5, then gravity for half a second.
            var dx = p.position.x - 5;
            var dy = p.position.y - 5;
            Assert.InRange(MathF.Abs(dx), 0, 5 * 0.5f * MathF.Sin(30 * Mathf.Deg2Rad) + 0.01f);
            // The range is about 0.02 to 1.32. Adding gravity step by step, velocity first, falls
            // 1.275 instead of the exact 1.226, which the margin of 0.05 just covers.
            Assert.InRange(dy, 3 * 0.5f * MathF.Cos(30 * Mathf.Deg2Rad) - 0.5f * 9.81f * 0.25f - 0.05f, 5 * 0.5f - 0.5f * 9.81f * 0.25f + 0.05f);
            Assert.InRange(p.velocity.y, 3 * MathF.Cos(30 * Mathf.Deg2Rad) - 9.81f * 0.5f - 0.05f, 5 - 9.81f * 0.5f + 0.05f);
            // At half the lifetime size, alpha and green are halfway to their end values: 0.4
            // towards 0 gives 0.2.
            Assert.Equal(0.2f, p.size, 2);
            Assert.Equal(0.5f, p.color.a, 2);
            Assert.Equal(Color.yellow.g / 2, p.color.g, 2);
        }
        Assert.Equal(30, host.graphics.primitives);

        // With the 25 steps before, this makes 1.02 s, just beyond the lifetime of 1.
        host.Step(26);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Play_on_awake_bursts_when_a_copy_wakes_and_a_loop_bursts_until_stopped()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var template = GameObject.CreateTemplate("Effect");
        var effect = template.AddComponent<ParticleSystem>();
        effect.burstCount = 5;
        // A lifetime of 10 s outlasts the whole test, so no particle dies and the counts simply
        // add up.
        effect.lifetime = 10;
        Assert.Equal(0, effect.particleCount);

        var copy = Object.Instantiate(template).GetComponent<ParticleSystem>()!;
        Assert.Equal(5, copy.particleCount);

        copy.loop = true;
        copy.duration = 0.2f;
        copy.Play();
        host.Step(35); // 0.7 s: bursts at 0.2, 0.4 and 0.6 s
        // Five from waking, five from the explicit Play, which keeps the older ones, and three
        // loop bursts make 25.
        Assert.Equal(5 + 5 + 3 * 5, copy.particleCount);
        copy.Stop();
        host.Step(30);
        Assert.Equal(25, copy.particleCount);
        // Stop ends the emission but leaves living particles alone, so the system still counts as
        // playing while they last.
        Assert.True(copy.isPlaying);
        Assert.False(copy.isEmitting);
    }
}
