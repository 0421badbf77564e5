// Md5: MD5 digests as 32 lowercase hex digits, for the folders below the scripts' toolbox (the version
// file's name, download checks, the desktop device id); the scripts reach the same through Util.
// Any thread.
using System.Security.Cryptography;
using System.Text;

namespace Tern.Client;

public static class Md5
{
    const int ChunkSize = 32768;

    /// <summary>Of the text's UTF-8 bytes. Null hashes like the empty text.</summary>
    public static string Of(string? text) => Of(Encoding.UTF8.GetBytes(text ?? string.Empty));

    /// <summary>Of the bytes. Null hashes like no bytes.</summary>
    public static string Of(byte[]? bytes) => Convert.ToHexStringLower(MD5.HashData(bytes ?? []));

    /// <summary>Of the stream from its current position to its end.</summary>
    public static string Of(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            md5.AppendData(buffer, 0, read);
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>Of the file's bytes; "" when there is no such file.</summary>
    public static string OfFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return string.Empty;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite,
            ChunkSize, FileOptions.SequentialScan);
        return Of(stream);
    }
}
