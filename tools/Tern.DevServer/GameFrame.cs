// GameFrame: the game server's wire unit: a 2-byte big-endian body length, then the body,
// a UTF-8 JSON object (what the scripts' "cjson" reads and writes).
using System.Buffers;
using System.Buffers.Binary;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Tern.DevServer;

internal static class GameFrame
{
    public const int HeaderBytes = 2;
    public const int MaxBodyBytes = ushort.MaxValue;

    // Non-ASCII text goes out as UTF-8 rather than \u escapes: a chat line stays as long as it came in.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>Builds one frame holding the object whose members <paramref name="writeMembers"/> writes;
    /// null when the body would not fit the 2-byte length.</summary>
    public static byte[]? Build(Action<Utf8JsonWriter> writeMembers)
    {
        var body = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(body, WriterOptions))
        {
            writer.WriteStartObject();
            writeMembers(writer);
            writer.WriteEndObject();
        }
        if (body.WrittenCount > MaxBodyBytes)
            return null;
        var frame = new byte[HeaderBytes + body.WrittenCount];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)body.WrittenCount);
        body.WrittenSpan.CopyTo(frame.AsSpan(HeaderBytes));
        return frame;
    }

    /// <summary>{"cmd":"error","code":..,"message":..}; the message is cut to keep the frame small.</summary>
    public static byte[] Error(string code, string message)
    {
        if (message.Length > 200)
            message = message[..200] + "...";
        return Build(w =>
        {
            w.WriteString("cmd", "error");
            w.WriteString("code", code);
            w.WriteString("message", message);
        })!;
    }
}
