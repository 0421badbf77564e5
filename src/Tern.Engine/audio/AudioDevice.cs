// The sound side of a platform: voices for clips (played whole or streamed) and for raw PCM (a movie's
// sound). The window backend installs its device; headless runs keep the null device, which keeps
// every voice's state (playing, paused, position by game time) without making a sound.
using Tern.Engine.Assets;

namespace Tern.Engine.Audio;

public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    bool IsPlaying { get; }
    float Volume { get; set; }
    bool Loop { get; set; }
}

/// <summary>A voice fed with interleaved 16-bit samples as they are decoded.</summary>
public interface IPcmVoice : IAudioVoice
{
    /// <summary>Samples per channel the voice can take now without dropping.</summary>
    int Room { get; }
    void Write(ReadOnlySpan<short> interleaved);
}

public interface IAudioDevice : IDisposable
{
    string Name { get; }
    IAudioVoice CreateVoice(AudioClip clip);
    IPcmVoice CreatePcmVoice(int rate, int channels);
    /// <summary>The listener's volume, 0..1, over every voice.</summary>
    float MasterVolume { get; set; }
    /// <summary>Everything paused (the application in the background) or going again.</summary>
    void SetPaused(bool paused);
    /// <summary>Once a frame on the main thread: streams are topped up.</summary>
    void Update(float dt);
}

public static class AudioSystem
{
    static AudioSystem()
    {
        EngineState.RegisterReset(() =>
        {
            if (s_opening is not null) TakeOpened();
            if (s_device is not NullAudioDevice) s_device.Dispose();
            s_device = new NullAudioDevice();
        });
        Application.PauseChanged += paused => Device.SetPaused(paused);
    }

    static IAudioDevice s_device = new NullAudioDevice();
    static Task<IAudioDevice?>? s_opening;

    public static IAudioDevice Device
    {
        get
        {
            if (s_opening is not null) TakeOpened();
            return s_device;
        }
        set
        {
            if (s_opening is not null) TakeOpened();
            s_device = value ?? new NullAudioDevice();
        }
    }

    /// <summary>
    /// A device still being opened off the main thread (opening one takes tens of milliseconds, which the
    /// boot need not wait for): the first use of <see cref="Device"/> waits for it. A failed or empty
    /// opening leaves the null device.
    /// </summary>
    public static void DeviceOpening(Task<IAudioDevice?> opening)
    {
        ArgumentNullException.ThrowIfNull(opening);
        if (s_opening is not null) TakeOpened();
        s_opening = opening;
    }

    static void TakeOpened()
    {
        var opening = s_opening!;
        s_opening = null;
        IAudioDevice? opened = null;
        try { opened = opening.GetAwaiter().GetResult(); }
        catch (Exception e) { EngineLog.LogWarning($"the sound device could not be opened ({e.Message}); sound is off"); }
        if (opened is not null) s_device = opened;
    }
}

public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "null";
    public float MasterVolume { get; set; } = 1f;
    public bool Paused { get; private set; }
    public IAudioVoice CreateVoice(AudioClip clip) => new NullVoice();
    public IPcmVoice CreatePcmVoice(int rate, int channels) => new NullPcmVoice(rate, channels);
    public void SetPaused(bool paused) => Paused = paused;
    public void Update(float dt) { }
    public void Dispose() { }

    class NullVoice : IAudioVoice
    {
        bool playing;
        public void Play() => playing = true;
        public void Stop() => playing = false;
        public void Pause() => playing = false;
        public void Resume() => playing = true;
        public bool IsPlaying => playing;
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }
        public void Dispose() => playing = false;
    }

    /// <summary>Takes any amount of sound and counts it: a movie's sound is consumed as on a real device.</summary>
    sealed class NullPcmVoice(int rate, int channels) : NullVoice, IPcmVoice
    {
        public long Written { get; private set; }
        public int Room => rate;
        public void Write(ReadOnlySpan<short> interleaved) => Written += interleaved.Length / Math.Max(1, channels);
    }
}
