// Reply: the uniform outcome record handed to HTTP callbacks as JSON, keys in this order.
using System.Text.Json;

namespace Tern.Client.Net;

public sealed record Reply(int errcode, string? error, string? msg)
{
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("errcode", errcode);
            if (error == null) json.WriteNull("error"); else json.WriteString("error", error);
            if (msg == null) json.WriteNull("msg"); else json.WriteString("msg", msg);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
