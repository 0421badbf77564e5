// CryptoUtil: DES-ECB/PKCS#7 text cipher of the encrypted HTTP bodies, and Base64 helpers.
// The key and IV come from the caller on every call; nothing is kept, and neither is ever logged.
// NOTE: ECB ignores the IV; it is still handed over so that a wrong-size IV is rejected as before.
using System.Security.Cryptography;
using System.Text;
using Tern.Client.Logging;
using Tern.Engine;

namespace Tern.Client.Storage;

/// <summary>
/// Encrypts and decrypts text through one shared path: the string overloads convert to bytes, the
/// byte overloads get a transform from CreateCryptor and push the data through Run. Failures in
/// that path are logged and come back as "", the same value that empty input gives, so callers
/// cannot tell the two apart by the result. The plain Base64 helpers use no key and fall back to
/// returning their input.
/// </summary>
public static class CryptoUtil
{
    public const CipherMode CHIPHER_MODE = CipherMode.ECB;
    public const PaddingMode PADDING_MODE = PaddingMode.PKCS7;

    public static string Encrypt(string? data, string? key, string? iv) =>
        string.IsNullOrEmpty(data) ? "" : Encrypt(Encoding.UTF8.GetBytes(data), key, iv);

    public static string Encrypt(byte[]? btData, string? key, string? iv)
    {
        if (btData == null || btData.Length == 0) return "";
        try
        {
            // A rejected key or IV is logged twice: as an error in CreateCryptor, then as a
            // warning by the catch below.
            using var transform = CreateCryptor(key, iv, true) ?? throw new CryptographicException("no cipher for this key");
            return Convert.ToBase64String(Run(transform, btData));
        }
        catch (Exception e)
        {
            Logger.Warning(e.Message);
            return "";
        }
    }

    public static string Decrypt(string? data, string? key, string? iv)
    {
        if (string.IsNullOrEmpty(data)) return data ?? "";
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(data);
        }
        catch (FormatException e)
        {
            // Text that is not Base64 ends here, before a cipher is created.
            Logger.Warning(e.Message);
            return "";
        }
        return Decrypt(bytes, key, iv);
    }

    public static string Decrypt(byte[]? inData, string? key, string? iv)
    {
        if (inData == null || inData.Length == 0) return "";
        try
        {
            using var transform = CreateCryptor(key, iv, false) ?? throw new CryptographicException("no cipher for this key");
            // Bytes that are not valid UTF-8 become replacement characters here instead of raising
            // an error.
            return Encoding.UTF8.GetString(Run(transform, inData));
        }
        catch (Exception e)
        {
            Logger.Warning(e.Message);
            return "";
        }
    }

    /// <summary>
    /// Returns null on failure instead of throwing; on success the caller owns the transform and
    /// must dispose it.
    /// </summary>
    public static ICryptoTransform? CreateCryptor(string? key, string? iv, bool bEncryptor)
    {
        try
        {
            using var des = DES.Create();
            des.Mode = CHIPHER_MODE;
            des.Padding = PADDING_MODE;
            var keyBytes = Encoding.UTF8.GetBytes(key ?? "");
            var ivBytes = Encoding.UTF8.GetBytes(iv ?? "");
            // The key must be exactly one block; DES.Key enforces that. The IV must cover a block.
            des.Key = keyBytes;
            if (ivBytes.Length < 8) throw new CryptographicException("Specified initialization vector (IV) does not match the block size for this algorithm.");
            // Only the first 8 bytes count, so a 12-byte IV is accepted and its last 4 bytes are
            // dropped.
            var ivBlock = ivBytes.AsSpan(0, 8).ToArray();
            return bEncryptor ? des.CreateEncryptor(keyBytes, ivBlock) : des.CreateDecryptor(keyBytes, ivBlock);
        }
        catch (Exception e)
        {
            EngineLog.LogError(e.Message);
            return null;
        }
    }

    public static string EncodeBase64(string? source)
    {
        if (source == null) return "";
        try
        {
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(source));
        }
        catch (Exception)
        {
            return source;
        }
    }

    public static string DecodeBase64(string? source)
    {
        if (source == null) return "";
        try
        {
            // Strict decoding makes invalid UTF-8 throw, so the catch returns the source
            // unchanged: "/w==" decodes to the single byte 0xFF and comes back as "/w==".
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(source));
        }
        catch (Exception)
        {
            return source;
        }
    }

    static byte[] Run(ICryptoTransform transform, byte[] input)
    {
        using var buffer = new MemoryStream();
        using (var crypto = new CryptoStream(buffer, transform, CryptoStreamMode.Write, leaveOpen: true))
        {
            crypto.Write(input, 0, input.Length);
            // Writes the padded last block when encrypting, and checks and strips the padding when
            // decrypting, so it must run before the buffer is read. Eight input bytes encrypt to
            // 16, five to 8.
            crypto.FlushFinalBlock();
        }
        return buffer.ToArray();
    }
}
