// AudioOutput: a component that plays a clip (played whole, or streamed when long) or a movie's sound
// fed as PCM, with volume, mute, loop and pause. Voices come from AudioSystem.Device.
using Tern.Engine.Assets;

namespace Tern.Engine.Audio;

public sealed class AudioOutput : Component
{
    IAudioVoice? voice;
    AudioClip? voiceClip;
    IPcmVoice? pcm;
    float volume = 1f;
    bool mute, loop;

    public AudioClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); Apply(); }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; Apply(); }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (voice is not null) voice.Loop = value; }
    }

    public bool IsPlaying => voice?.IsPlaying == true || pcm?.IsPlaying == true;
    public bool IsPaused { get; private set; }

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    public void Play()
    {
        if (Clip is null || Clip.IsDestroyed) return;
        if (voice is null || voiceClip != Clip)
        {
            voice?.Dispose();
            voice = AudioSystem.Device.CreateVoice(Clip);
            voiceClip = Clip;
        }
        voice.Loop = loop;
        Apply();
        voice.Stop();
        voice.Play();
        IsPaused = false;
    }

    public void Stop()
    {
        voice?.Stop();
        pcm?.Stop();
        IsPaused = false;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        voice?.Pause();
        pcm?.Pause();
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        voice?.Resume();
        pcm?.Resume();
        IsPaused = false;
    }

    /// <summary>Room, in samples per channel, of the PCM voice for streamed sound (made on first use).</summary>
    public int PcmRoom(int rate, int channels) => Pcm(rate, channels).Room;

    /// <summary>Streamed sound (a movie's), interleaved 16-bit; the voice starts with the first samples.</summary>
    public void WritePcm(ReadOnlySpan<short> interleaved, int rate, int channels)
    {
        var v = Pcm(rate, channels);
        v.Write(interleaved);
        if (!v.IsPlaying && !IsPaused) v.Play();
    }

    IPcmVoice Pcm(int rate, int channels)
    {
        if (pcm is null)
        {
            pcm = AudioSystem.Device.CreatePcmVoice(rate, channels);
            Apply();
        }
        return pcm;
    }

    void Apply()
    {
        float v = mute ? 0f : volume;
        if (voice is not null) voice.Volume = v;
        if (pcm is not null) pcm.Volume = v;
    }

    protected override void OnDestroy()
    {
        voice?.Dispose();
        pcm?.Dispose();
        voice = null;
        pcm = null;
    }
}

/// <summary>The ears of the scene, on the main camera: the overall volume and pause of every voice.</summary>
public sealed class AudioListener : Component
{
    public static float volume
    {
        get => AudioSystem.Device.MasterVolume;
        set => AudioSystem.Device.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    public static bool pause
    {
        get => s_paused;
        set { s_paused = value; AudioSystem.Device.SetPaused(value); }
    }

    static bool s_paused;
}
