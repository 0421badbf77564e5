using System.Text;

namespace Tern.Engine.Assets;

/// <summary>Bytes of a ".bytes", ".txt" or ".json" asset (or a Lua chunk); <see cref="Text"/> is their UTF-8 reading.</summary>
public sealed class TextFile : AssetObject
{
    string? text;

    public TextFile(byte[] bytes)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextFile(string text) : this(Encoding.UTF8.GetBytes(text ?? "")) { }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string Text => text ??= DecodeUtf8(Bytes);

    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
