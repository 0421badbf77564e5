namespace Tern.Engine.Compression;

/// <summary>A failed LZMA encode or decode; the message is liblzma's text for its return code.</summary>
public sealed class LzmaException(string message, int code = 0) : IOException(message)
{
    public int Code { get; } = code;
}
