using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hillfire.Engine.Raylib;

/// <summary>
/// Sound through Raylib. Each clip becomes one sound on first play, plus a few aliases so that overlapping
/// plays of the same clip do not cut each other off. Without a device (<c>IsAudioDeviceReady</c> false) every
/// call does nothing.
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly Dictionary<AudioClip, List<Sound>> voices = new(ReferenceEqualityComparer.Instance);
    private bool opened;

    /// <param name="reportLater">Leave the "no sound device" line to <see cref="ReportDevice"/> (for a caller that silenced standard error meanwhile).</param>
    public RaylibAudio(bool reportLater = false)
    {
        InitAudioDevice();
        opened = true;
        available = IsAudioDeviceReady();
        if (!reportLater)
            ReportDevice();
    }

    /// <summary>Logs that the game runs silent when there is no sound device.</summary>
    public void ReportDevice()
    {
        if (!available)
            Debug.LogWarning("No sound device: the game runs silent.");
    }

    public bool available { get; private set; }

    public void Play(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!available || clip.samples.Length == 0)
            return;
        if (!voices.TryGetValue(clip, out var list))
        {
            list = new List<Sound>();
            var sound = Load(clip);
            if (IsSoundValid(sound))
                list.Add(sound);
            voices[clip] = list;
        }
        if (list.Count == 0)
            return;
        var voice = list.FirstOrDefault(static s => !IsSoundPlaying(s));
        if (voice.FrameCount == 0)
        {
            if (list.Count < VoicesPerClip)
            {
                voice = LoadSoundAlias(list[0]);
                list.Add(voice);
            }
            else
            {
                voice = list[0];
            }
        }
        SetSoundVolume(voice, Math.Clamp(volume, 0, 1));
        SetSoundPitch(voice, Math.Max(0.01f, pitch));
        PlaySound(voice);
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        fixed (float* p = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            // The sound takes its own copy of the samples, so the pin may end here.
            return LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var list in voices.Values)
        {
            for (var i = list.Count - 1; i >= 1; i--)
                UnloadSoundAlias(list[i]);
            if (list.Count > 0)
                UnloadSound(list[0]);
        }
        voices.Clear();
        if (opened)
        {
            opened = false;
            available = false;
            CloseAudioDevice();
        }
    }
}
