using System.Buffers.Binary;
using Tern.Engine.Assets;
using Tern.Engine.Audio;

namespace Tern.Engine.Tests.Audio;

public sealed class AudioTests : EngineTest
{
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
        var clip = new AudioClip(Wav(dataBytes: 44100 * 4));
        Assert.True(clip.IsWav);
        Assert.Equal((2, 44100, 44100L), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(".wav", clip.FileType);
    }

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
        o.Volume = 3f;
        Assert.Equal(1f, o.Volume);
        o.Mute = true;
        o.Stop();
        Assert.False(o.IsPlaying);
        o.WritePcm(new short[200], 44100, 2);
        Assert.True(o.IsPlaying); // the movie's sound voice starts with its first samples
    }
}
