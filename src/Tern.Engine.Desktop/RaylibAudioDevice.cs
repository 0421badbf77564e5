// RaylibAudioDevice: the engine's sound over raylib's audio (miniaudio). Short clips are loaded whole,
// long ones (over 10 s, music) streamed; PCM voices (movies) are raylib audio streams topped up from a
// ring each frame. Without a sound device (a virtual screen, a server) it says so once and the engine
// keeps the null device.
using Raylib_cs;
using Tern.Engine.Assets;
using Tern.Engine.Audio;

namespace Tern.Engine.Desktop;

/// <summary>
/// Opens the sound output through raylib, hands out voices and drives them once per Update. TryOpen
/// is the way in, and the device it returns keeps every live voice in one list until that voice is
/// disposed. Voice holds the play and pause rules shared by its three subclasses, which supply only
/// the raylib calls behind Start, Halt, Hold, Go, SetVolume and Free. Update must run regularly,
/// because looping sounds, streamed music and PCM data advance only in Pump. Disposing the device
/// releases the voices first, then closes the output.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// The comparison is strict: a clip of exactly 10 s is loaded whole, one of 10.1 s is streamed.
    /// </summary>
    const float StreamClipSeconds = 10f;
    readonly List<Voice> voices = new();
    float master = 1f;
    bool paused;

    RaylibAudioDevice() { }

    /// <summary>
    /// The device, or null when there is no sound output. Any thread, once, before any other audio call
    /// (the window backend opens it beside the boot).
    /// </summary>
    public static RaylibAudioDevice? TryOpen()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioDevice() : null;
    }

    public string Name => "raylib";

    public float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0f, 1f); Raylib.SetMasterVolume(master); }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        Voice v = clip.Length > StreamClipSeconds ? new MusicVoice(this, clip) : new SoundVoice(this, clip);
        voices.Add(v);
        return v;
    }

    public IPcmVoice CreatePcmVoice(int rate, int channels)
    {
        var v = new PcmVoice(this, rate, channels);
        voices.Add(v);
        return v;
    }

    public void SetPaused(bool value)
    {
        // Repeated calls with the same value stop here, so voices are held or released only on a
        // real change.
        if (paused == value) return;
        paused = value;
        foreach (var v in voices) v.DevicePause(value);
    }

    public void Update(float dt)
    {
        // Nothing is pumped while paused, so PCM rings keep their samples and no loop is
        // restarted.
        if (paused) return;
        foreach (var v in voices) v.Pump();
    }

    public void Dispose()
    {
        // Iterates over a copy because each voice removes itself from the list as it is disposed.
        foreach (var v in voices.ToArray()) v.Dispose();
        voices.Clear();
        Raylib.CloseAudioDevice();
    }

    abstract class Voice(RaylibAudioDevice device) : IAudioVoice
    {
        protected readonly RaylibAudioDevice Device = device;
        /// <summary>
        /// The two pause causes are kept apart so that lifting one does not override the other:
        /// sound runs only when playing is set and both pauses are clear.
        /// </summary>
        protected bool playing, pausedByUser, pausedByDevice, disposed;
        float volume = 1f;
        public bool Loop { get; set; }
        public float Volume { get => volume; set { volume = value; if (!disposed) SetVolume(value); } }
        public virtual bool IsPlaying => playing && !pausedByUser;
        /// <summary>
        /// Start always begins output, so under a paused device the voice is held again at once and
        /// waits for the device to resume.
        /// </summary>
        public void Play() { if (disposed) return; playing = true; pausedByUser = false; Start(); if (Device.paused) DevicePause(true); }
        public void Stop() { if (disposed) return; playing = false; Halt(); }
        public void Pause() { if (disposed || !playing) return; pausedByUser = true; Hold(); }
        /// <summary>
        /// Under a paused device only the user's flag is cleared; DevicePause(false) later sees it
        /// clear and calls Go.
        /// </summary>
        public void Resume() { if (disposed || !pausedByUser) return; pausedByUser = false; if (!pausedByDevice) Go(); }
        public void DevicePause(bool value)
        {
            if (disposed) return;
            // Recorded even for a stopped or user-paused voice, since Resume reads it later.
            pausedByDevice = value;
            if (!playing || pausedByUser) return;
            if (value) Hold(); else Go();
        }
        public virtual void Pump() { }
        protected abstract void Start();
        protected abstract void Halt();
        protected abstract void Hold();
        protected abstract void Go();
        protected abstract void SetVolume(float v);
        protected abstract void Free();
        public void Dispose()
        {
            // Halt and Free touch the raylib object, so they may run only once; the flag then
            // turns later calls into no-ops.
            if (disposed) return;
            Halt();
            Free();
            disposed = true;
            Device.voices.Remove(this);
        }
    }

    sealed class SoundVoice : Voice
    {
        readonly Sound sound;
        public SoundVoice(RaylibAudioDevice d, AudioClip clip) : base(d)
        {
            // The wave is only a decoding step: raylib copies its samples into the sound, so it
            // can be unloaded straight away.
            var wave = Raylib.LoadWaveFromMemory(clip.FileType, clip.Bytes);
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        /// <summary>
        /// raylib reports a paused sound as not playing, and a looping one is briefly silent
        /// between its end and the next Pump; both still count as playing here.
        /// </summary>
        public override bool IsPlaying => base.IsPlaying && (Raylib.IsSoundPlaying(sound) || pausedByDevice || Loop);
        public override void Pump()
        {
            if (Loop && playing && !pausedByUser && !pausedByDevice && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
        }
        protected override void Start() => Raylib.PlaySound(sound);
        protected override void Halt() => Raylib.StopSound(sound);
        protected override void Hold() => Raylib.PauseSound(sound);
        protected override void Go() => Raylib.ResumeSound(sound);
        protected override void SetVolume(float v) => Raylib.SetSoundVolume(sound, v);
        protected override void Free() => Raylib.UnloadSound(sound);
    }

    sealed class MusicVoice : Voice
    {
        /// <summary>
        /// Not readonly, because Looping is written into this struct before it is passed to raylib
        /// by value.
        /// </summary>
        Music music;
        public MusicVoice(RaylibAudioDevice d, AudioClip clip) : base(d) => music = Raylib.LoadMusicStreamFromMemory(clip.FileType, clip.Bytes);
        public override void Pump()
        {
            music.Looping = Loop;
            if (playing) Raylib.UpdateMusicStream(music);
            // Notices the natural end of a non-looping track. A paused stream also reports not
            // playing, so both pauses are ruled out first.
            if (playing && !Loop && !Raylib.IsMusicStreamPlaying(music) && !pausedByUser && !pausedByDevice) playing = false;
        }
        /// <summary>
        /// Stopping first rewinds the stream, so Play on a running track starts it from the
        /// beginning.
        /// </summary>
        protected override void Start() { music.Looping = Loop; Raylib.StopMusicStream(music); Raylib.PlayMusicStream(music); }
        protected override void Halt() => Raylib.StopMusicStream(music);
        protected override void Hold() => Raylib.PauseMusicStream(music);
        protected override void Go() => Raylib.ResumeMusicStream(music);
        protected override void SetVolume(float v) => Raylib.SetMusicVolume(music, v);
        protected override void Free() => Raylib.UnloadMusicStream(music);
    }

    sealed class PcmVoice : Voice, IPcmVoice
    {
        const int Chunk = 2048;
        readonly AudioStream stream;
        readonly int channels;
        readonly short[] ring;
        readonly short[] chunk;
        /// <summary>
        /// head is the index of the oldest unread sample and count the number waiting; both count
        /// single shorts, not frames.
        /// </summary>
        int head, count;

        public PcmVoice(RaylibAudioDevice d, int rate, int channels) : base(d)
        {
            this.channels = channels;
            // Must precede LoadAudioStream, which takes its buffer size from this default; Pump
            // then sends exactly that many frames.
            Raylib.SetAudioStreamBufferSizeDefault(Chunk);
            stream = Raylib.LoadAudioStream((uint)rate, 16, (uint)channels);
            // Holds one second of sound: 48000 Hz stereo gives 96000 shorts.
            ring = new short[rate * channels];
            chunk = new short[Chunk * channels];
        }

        /// <summary>
        /// Free space in frames, one sample per channel: 96000 free shorts in stereo are 48000
        /// frames.
        /// </summary>
        public int Room => (ring.Length - count) / channels;

        public void Write(ReadOnlySpan<short> interleaved)
        {
            // Samples beyond the free space are dropped without notice, so callers should check
            // Room first.
            int n = Math.Min(interleaved.Length, ring.Length - count);
            // Wraps past the end: with a ring of 96000, head 95000 and count 2000, the next sample
            // lands at index 1000.
            for (int i = 0; i < n; i++) ring[(head + count + i) % ring.Length] = interleaved[i];
            count += n;
        }

        public override void Pump()
        {
            if (!playing) return;
            // Loops because more than one of the stream's buffers may have run dry since the last
            // frame.
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                int n = Math.Min(count, chunk.Length);
                for (int i = 0; i < n; i++) chunk[i] = ring[(head + i) % ring.Length];
                Array.Clear(chunk, n, chunk.Length - n); // an underrun plays silence, not old sound
                head = (head + n) % ring.Length;
                count -= n;
                fixed (short* p = chunk) Raylib.UpdateAudioStream(stream, p, Chunk);
            }
        }

        protected override void Start() => Raylib.PlayAudioStream(stream);
        /// <summary>
        /// Unplayed samples are discarded, so a later Play does not begin with leftovers.
        /// </summary>
        protected override void Halt() { Raylib.StopAudioStream(stream); head = count = 0; }
        protected override void Hold() => Raylib.PauseAudioStream(stream);
        protected override void Go() => Raylib.ResumeAudioStream(stream);
        protected override void SetVolume(float v) => Raylib.SetAudioStreamVolume(stream, v);
        protected override void Free() => Raylib.UnloadAudioStream(stream);
    }
}
