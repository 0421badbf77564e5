/*
 * Tests WAV parsing, playback state and the lifetime of the shared sound device. Wav builds
 * headers in memory, with parameters that let a test spoil one field at a time. The playback test
 * runs without sound hardware. The device tests hand AudioSystem a task that yields the device,
 * then check what its Device property returns and, where a device was supplied, that
 * EngineRuntime.ResetForTests disposes it.
 */
using System.Buffers.Binary;
using Tern.Engine.Assets;
using Tern.Engine.Audio;
using Tern.Engine.Runtime;

namespace Tern.Engine.Tests.Audio;

public sealed class AudioTests : EngineTest
{
    /// <summary>
    /// Writes a 44-byte header followed by silent samples: 12 bytes of RIFF, 24 of fmt and 8 of
    /// data header. The RIFF size is 36 + dataBytes because it leaves out its own first 8 bytes.
    /// Byte rate and block align stay zero, so clip lengths here must come from channels and bits.
    /// </summary>
    static byte[] Wav(int channels = 2, int rate = 44100, int bits = 16, int dataBytes = 400, int format = 1)
    {
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        return b;
    }

    [Fact]
    public void A_wav_clip_reads_its_format_and_length()
    {
        // Stereo at 16 bits takes 4 bytes per frame, so this is 44100 frames, or one second.
        // Samples counts frames, not single channel values.
        var clip = new AudioClip(Wav(dataBytes: 44100 * 4));
        Assert.True(clip.IsWav);
        Assert.Equal((2, 44100, 44100L), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(".wav", clip.FileType);
    }

    /// <summary>
    /// The first four each spoil one header field. The last is cut at byte 30, inside the fmt
    /// chunk, whose body runs from 20 to 36.
    /// </summary>
    public static TheoryData<byte[]> BadWavs => new()
    {
        Wav(channels: 0), Wav(bits: 12), Wav(format: 2), Wav(rate: 0), Wav()[..30],
    };

    [Theory, MemberData(nameof(BadWavs))]
    public void A_bad_wav_is_a_format_error(byte[] wav) => Assert.Throws<FormatException>(() => new AudioClip(wav));

    [Fact]
    public void A_data_chunk_longer_than_the_file_counts_what_is_there()
    {
        var wav = Wav(dataBytes: 400);
        // Overwrites the data chunk's size field. The length must then come from the 400 bytes
        // present: 400 / 4 = 100 frames.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), int.MaxValue);
        Assert.Equal(100, new AudioClip(wav).Samples);
    }

    [Fact]
    public void An_output_plays_pauses_and_mutes_on_the_null_device()
    {
        var o = new SceneObject("speaker").AddComponent<AudioOutput>();
        o.Clip = new AudioClip(Wav());
        o.Play();
        Assert.True(o.IsPlaying);
        o.Pause();
        Assert.True(o.IsPaused);
        Assert.False(o.IsPlaying);
        o.UnPause();
        Assert.True(o.IsPlaying);
        // Volume is clamped, so 3 reads back as 1.
        o.Volume = 3f;
        Assert.Equal(1f, o.Volume);
        o.Mute = true;
        o.Stop();
        Assert.False(o.IsPlaying);
        o.WritePcm(new short[200], 44100, 2);
        Assert.True(o.IsPlaying); // the movie's sound voice starts with its first samples
    }

    /// <summary>
    /// Counts Dispose calls so that tests can check who closes the device. Voices come from the
    /// null device, so no hardware is touched.
    /// </summary>
    sealed class CountingDevice : IAudioDevice
    {
        public int Disposed, Paused;
        public string Name => "counting";
        public float MasterVolume { get; set; } = 1f;
        public IAudioVoice CreateVoice(AudioClip clip) => new NullAudioDevice().CreateVoice(clip);
        public IPcmVoice CreatePcmVoice(int rate, int channels) => new NullAudioDevice().CreatePcmVoice(rate, channels);
        public void SetPaused(bool paused) => Paused++;
        public void Update(float dt) { }
        public void Dispose() => Disposed++;
    }

    public static TheoryData<string> Openings => new() { "device", "none", "failed" };

    // The window backend opens its device beside the boot: whatever uses the device first gets the opened one,
    // and an opening that finds nothing or fails leaves sound off instead of failing the caller.
    [Theory, MemberData(nameof(Openings))]
    public void A_device_still_opening_is_waited_for_by_its_first_use(string outcome)
    {
        var device = new CountingDevice();
        // Stands for an opening still in progress; the opener thread completes it with a device,
        // with null or with an exception.
        var gate = new TaskCompletionSource<IAudioDevice?>();
        var warnings = new List<string>();
        void OnLog(string text, string trace, LogType type) { if (type == LogType.Warning) warnings.Add(text); }
        EngineLog.MessageReceived += OnLog;
        try
        {
            AudioSystem.DeviceOpening(gate.Task);
            var opener = new Thread(() =>
            {
                if (outcome == "device") gate.SetResult(device);
                else if (outcome == "none") gate.SetResult(null);
                else gate.SetException(new InvalidOperationException("no backend"));
            });
            // The first use below may come before or after the gate is completed, and the result
            // must be the same either way.
            opener.Start();
            var used = AudioSystem.Device;   // blocks until the opener is done
            opener.Join();
            if (outcome == "device")
            {
                Assert.Same(device, used);
                // The system owns the opened device: a reset disposes it exactly once, and the
                // next use gets the null device.
                EngineRuntime.ResetForTests();
                Assert.Equal(1, device.Disposed);
                Assert.IsType<NullAudioDevice>(AudioSystem.Device);
            }
            else
            {
                Assert.IsType<NullAudioDevice>(used);
                // Finding no device is silent, while a failed opening logs exactly one warning.
                Assert.Equal(outcome == "failed" ? 1 : 0, warnings.Count(w => w.Contains("sound device could not be opened")));
            }
        }
        finally { EngineLog.MessageReceived -= OnLog; }
    }

    [Fact]
    public void A_reset_while_a_device_is_opening_closes_it()
    {
        var device = new CountingDevice();
        // The task is already complete, but Device has not been read yet, so the reset itself must
        // collect the device and dispose it.
        AudioSystem.DeviceOpening(Task.FromResult<IAudioDevice?>(device));
        EngineRuntime.ResetForTests();
        Assert.Equal(1, device.Disposed);
        Assert.IsType<NullAudioDevice>(AudioSystem.Device);
    }
}
