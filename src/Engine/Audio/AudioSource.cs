namespace Hillfire.Engine;

/// <summary>
/// Plays clips through the platform's audio device. Without a device (or when it fails) sound is silent and
/// nothing else changes: <see cref="isPlaying"/> still follows the clip's length, so game code reads the same.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1;
    public float pitch = 1;
    public bool playOnAwake = true;
    public bool mute;

    [NonSerialized] private float playingUntil = float.NegativeInfinity;

    /// <summary>True while the last clip started by <see cref="Play"/> or <see cref="PlayOneShot"/> lasts.</summary>
    public bool isPlaying => Time.time < playingUntil;

    public void Play() => Start(clip, 1);

    /// <summary>Plays another clip over whatever plays, at <paramref name="volumeScale"/> × <see cref="volume"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1) => Start(oneShot, volumeScale);

    public void Stop() => playingUntil = float.NegativeInfinity;

    private void Start(AudioClip? c, float volumeScale)
    {
        if (c is null || c.samples.Length == 0)
            return;
        var p = MathF.Max(pitch, 0.01f);
        playingUntil = MathF.Max(playingUntil, Time.time + c.length / p);
        if (mute)
            return;
        var device = GameLoop.current?.platform.audio;
        if (device is null)
            return;
        try
        {
            device.Play(c, Mathf.Clamp01(volume * volumeScale), p);
        }
        catch (Exception e)
        {
            // A broken sound device must never stop the game.
            Debug.LogWarning($"Sound '{c.name}' could not be played: {e.Message}");
        }
    }

    private protected override void EngineEnable()
    {
        if (playOnAwake && clip is not null)
            Play();
    }
}
