/*
 * Checks how DevToolsConnection treats messages around its size limit: one over it is dropped with
 * a warning and without being buffered whole, one exactly at it is delivered, and the link works
 * afterwards. Each test starts a TestSocketServer on a free loopback port, begins connecting, lets
 * the server answer the handshake and only then awaits the connection. The server writes raw
 * WebSocket frames, so a test picks the exact message size and how it is split. Events arrive
 * through a callback and are handed to the test by a TaskCompletionSource.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tern.Client.Platform;
using Tern.Engine;

namespace Tern.Client.Tests.Platform;

// Against a WebSocket server of the test's own on a TcpListener, so that a message far over the limit can be
// streamed from one small buffer (no browser needed). One at a time: the allocation bound counts the process.
[Collection(ClientStatics.Name)]
public sealed class DevToolsConnectionTests
{
    /// <summary>
    /// Taken from the connection itself, so the sizes below follow if the limit is changed; the
    /// warning text checked further down names 64 MB and would not.
    /// </summary>
    static readonly int Limit = DevToolsConnection.MaxMessageBytes;

    public static TheoryData<string, long, int> OversizedMessages => new()
    {
        // name, message bytes, frame size (0: the whole message in one frame)
        { "one byte over the limit, one frame", Limit + 1L, 0 },
        { "three times the limit, in 1 MB frames", 3L * Limit, 1 << 20 },
    };

    [Theory]
    [MemberData(nameof(OversizedMessages))]
    public async Task A_message_over_the_limit_is_skipped_and_the_link_reads_on(string name, long size, int frameSize)
    {
        _ = name;
        using var server = new TestSocketServer();
        var events = new List<(string Method, JsonElement Params)>();
        // Without this option the rest of the test could run inline inside TrySetResult, on the
        // thread that raises the event, and hold up the connection's reading.
        var gotEvent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var warnings = new List<string>();
        // The log event can be raised from other threads, hence the lock. The handler must be
        // removed in the finally block, because the event is static and would keep it alive for
        // later tests.
        void Warn(string message, string _, LogType type) { if (type == LogType.Warning) lock (warnings) warnings.Add(message); }
        EngineLog.MessageReceivedThreaded += Warn;
        try
        {
            // Not awaited yet: connecting cannot finish until AcceptAsync has answered the
            // handshake, so awaiting here would only run into the timeout.
            var connecting = DevToolsConnection.ConnectAsync(server.Address, TimeSpan.FromSeconds(10));
            await server.AcceptAsync();
            using var c = await connecting;
            c.Event += (method, parameters, _) =>
            {
                lock (events) events.Add((method, parameters));
                // Set after the list is filled, so once the wait ends the list holds this event
                // and whatever came before it.
                if (method == "Test.after") gotEvent.TrySetResult();
            };

            // Counts every thread in the process, so the server's own 1 MB padding buffer and
            // small headers are included in the bound below.
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            await server.SendPaddedEventAsync("Test.huge", size, frameSize);
            // Sent behind the huge message on the same link. Its arrival shows that the reader
            // found the end of the skipped message and picked up at the next one.
            await server.SendTextAsync("""{"method":"Test.after","params":{"n":1}}""");
            await gotEvent.Task.WaitAsync(TimeSpan.FromSeconds(60));
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

            // The list must hold this event alone: the oversized one may not be delivered, not
            // even cut short.
            lock (events) Assert.Equal(["Test.after"], events.Select(e => e.Method));
            // Kept whole, the message would need a buffer past its own size (MemoryStream doubles); kept to the
            // limit, the buffer's growth up to it costs about twice the limit.
            Assert.True(allocated < 2.5 * Limit, $"{allocated >> 20} MB allocated while a {size >> 20} MB message went by");
            // One warning for the whole message, also when it comes in many frames.
            lock (warnings) Assert.Single(warnings, w => w.Contains("over 64 MB", StringComparison.Ordinal));

            // Still a working link: a command goes out and its answer comes back.
            var answer = c.SendAsync("Browser.getVersion", null, null, TimeSpan.FromSeconds(10));
            // The command was started but not awaited, since its answer exists only after the
            // server has read the command and replied.
            var command = await server.ReceiveTextAsync();
            using (var doc = JsonDocument.Parse(command))
            {
                Assert.Equal("Browser.getVersion", doc.RootElement.GetProperty("method").GetString());
                // The reply must carry the id of the command, which is how the DevTools protocol
                // pairs answers with requests.
                var id = doc.RootElement.GetProperty("id").GetInt32();
                await server.SendTextAsync("{\"id\":" + id + ",\"result\":{\"product\":\"test\"}}");
            }
            Assert.Equal("test", (await answer).GetProperty("product").GetString());
            Assert.True(c.IsOpen);
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= Warn;
        }
    }

    [Fact]
    public async Task A_message_of_exactly_the_limit_is_delivered()
    {
        using var server = new TestSocketServer();
        var got = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        var connecting = DevToolsConnection.ConnectAsync(server.Address, TimeSpan.FromSeconds(10));
        await server.AcceptAsync();
        using var c = await connecting;
        c.Event += (method, parameters, _) => { if (method == "Test.full") got.TrySetResult(parameters); };
        // Frames of 1 MB make the client add the pieces up to exactly the limit, the largest size
        // that must still be accepted.
        await server.SendPaddedEventAsync("Test.full", Limit, 1 << 20);
        var p = await got.Task.WaitAsync(TimeSpan.FromSeconds(60));
        // The limit counts the whole message, so the data is shorter by the JSON around it: 40
        // bytes of prefix and 3 of suffix for Test.full, 43 in all.
        Assert.Equal(Limit - TestSocketServer.EventOverhead("Test.full"), p.GetProperty("data").GetString()!.Length);
    }

    /// <summary>Just enough of a WebSocket server: the opening handshake, unmasked text frames out, masked frames in.</summary>
    sealed class TestSocketServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; Address reads it back, so it is only valid
        /// after Start.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        TcpClient? client;
        NetworkStream? stream;

        public TestSocketServer() => listener.Start();

        public Uri Address => new($"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/devtools/browser/test");

        /// <summary>
        /// Accepts one client and answers its upgrade request. Must complete before anything is
        /// sent or received, because it sets the stream the other methods use.
        /// </summary>
        public async Task AcceptAsync()
        {
            client = await listener.AcceptTcpClientAsync();
            stream = client.GetStream();
            var request = new StringBuilder();
            // One byte at a time, so reading stops right at the blank line and takes nothing of
            // the frames that may follow it.
            var one = new byte[1];
            while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one) == 0) throw new IOException("the client left during the handshake");
                request.Append((char)one[0]);
            }
            // Splitting at the first colon only keeps the value whole; the request line has no
            // such name and is passed over.
            var key = request.ToString().Split("\r\n").Select(l => l.Split(':', 2)).First(p => p[0].Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))[1].Trim();
            // The WebSocket protocol fixes this GUID and the SHA-1 and Base64 steps; a client
            // refuses the connection if the accept value does not match its key.
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        }

        public static int EventOverhead(string method) => Prefix(method).Length + Suffix.Length;
        static byte[] Prefix(string method) => Encoding.ASCII.GetBytes("{\"method\":\"" + method + "\",\"params\":{\"data\":\"");
        static readonly byte[] Suffix = Encoding.ASCII.GetBytes("\"}}");

        /// <summary>An event of exactly <paramref name="size"/> bytes whose data is 'A's, streamed from one buffer.</summary>
        public async Task SendPaddedEventAsync(string method, long size, int frameSize)
        {
            var prefix = Prefix(method);
            var pad = new byte[1 << 20];
            Array.Fill(pad, (byte)'A');
            // A frame size of zero, or one not below the message size, means a single frame. The
            // cap at int.MaxValue keeps the cast in range, so a larger message would still be
            // split.
            if (frameSize <= 0 || frameSize >= size) frameSize = (int)Math.Min(size, int.MaxValue);
            long sent = 0;
            bool first = true;
            while (sent < size)
            {
                long length = Math.Min(frameSize, size - sent);
                // Only the first frame carries the text opcode, later ones are continuations (0),
                // and only the last has the final bit. With size 10 and frames of 4 the lengths
                // are 4, 4 and 2.
                await WriteHeaderAsync(first ? 0x1 : 0x0, fin: sent + length == size, length);
                first = false;
                // The frame's bytes: the prefix, 'A's, the suffix, wherever this frame falls in the message.
                long end = sent + length;
                while (sent < end)
                {
                    // The position in the whole message picks the source, and each write stops at
                    // the end of the source or of the frame, whichever is nearer. A frame border
                    // may therefore fall inside the prefix or the suffix.
                    if (sent < prefix.Length)
                    {
                        int n = (int)Math.Min(prefix.Length - sent, end - sent);
                        await stream!.WriteAsync(prefix.AsMemory((int)sent, n));
                        sent += n;
                    }
                    else if (sent < size - Suffix.Length)
                    {
                        int n = (int)Math.Min(Math.Min(pad.Length, size - Suffix.Length - sent), end - sent);
                        await stream!.WriteAsync(pad.AsMemory(0, n));
                        sent += n;
                    }
                    else
                    {
                        // Offset into the suffix, which is above zero when an earlier frame
                        // already sent part of it.
                        int at = (int)(sent - (size - Suffix.Length));
                        int n = (int)Math.Min(Suffix.Length - at, end - sent);
                        await stream!.WriteAsync(Suffix.AsMemory(at, n));
                        sent += n;
                    }
                }
            }
        }

        public async Task SendTextAsync(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            await WriteHeaderAsync(0x1, fin: true, bytes.Length);
            await stream!.WriteAsync(bytes);
        }

        async Task WriteHeaderAsync(int opcode, bool fin, long length)
        {
            var header = new List<byte> { (byte)((fin ? 0x80 : 0) | opcode) };
            // Lengths below 126 fit in the second byte. 126 announces two length bytes and 127
            // eight, high byte first: 300 becomes 126, 1, 44. The mask bit stays clear, as servers
            // send unmasked.
            if (length < 126) header.Add((byte)length);
            else if (length <= ushort.MaxValue) { header.Add(126); header.Add((byte)(length >> 8)); header.Add((byte)length); }
            else
            {
                header.Add(127);
                for (int shift = 56; shift >= 0; shift -= 8) header.Add((byte)(length >> shift));
            }
            await stream!.WriteAsync(header.ToArray());
        }

        /// <summary>One whole text message from the client (unmasked); its frames are small commands.</summary>
        public async Task<string> ReceiveTextAsync()
        {
            var message = new MemoryStream();
            while (true)
            {
                var head = await ReadExactAsync(2);
                bool fin = (head[0] & 0x80) != 0;
                int opcode = head[0] & 0x0F;
                long length = head[1] & 0x7F;
                // The high byte comes first, so 1 and 44 give 256 + 44 = 300.
                if (length == 126) { var l = await ReadExactAsync(2); length = l[0] << 8 | l[1]; }
                else if (length == 127) { var l = await ReadExactAsync(8); length = 0; foreach (var b in l) length = length << 8 | b; }
                // A zero mask leaves the payload unchanged by the XOR, so unmasked frames need no
                // separate path.
                var mask = (head[1] & 0x80) != 0 ? await ReadExactAsync(4) : [0, 0, 0, 0];
                var payload = await ReadExactAsync((int)length);
                for (int i = 0; i < payload.Length; i++) payload[i] ^= mask[i & 3];
                // Skipped only after the payload was read, so the stream stands at the next
                // header. Control frames may come between the pieces of a message and carry the
                // final bit themselves, so they must not end it.
                if (opcode is 0x9 or 0xA) continue; // pings and pongs are not messages
                message.Write(payload);
                if (fin) return Encoding.UTF8.GetString(message.ToArray());
            }
        }

        async Task<byte[]> ReadExactAsync(int n)
        {
            var bytes = new byte[n];
            // Reads until all n bytes are there and throws if the stream ends first; the time
            // limit turns a silent client into a failure instead of a hang.
            await stream!.ReadExactlyAsync(bytes).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            return bytes;
        }

        public void Dispose()
        {
            // Both are null if the test failed before a client was accepted.
            stream?.Dispose();
            client?.Dispose();
            listener.Stop();
        }
    }
}
