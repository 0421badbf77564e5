// GameServer: the sample game server, TCP on 127.0.0.1. Each message is one GameFrame: a 2-byte
// big-endian body length, then a UTF-8 JSON object with a "cmd" member.
//
//   client -> server                   server -> client
//   {"cmd":"login","user":"ann"}       {"cmd":"login","ok":true,"session":"<32 hex digits>","motd":"..."}
//   {"cmd":"ping","t":<any>}           {"cmd":"pong","t":<the same value>}      (also before login)
//   {"cmd":"chat","text":"hi"}         {"cmd":"chat","from":"ann","text":"hi"}  to every logged-in client, sender too
//                                      {"cmd":"push","seq":<1,2,..>,"text":"..."} every PushInterval, to logged-in clients
//                                      {"cmd":"error","code":"<code>","message":"..."}
//
// Error codes that close the connection once the reply is sent: "bad_length" (length 0), "too_large"
// (length above MaxMessageBytes), "bad_json" (not UTF-8 JSON, or not an object), "server_full".
// Codes that leave it open: "bad_request" (missing or wrong member, second login), "not_logged_in",
// "unknown_cmd", "reply_too_large" (the chat line would not fit one frame once "from" is added).
// WARNING: a client whose queue of unsent frames reaches SendQueueLimit is dropped without a word:
// it has stopped reading, so there is no way to tell it.
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tern.DevServer;

/// <summary>
/// Runs a TCP chat server in which each connection has its own read loop and its own queue of
/// outgoing frames. Start checks the options and begins accepting; each accepted socket becomes a
/// GameClient whose RunClientAsync registers it, reads and handles its messages one at a time, then
/// removes and closes it. Replies, chat lines and the timed pushes go through Deliver, which queues
/// a frame without waiting and drops a client whose queue is full. The clients dictionary is shared
/// by the connection tasks and the push loop, and one cancellation source stops them when the
/// server is disposed.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    const int MaxUserLength = 32;

    readonly GameServerOptions options;
    readonly TextWriter log;
    readonly AcceptLoop connections;
    readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Holds the connections that were let in, keyed by id. RunClientAsync adds and removes entries
    /// while other tasks enumerate them, which this dictionary allows without a lock.
    /// </summary>
    readonly ConcurrentDictionary<int, GameClient> clients = new();
    Task pushLoop = Task.CompletedTask;
    int nextId;
    /// <summary>
    /// Changed only by the push loop, so a plain increment is enough; nextId goes through
    /// Interlocked instead.
    /// </summary>
    long pushSeq;
    int disposed;

    GameServer(GameServerOptions options, TextWriter log)
    {
        this.options = options;
        this.log = log;
        connections = new AcceptLoop(options.Port);
    }

    /// <summary>The port actually listened on.</summary>
    public int Port { get; private set; }

    /// <summary>Connections currently open.</summary>
    public int ClientCount => clients.Count;

    /// <summary>Connections that have logged in.</summary>
    public int LoggedInCount => clients.Values.Count(c => c.User is not null);

    /// <summary>Validates the options, binds 127.0.0.1, and starts accepting and pushing.</summary>
    /// <exception cref="ArgumentException">an option is out of range.</exception>
    /// <exception cref="SocketException">the port cannot be bound.</exception>
    public static GameServer Start(GameServerOptions options, TextWriter? log = null)
    {
        // The checks come before the server object exists, so a bad option leaves no socket or
        // task to clean up.
        if (options.Port is < 0 or > 65535)
            throw new ArgumentException($"game port {options.Port} is not between 0 and 65535");
        if (options.MaxMessageBytes is < 1 or > GameFrame.MaxBodyBytes)
            throw new ArgumentException($"the message limit must lie between 1 and {GameFrame.MaxBodyBytes} bytes");
        if (options.SendQueueLimit < 1 || options.MaxClients < 1)
            throw new ArgumentException("the send queue limit and the client limit must be at least 1");

        var server = new GameServer(options, log ?? TextWriter.Null);
        server.connections.Start(server.Accept, server.stopping.Token);
        // Read after Start, because the requested port may be 0 and callers need the one really in
        // use.
        server.Port = server.connections.Port;
        // PeriodicTimer refuses a period of zero or less. Without pushes, pushLoop stays the
        // completed task that DisposeAsync can await like any other.
        if (options.PushInterval > TimeSpan.Zero)
            server.pushLoop = Task.Run(server.PushLoopAsync);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Only the first call does the work; a later one returns at once, without waiting for the
        // first to finish.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        // The order matters: cancelling ends the push loop and the drop delays, then accepting
        // stops, and only then are the remaining clients aborted and their tasks awaited. The
        // source is disposed last because connection tasks still use its token while they wind
        // down.
        stopping.Cancel();
        await connections.StopAsync().ConfigureAwait(false);
        await pushLoop.ConfigureAwait(false);
        foreach (var client in clients.Values)
            client.Abort();
        await connections.ConnectionsEnded().ConfigureAwait(false);
        stopping.Dispose();
    }

    /// <summary>
    /// Sets the socket up and hands back the connection's work as a function, so the accept loop
    /// decides when to run it and can keep track of the task.
    /// </summary>
    Func<Task> Accept(Socket socket)
    {
        // Sends small frames at once instead of letting the system hold them back to merge them
        // with later ones.
        socket.NoDelay = true;
        if (options.SocketSendBufferBytes is int size)
            socket.SendBufferSize = size;
        var client = new GameClient(Interlocked.Increment(ref nextId), socket, options.SendQueueLimit);
        var ct = stopping.Token;
        return () => RunClientAsync(client, ct);
    }

    /// <summary>
    /// Owns a connection from start to end. The expected network exceptions are caught here, so
    /// losing a client ends this task normally.
    /// </summary>
    async Task RunClientAsync(GameClient client, CancellationToken ct)
    {
        // Started before the limit check because the refusal also travels through the queue, and
        // CloseAsync waits for the writer to send it.
        client.StartWriter(ct);
        // A refused client never enters the dictionary, so it gets no broadcasts and does not
        // count as open.
        if (clients.Count >= options.MaxClients)
        {
            client.TrySend(GameFrame.Error("server_full", $"the server takes at most {options.MaxClients} clients"));
            await client.CloseAsync(ct).ConfigureAwait(false);
            return;
        }
        clients[client.Id] = client;
        Log($"game #{client.Id} connected from {client.Remote}");
        string reason;
        try
        {
            reason = await ReadLoopAsync(client, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Abort disposes the socket, which makes the pending read fail; the flag tells such a
            // cut by this server from a real network failure.
            reason = client.IsAborted ? "dropped" : "connection lost";
        }
        finally
        {
            // Removed before the graceful close, so broadcasts started from here on skip a client
            // that may still take seconds to flush and linger.
            clients.TryRemove(client.Id, out _);
        }
        await client.CloseAsync(ct).ConfigureAwait(false);
        Log($"game #{client.Id} closed: {reason}");
    }

    // Reads frames until the peer closes or breaks the framing; returns why it stopped.
    async Task<string> ReadLoopAsync(GameClient client, CancellationToken ct)
    {
        // Reused for every message, since its value is read out before the next read begins.
        var header = new byte[GameFrame.HeaderBytes];
        while (true)
        {
            // Also false when the peer closes after one header byte, which is therefore reported
            // as an ordinary close.
            if (!await ReadExactlyAsync(client.Stream, header, ct).ConfigureAwait(false))
                return "peer closed";
            // The high byte comes first: the bytes 01 02 mean 258.
            int length = BinaryPrimitives.ReadUInt16BigEndian(header);
            if (length == 0)
                return Refuse(client, "bad_length", "a message length of 0 is not allowed");
            if (length > options.MaxMessageBytes)
                return Refuse(client, "too_large", $"a message of {length} bytes is larger than the limit of {options.MaxMessageBytes}");
            // Allocated only after the limit check, so a header cannot make the server reserve
            // more than MaxMessageBytes.
            var body = new byte[length];
            if (!await ReadExactlyAsync(client.Stream, body, ct).ConfigureAwait(false))
                return "peer closed inside a message";

            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(body);
            }
            catch (JsonException e)
            {
                return Refuse(client, "bad_json", "the message is not UTF-8 JSON: " + e.Message);
            }
            // The document's elements are usable only until it is disposed. Handle must therefore
            // finish with the message before it returns, and copy out what it wants to keep as
            // strings.
            using (document)
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                    return Refuse(client, "bad_json", "a message must be a JSON object");
                Handle(client, document.RootElement);
            }
            // Handling a message can abort this very client, when its own reply finds the queue
            // full; stopping here avoids a read on a disposed socket.
            if (client.IsAborted)
                return "dropped";
        }
    }

    /// <summary>
    /// Only queues the error; the connection ends because ReadLoopAsync returns the code, which
    /// becomes the logged reason, and CloseAsync then flushes the queue. A full queue just loses
    /// the reply, as the connection is closing anyway.
    /// </summary>
    string Refuse(GameClient client, string code, string message)
    {
        client.TrySend(GameFrame.Error(code, message));
        return code;
    }

    /// <summary>
    /// Runs synchronously on the client's read task, so a client's messages are handled in the
    /// order they came. Errors answered here leave the connection open, because the framing is
    /// still intact.
    /// </summary>
    void Handle(GameClient client, JsonElement message)
    {
        if (!message.TryGetProperty("cmd", out var cmd) || cmd.ValueKind != JsonValueKind.String)
        {
            Deliver(client, GameFrame.Error("bad_request", "a message needs a text member \"cmd\""));
            return;
        }
        switch (cmd.GetString())
        {
            case "login":
                Login(client, message);
                break;
            case "ping":
                var pong = GameFrame.Build(w =>
                {
                    w.WriteString("cmd", "pong");
                    // Any JSON value is echoed with its type, so "t":[1,2] comes back as an array;
                    // without "t" the pong has none.
                    if (message.TryGetProperty("t", out var t))
                    {
                        w.WritePropertyName("t");
                        t.WriteTo(w);
                    }
                });
                Deliver(client, pong ?? GameFrame.Error("reply_too_large", "the pong would not fit one message"));
                break;
            case "chat":
                Chat(client, message);
                break;
            default:
                Deliver(client, GameFrame.Error("unknown_cmd", $"unknown cmd \"{UpdateServer.Printable(cmd.GetString()!)}\""));
                break;
        }
    }

    void Login(GameClient client, JsonElement message)
    {
        // The name is set once per connection and never changed afterwards, so other tasks can
        // read it at any time.
        if (client.User is not null)
        {
            Deliver(client, GameFrame.Error("bad_request", $"already logged in as \"{client.User}\""));
            return;
        }
        // A missing or non-text "user" becomes an empty name and gets the same refusal as a blank
        // one. Trimming comes before the length check, so spaces around a 32-character name do no
        // harm.
        var user = message.TryGetProperty("user", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString()!.Trim() : "";
        if (user.Length is 0 or > MaxUserLength || user.Any(char.IsControl))
        {
            Deliver(client, GameFrame.Error("bad_request", $"\"user\" must be a name of 1 to {MaxUserLength} printable characters"));
            return;
        }
        // 16 random bytes give 32 hex digits. The value is only sent to the client; no later
        // message is checked against it.
        var session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // From this assignment on, broadcasts include the client.
        client.User = user;
        Deliver(client, GameFrame.Build(w =>
        {
            w.WriteString("cmd", "login");
            w.WriteBoolean("ok", true);
            w.WriteString("session", session);
            w.WriteString("motd", options.Motd);
        })!);
        Log($"game #{client.Id} logged in as {UpdateServer.Printable(user)}");
        // Not awaited, as that would hold up the reading of this client's messages until the link
        // is cut.
        if (options.DropInterval > TimeSpan.Zero)
            _ = DropLaterAsync(client);
    }

    void Chat(GameClient client, JsonElement message)
    {
        if (client.User is not { } from)
        {
            Deliver(client, GameFrame.Error("not_logged_in", "log in before you chat"));
            return;
        }
        if (!message.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String)
        {
            Deliver(client, GameFrame.Error("bad_request", "chat needs a text member \"text\""));
            return;
        }
        var line = text.GetString()!;
        // One array is built and shared by the queues of all receivers, so nobody may change it
        // after this point.
        var frame = GameFrame.Build(w =>
        {
            w.WriteString("cmd", "chat");
            w.WriteString("from", from);
            w.WriteString("text", line);
        });
        // The line can outgrow the request that carried it, because the sender's name is added and
        // some characters are escaped: '<' is written as six bytes, so 11000 of them need 66000,
        // above the 65535 a frame can hold.
        if (frame is null)
        {
            Deliver(client, GameFrame.Error("reply_too_large", "the chat line is too long to be passed on in one message"));
            return;
        }
        Broadcast(frame);
    }

    /// <summary>
    /// The first push comes one full interval after the start. Cancellation is the normal way out
    /// and is swallowed, so DisposeAsync can await the task without an exception.
    /// </summary>
    async Task PushLoopAsync()
    {
        var ct = stopping.Token;
        using var timer = new PeriodicTimer(options.PushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                // Counts ticks, not deliveries: a client that logs in after the third push sees 4
                // as its first number.
                var seq = ++pushSeq;
                var online = LoggedInCount;
                Broadcast(GameFrame.Build(w =>
                {
                    w.WriteString("cmd", "push");
                    w.WriteNumber("seq", seq);
                    w.WriteString("text", $"Server news #{seq}: {online} online at {DateTime.UtcNow:HH:mm:ss} UTC");
                })!);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Cuts the link without a word, as a lost connection would, a while after the login.
    async Task DropLaterAsync(GameClient client)
    {
        try
        {
            await Task.Delay(options.DropInterval, stopping.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The client may have left during the delay; without this test the log would claim a
        // deliberate drop that did not happen.
        if (client.IsAborted || client.IsClosing)
            return;
        Log(string.Create(CultureInfo.InvariantCulture, $"game #{client.Id} dropped on purpose ({options.DropInterval.TotalSeconds:0.###} s after its login)"));
        client.Abort();
    }

    void Broadcast(byte[] frame)
    {
        foreach (var client in clients.Values)
            if (client.User is not null)
                Deliver(client, frame);
    }

    /// <summary>
    /// TrySend fails for a full queue and for a closed one; the two flags sort out clients already
    /// on their way out, leaving only the slow reader to be logged and aborted. With a limit of
    /// 256, the frame that finds 256 waiting is the one that cuts the link. It never waits, so one
    /// slow client cannot delay a broadcast to the others.
    /// </summary>
    void Deliver(GameClient client, byte[] frame)
    {
        if (client.TrySend(frame) || client.IsAborted || client.IsClosing)
            return;
        Log($"game #{client.Id} dropped: {options.SendQueueLimit} messages waiting, it is not reading");
        client.Abort();
    }

    /// <summary>
    /// TCP may deliver a message in pieces: a 10-byte body can arrive as 4 and then 6 bytes, taking
    /// filled from 0 to 4 to 10. False means the peer closed first, even if part of the buffer was
    /// filled.
    /// </summary>
    static async Task<bool> ReadExactlyAsync(NetworkStream stream, byte[] buffer, CancellationToken ct)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(filled), ct).ConfigureAwait(false);
            if (n == 0)
                return false;
            filled += n;
        }
        return true;
    }

    /// <summary>
    /// Connection tasks and the push loop log at the same time. The lock is on the writer itself,
    /// so other code that locks the same writer can keep its lines together.
    /// </summary>
    void Log(string line)
    {
        lock (log)
            log.WriteLine(line);
    }
}
