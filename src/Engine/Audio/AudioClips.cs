namespace Hillfire.Engine;

/// <summary>Sounds made in code.</summary>
public static class AudioClips
{
    /// <summary>
    /// An explosion: a burst of noise with a fast decay, darker towards its end (a one-pole low-pass whose cut-off
    /// falls), over a low thump. The same seed gives the same samples.
    /// </summary>
    public static AudioClip Explosion(float duration = 1.2f, int sampleRate = 22050, int seed = 1)
    {
        var n = Math.Max(1, (int)(duration * sampleRate));
        var samples = new float[n];
        var rng = new System.Random(seed);
        var low = 0f;
        var peak = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sampleRate;
            var attack = MathF.Min(1, t / 0.004f);
            var envelope = attack * MathF.Exp(-t * 5.5f);
            var noise = (float)(rng.NextDouble() * 2 - 1);
            var cutoff = 0.6f * MathF.Exp(-t * 3f) + 0.04f;
            low += (noise - low) * cutoff;
            var thump = MathF.Sin(MathF.Tau * (55f - 25f * t) * t) * MathF.Exp(-t * 8f);
            var s = (low * 1.6f + thump * 0.6f) * envelope;
            samples[i] = s;
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        if (peak > 0)
        {
            var gain = 0.95f / peak;
            for (var i = 0; i < n; i++)
                samples[i] *= gain;
        }
        return new AudioClip("explosion", samples, sampleRate);
    }

    /// <summary>A sine tone with short fades at both ends (clicks, beeps).</summary>
    public static AudioClip Tone(float frequency, float duration, int sampleRate = 22050)
    {
        var n = Math.Max(1, (int)(duration * sampleRate));
        var samples = new float[n];
        var fade = Math.Max(1, sampleRate / 200);
        for (var i = 0; i < n; i++)
        {
            var edge = MathF.Min(1, MathF.Min(i, n - 1 - i) / (float)fade);
            samples[i] = 0.5f * edge * MathF.Sin(MathF.Tau * frequency * i / sampleRate);
        }
        return new AudioClip($"tone {frequency:0} Hz", samples, sampleRate);
    }
}
