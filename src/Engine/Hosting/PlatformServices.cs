namespace Hillfire.Engine;

/// <summary>An audio device: plays generated clips. Without a device every call does nothing.</summary>
public interface IAudioDevice
{
    bool available { get; }

    void Play(AudioClip clip, float volume, float pitch);
}

/// <summary>Mono samples in [−1, 1] made in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string name { get; } = name;
    public float[] samples { get; } = samples;
    public int sampleRate { get; } = sampleRate;
    public float length => samples.Length / (float)sampleRate;
}

/// <summary>What a host gives the engine: input devices and sound.</summary>
public sealed class PlatformServices(IInputSource input, IAudioDevice audio)
{
    public IInputSource input { get; } = input;
    public IAudioDevice audio { get; } = audio;

    public static PlatformServices Headless() => new(new ScriptedInput(), new SilentAudio());
}

/// <summary>No sound device: clips are accepted and dropped.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool available => false;

    public int played { get; private set; }

    public void Play(AudioClip clip, float volume, float pitch) => played++;
}

/// <summary>Input set by code: the headless host's and the tests' way to touch, click and press keys.</summary>
public sealed class ScriptedInput : IInputSource
{
    public InputFrame state { get; } = new();
    private readonly List<Action<InputFrame>> afterPoll = new();
    // What Poll hands the engine; the engine reads it within the frame, so one object serves every frame.
    private readonly InputFrame snapshot = new();

    public (int Width, int Height) ScreenSize { get; set; } = (1280, 720);

    public InputFrame Poll()
    {
        snapshot.CopyFrom(state);
        state.scrollDelta = 0;
        state.typed = "";
        // Changes scheduled for after this frame (the release half of a click).
        foreach (var a in afterPoll)
            a(state);
        afterPoll.Clear();
        return snapshot;
    }

    /// <summary>Schedules a change that takes effect from the next frame.</summary>
    public void AfterThisFrame(Action<InputFrame> change) => afterPoll.Add(change);
}
