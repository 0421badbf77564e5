// DevToolsConnection: a small client of the browser's DevTools protocol over one WebSocket. Commands
// carry an id and complete their task when the answer with that id arrives (or fail after their time
// limit); everything else is an event, handed to Event on the receive thread. Nothing here blocks the
// caller: sends are queued behind one send lock, answers are awaited.
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;

namespace Tern.Client.Platform;

public sealed class DevToolsConnection : IDisposable
{
    readonly ClientWebSocket socket = new();
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> pending = new();
    readonly SemaphoreSlim sendLock = new(1, 1);
    readonly CancellationTokenSource closing = new();
    int nextId;

    /// <summary>Largest message kept from the browser; larger ones (a runaway screencast frame) are skipped.</summary>
    internal static int MaxMessageBytes = 64 << 20;

    /// <summary>An event: method, its parameters (a detached copy) and the session it belongs to (null: the browser's).</summary>
    public event Action<string, JsonElement, string?>? Event;

    /// <summary>Raised once when the connection ends (browser gone or closed).</summary>
    public event Action<string>? Closed;

    public bool IsOpen => socket.State == WebSocketState.Open;

    public static async Task<DevToolsConnection> ConnectAsync(Uri endpoint, TimeSpan timeout)
    {
        var c = new DevToolsConnection();
        c.socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using var limit = new CancellationTokenSource(timeout);
        await c.socket.ConnectAsync(endpoint, limit.Token).ConfigureAwait(false);
        _ = Task.Run(c.ReceiveLoop);
        return c;
    }

    /// <summary>Sends one command; the task gives its result, or fails with the browser's error or on the time limit.</summary>
    public async Task<JsonElement> SendAsync(string method, Action<Utf8JsonWriter>? writeParams, string? sessionId, TimeSpan timeout)
    {
        var id = Interlocked.Increment(ref nextId);
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending[id] = answer;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", id);
            w.WriteString("method", method);
            if (sessionId is not null) w.WriteString("sessionId", sessionId);
            w.WriteStartObject("params");
            writeParams?.Invoke(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        limit.CancelAfter(timeout);
        try
        {
            await sendLock.WaitAsync(limit.Token).ConfigureAwait(false);
            try
            {
                await socket.SendAsync(buffer.WrittenMemory, WebSocketMessageType.Text, true, limit.Token).ConfigureAwait(false);
            }
            finally
            {
                sendLock.Release();
            }
            using (limit.Token.Register(() => answer.TrySetException(new TimeoutException($"{method} got no answer within {timeout.TotalSeconds:0.#} s"))))
                return await answer.Task.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{method} could not be sent within {timeout.TotalSeconds:0.#} s");
        }
        finally
        {
            pending.TryRemove(id, out _);
        }
    }

    async Task ReceiveLoop()
    {
        var chunk = new byte[64 * 1024];
        using var message = new MemoryStream();
        string reason = "the browser closed the connection";
        var skipping = false;
        try
        {
            while (!closing.IsCancellationRequested)
            {
                var r = await socket.ReceiveAsync(chunk, closing.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) break;
                if (!skipping && message.Length + r.Count > MaxMessageBytes)
                {
                    // Read on to the message's end without keeping it; a command it answered runs into its time limit.
                    skipping = true;
                    message.SetLength(0);
                    Tern.Engine.EngineLog.LogWarning($"DevTools: a message over {MaxMessageBytes >> 20} MB from the browser was dropped");
                }
                if (!skipping) message.Write(chunk, 0, r.Count);
                if (!r.EndOfMessage) continue;
                if (!skipping) Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                skipping = false;
                message.SetLength(0);
                // One huge frame should not keep its buffer for the rest of the run.
                if (message.Capacity > 16 << 20) message.Capacity = chunk.Length;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            reason = e.Message;
        }
        foreach (var p in pending.Values) p.TrySetException(new IOException("the browser connection ended: " + reason));
        Closed?.Invoke(reason);
    }

    void Dispatch(ReadOnlyMemory<byte> bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException)
        {
            return; // not ours to fix; the protocol never sends this
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.TryGetProperty("id", out var idElement) && idElement.TryGetInt32(out var id))
            {
                if (!pending.TryGetValue(id, out var answer)) return;
                if (root.TryGetProperty("error", out var error))
                    answer.TrySetException(new InvalidOperationException(error.TryGetProperty("message", out var m) ? m.GetString() : error.ToString()));
                else
                    answer.TrySetResult(root.TryGetProperty("result", out var result) ? result.Clone() : default);
                return;
            }
            if (!root.TryGetProperty("method", out var method)) return;
            var session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
            var parameters = root.TryGetProperty("params", out var p) ? p.Clone() : default;
            try
            {
                Event?.Invoke(method.GetString() ?? "", parameters, session);
            }
            catch (Exception e)
            {
                Tern.Engine.EngineLog.LogException(e);
            }
        }
    }

    public void Dispose()
    {
        closing.Cancel();
        try { socket.Abort(); } catch (ObjectDisposedException) { }
        socket.Dispose();
    }
}
