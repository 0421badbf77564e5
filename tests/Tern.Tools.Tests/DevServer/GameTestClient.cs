/*
 * A small hand-written client for the game server's wire format, used by the game server tests.
 * ConnectAsync opens the link; SendAsync frames a text and SendRawAsync writes bytes as given, so
 * tests can also send broken frames. All reading goes through ReadAsync, which returns one message
 * or null on a close, and ReadCmdAsync, LoginAsync and AssertClosedAsync loop over it. Messages
 * they skip are lost to later reads, and only one read may run at a time.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tern.Tools.Tests.DevServer;

// A script's view of the game server: 2-byte big-endian length + UTF-8 JSON, written by hand.
internal sealed class GameTestClient : IDisposable
{
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);
    readonly TcpClient tcp;
    readonly NetworkStream stream;

    GameTestClient(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
    }

    public static async Task<GameTestClient> ConnectAsync(int port, int? receiveBufferBytes = null)
    {
        // NoDelay sends small writes at once instead of merging them, which the test with split
        // frames relies on.
        var tcp = new TcpClient { NoDelay = true };
        // Set before connecting, because the TCP window is negotiated during the handshake.
        if (receiveBufferBytes is int size)
            tcp.ReceiveBufferSize = size;
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        return new GameTestClient(tcp);
    }

    public static byte[] Frame(string json) => Frame(Encoding.UTF8.GetBytes(json));

    public static byte[] Frame(byte[] body)
    {
        var frame = new byte[2 + body.Length];
        // checked makes a body above 65,535 bytes throw instead of wrapping to a wrong length.
        BinaryPrimitives.WriteUInt16BigEndian(frame, checked((ushort)body.Length));
        body.CopyTo(frame, 2);
        return frame;
    }

    public Task SendAsync(string json) => SendRawAsync(Frame(json));

    public async Task SendRawAsync(byte[] bytes) => await stream.WriteAsync(bytes);

    /// <summary>The next message, or null when the server closed the connection.</summary>
    public async Task<JsonElement?> ReadAsync()
    {
        // One ten-second limit covers header and body. On expiry the read throws a cancellation,
        // which no caller here catches, so silence fails the test.
        using var timeout = new CancellationTokenSource(ReadTimeout);
        var header = new byte[2];
        if (!await ReadExactlyAsync(header, timeout.Token))
            return null;
        var body = new byte[BinaryPrimitives.ReadUInt16BigEndian(header)];
        Assert.True(await ReadExactlyAsync(body, timeout.Token), "the server closed inside a message");
        // Clone frees the element from its document, so it can be kept.
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>Reads past other messages (pushes, chat) up to the next one with this "cmd".</summary>
    public async Task<JsonElement> ReadCmdAsync(string cmd)
    {
        while (true)
        {
            var message = await ReadAsync() ?? throw new Xunit.Sdk.XunitException($"closed while waiting for \"{cmd}\"");
            if (message.GetProperty("cmd").GetString() == cmd)
                return message;
        }
    }

    /// <summary>
    /// The name goes into the JSON unescaped, so it must contain no quotes or backslashes. An error
    /// reply is skipped, not returned.
    /// </summary>
    public async Task<JsonElement> LoginAsync(string user)
    {
        await SendAsync($$"""{"cmd":"login","user":"{{user}}"}""");
        return await ReadCmdAsync("login");
    }

    public async Task AssertClosedAsync()
    {
        while (true)
        {
            JsonElement? message;
            try
            {
                message = await ReadAsync();
            }
            catch (IOException)
            {
                return; // reset counts as closed
            }
            if (message is null)
                return;
            // Pushes may still be in transit when the link closes; any other unread message fails
            // the test.
            Assert.Equal("push", message.Value.GetProperty("cmd").GetString());
        }
    }

    async Task<bool> ReadExactlyAsync(byte[] buffer, CancellationToken ct)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(filled), ct);
            if (n == 0)
                return false;
            filled += n;
        }
        return true;
    }

    public void Dispose() => tcp.Dispose();
}
