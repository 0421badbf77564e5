namespace Tern.Engine.Assets;

/// <summary>An Ogg Vorbis or WAV clip as its encoded bytes; decoding is the audio backend's job.</summary>
public sealed class AudioClip : AssetObject
{
    public AudioClip(byte[] ogg)
    {
        Bytes = ogg ?? throw new ArgumentNullException(nameof(ogg));
        IsWav = WavInfo.IsWav(ogg);
        (Channels, Frequency, Samples) = IsWav ? WavInfo.Read(ogg) : OggInfo.Read(ogg);
    }

    /// <summary>The bytes are a WAV file (otherwise Ogg Vorbis).</summary>
    public bool IsWav { get; }

    /// <summary>The file type raylib-style decoders expect: ".wav" or ".ogg".</summary>
    public string FileType => IsWav ? ".wav" : ".ogg";

    public byte[] Bytes { get; }
    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in samples per channel.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Backend-owned data (a loaded sound); the backend sets and frees it.</summary>
    public object? BackendHandle { get; set; }
}
