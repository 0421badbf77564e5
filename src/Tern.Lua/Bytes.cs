/*
 * Converts byte arrays to and from text and cuts or joins them, leaving the input arrays
 * unchanged.
 */
namespace Tern.Lua;

/// <summary>byte[] helpers for scripts (byte[] travels to Lua as a binary-safe string copy).</summary>
public static class Bytes
{
    public static byte[] Create(int length) => new byte[length];
    public static string ToHex(byte[] data) => Convert.ToHexStringLower(data);
    public static byte[] FromHex(string hex) => Convert.FromHexString(hex);
    public static string ToBase64(byte[] data) => Convert.ToBase64String(data);
    public static byte[] FromBase64(string text) => Convert.FromBase64String(text);
    /// <summary>
    /// Malformed UTF-8 turns into U+FFFD instead of throwing, so arbitrary bytes survive a round
    /// trip only as hex or Base64.
    /// </summary>
    public static string ToUtf8String(byte[] data) => System.Text.Encoding.UTF8.GetString(data);
    public static byte[] FromUtf8String(string text) => System.Text.Encoding.UTF8.GetBytes(text);
    /// <summary>
    /// start counts from 0: {10, 20, 30} with start 1 and length 2 gives {20, 30}; a range outside
    /// data throws.
    /// </summary>
    public static byte[] Slice(byte[] data, int start, int length) => data.AsSpan(start, length).ToArray();
    public static byte[] Concat(byte[] a, byte[] b) => [.. a, .. b];
}
