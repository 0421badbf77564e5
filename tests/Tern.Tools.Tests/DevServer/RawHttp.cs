/*
 * Sends a request head byte for byte and returns whatever comes back as status, headers and body.
 * SendAsync reads until the server closes the connection, so it depends on one response per
 * connection; a link left open runs into the ten-second limit.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tern.Tools.Tests.DevServer;

// Speaks HTTP by hand: HttpClient would tidy "..", "%2e%2e" and backslashes out of a URL before
// the server ever saw them, and hides a body that ends before its Content-Length.
internal static class RawHttp
{
    /// <summary>
    /// Header names are stored in lower case. ContentLength is what the server announced and Body
    /// is what arrived, so tests can compare the two.
    /// </summary>
    public sealed record Response(int Status, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public long ContentLength => long.Parse(Headers["content-length"]);
        public string Text => Encoding.UTF8.GetString(Body);
    }

    public static Task<Response> GetAsync(int port, string target, string? range = null, string method = "GET") =>
        SendAsync(port, $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n{(range is null ? "" : $"Range: {range}\r\n")}\r\n");

    public static async Task<Response> SendAsync(int port, string head)
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
        var stream = client.GetStream();
        // Latin-1 maps each character up to U+00FF to one byte, so the request reaches the server
        // exactly as written.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(head), timeout.Token);
        var all = new MemoryStream();
        await stream.CopyToAsync(all, timeout.Token);
        var bytes = all.ToArray();
        var end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        Assert.True(end > 0, "no complete response head: " + Encoding.Latin1.GetString(bytes));
        var lines = Encoding.Latin1.GetString(bytes, 0, end).Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1]);
        var headers = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            // A repeated header keeps its last value.
            headers[line[..colon].ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        return new Response(status, headers, bytes[(end + 4)..]);
    }
}
