/*
 * Checks that audio sources keep their playing state without a working sound device, and that the
 * generated explosion has the right shape. The first test counts plays on a host that has no
 * device and lets frames run the clip out. The second puts ThrowingAudio into a GameLoop to show
 * that a device error stays inside the engine. The last one measures loudness window by window
 * with Rms.
 */
namespace Hillfire.Engine.Tests.Effects;

public sealed class AudioSourceTests
{
    [Fact]
    public void Without_a_sound_device_playing_is_silent_and_follows_the_clip_length()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var go = new GameObject("Sound");
        var source = go.AddComponent<AudioSource>();
        source.clip = AudioClips.Explosion(duration: 0.5f);
        Assert.False(host.audio.available);

        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(1, host.audio.played);
        source.PlayOneShot(AudioClips.Tone(440, 0.2f));
        // A null clip is accepted and not counted, so the total stays at 2: one Play and one
        // one-shot.
        source.PlayOneShot(null);
        Assert.Equal(2, host.audio.played);

        // Six frames make 0.6 s, just past the 0.5 s clip, so the source must have stopped by
        // itself.
        host.Step(6);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_once_and_a_failing_device_is_only_logged()
    {
        var device = new ThrowingAudio();
        using var loop = new GameLoop(new PlatformServices(new ScriptedInput(), device));
        var template = GameObject.CreateTemplate("Boom");
        var source = template.AddComponent<AudioSource>();
        source.clip = AudioClips.Explosion();
        // A template does not wake, so adding the source to it must not reach the device.
        Assert.Equal(0, device.calls);

        var copy = Object.Instantiate(template).GetComponent<AudioSource>()!;
        // The device counts the call before it throws, so 1 proves that it was reached and that
        // the exception did not escape from Instantiate.
        Assert.Equal(1, device.calls);
        Assert.True(copy.isPlaying);
    }

    [Fact]
    public void The_explosion_is_a_loud_noise_burst_that_dies_away_fast()
    {
        var clip = AudioClips.Explosion(duration: 1f, sampleRate: 22050);
        Assert.Equal(22050, clip.samples.Length);
        Assert.All(clip.samples, s => Assert.InRange(s, -1f, 1f));
        // Ten windows of 2205 samples, 0.1 s each, cover the 22050 samples exactly.
        var rms = Enumerable.Range(0, 10).Select(k => Rms(clip.samples.AsSpan(k * 2205, 2205))).ToArray();
        Assert.True(rms[0] > 0.1f, $"start rms {rms[0]}");
        Assert.True(rms[9] < rms[0] * 0.05f, $"end rms {rms[9]} against {rms[0]}");
        // Random noise makes neighbouring windows vary, so a window may be up to 10% louder than
        // the one before.
        Assert.True(rms.Zip(rms.Skip(1)).All(p => p.Second < p.First * 1.1f), "decays steadily");
        // Noise, not a tone: the signal changes sign often.
        var crossings = 0;
        // The first 4410 samples are 0.2 s, in which a 250 Hz tone would change sign about 100
        // times.
        for (var i = 1; i < 4410; i++)
        {
            if (clip.samples[i] * clip.samples[i - 1] < 0)
                crossings++;
        }
        Assert.True(crossings > 100);
        // Generating the clip twice must give identical samples, so its noise has to be
        // repeatable.
        Assert.Equal(clip.samples, AudioClips.Explosion(duration: 1f, sampleRate: 22050).samples);
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        // The sum is kept in double to limit rounding over thousands of small squares. An empty
        // span would give NaN.
        var sum = 0.0;
        foreach (var v in s)
            sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    private sealed class ThrowingAudio : IAudioDevice
    {
        public int calls;
        public bool available => true;

        public void Play(AudioClip clip, float volume, float pitch)
        {
            calls++;
            throw new InvalidOperationException("device lost");
        }
    }
}
