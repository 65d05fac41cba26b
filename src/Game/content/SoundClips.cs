using Hillfire.Engine;

namespace Hillfire.Game.Content;

/// <summary>
/// The battle's sounds, synthesised: each a few thousand samples, made on first use and kept for the process,
/// so that every later battle (and the sound device, which keeps one sound per clip) reuses the same clips.
/// </summary>
public static class SoundClips
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> shot = new(MakeShot);
    private static readonly Lazy<AudioClip> engine = new(MakeEngine);
    private static readonly Lazy<AudioClip> click = new(MakeClick);
    private static readonly Lazy<AudioClip> chime = new(MakeChime);
    private static readonly Lazy<AudioClip> victory = new(() => MakeSting(victory: true));
    private static readonly Lazy<AudioClip> defeat = new(() => MakeSting(victory: false));
    private static readonly Lazy<AudioClip> explosion = new(() => AudioClips.Explosion());

    /// <summary>The shot: a sharp crack of noise over a short low punch.</summary>
    public static AudioClip Shot() => shot.Value;

    /// <summary>One rumble of the engine, played over and over while a tank drives.</summary>
    public static AudioClip Engine() => engine.Value;

    /// <summary>A button's click: a short bright tick.</summary>
    public static AudioClip Click() => click.Value;

    /// <summary>The start of the player's turn: two soft bell notes, a fifth apart.</summary>
    public static AudioClip Chime() => chime.Value;

    /// <summary>A short sting: rising major notes for victory, falling minor ones for defeat.</summary>
    public static AudioClip Sting(bool victory) => victory ? SoundClips.victory.Value : defeat.Value;

    /// <summary>The blast of a shell, the engine's explosion sound.</summary>
    public static AudioClip Explosion() => explosion.Value;

    private static AudioClip MakeShot()
    {
        var rng = new System.Random(7);
        var low = 0f;
        return Make("shot", 0.32f, t =>
        {
            var noise = (float)(rng.NextDouble() * 2 - 1);
            low += (noise - low) * 0.35f;
            var crack = low * MathF.Exp(-t * 28f);
            var punch = MathF.Sin(MathF.Tau * (120f - 180f * t) * t) * MathF.Exp(-t * 14f);
            return crack * 0.9f + punch * 0.7f;
        });
    }

    private static AudioClip MakeEngine() => Make("engine", 0.24f, t =>
    {
        var f = 46f;
        var wave = MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * 2 * f * t + 0.7f) + 0.25f * MathF.Sign(MathF.Sin(MathF.Tau * 3 * f * t));
        var fade = MathF.Min(1, MathF.Min(t / 0.02f, (0.24f - t) / 0.04f));
        return 0.35f * wave * fade;
    });

    private static AudioClip MakeClick() => Make("click", 0.035f, t => MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 160f));

    private static AudioClip MakeChime() => Make("chime", 0.55f, t =>
        Bell(660f, t) + (t > 0.12f ? Bell(990f, t - 0.12f) : 0));

    private static AudioClip MakeSting(bool victory)
    {
        float[] notes = victory ? [523.25f, 659.25f, 783.99f, 1046.5f] : [392f, 311.13f, 261.63f, 196f];
        const float step = 0.16f;
        return Make(victory ? "victory" : "defeat", step * notes.Length + 0.5f, t =>
        {
            var s = 0f;
            for (var i = 0; i < notes.Length; i++)
            {
                var local = t - i * step;
                if (local >= 0)
                    s += Bell(notes[i], local) * (i == notes.Length - 1 ? 1.2f : 0.8f);
            }
            return s;
        });
    }

    private static float Bell(float frequency, float t) =>
        (MathF.Sin(MathF.Tau * frequency * t) + 0.3f * MathF.Sin(MathF.Tau * 2.01f * frequency * t)) * MathF.Exp(-t * 5f) * MathF.Min(1, t / 0.005f);

    // Samples of f(t), normalised to a peak of 0.9.
    private static AudioClip Make(string name, float seconds, Func<float, float> f)
    {
        var n = Math.Max(1, (int)(seconds * Rate));
        var samples = new float[n];
        var peak = 0f;
        for (var i = 0; i < n; i++)
        {
            samples[i] = f(i / (float)Rate);
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }
        if (peak > 0)
        {
            for (var i = 0; i < n; i++)
                samples[i] *= 0.9f / peak;
        }
        return new AudioClip(name, samples, Rate);
    }
}
