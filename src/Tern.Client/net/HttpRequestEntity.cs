// HttpRequestEntity: one running HTTP request of HttpRequest. It ends exactly once: completion
// (callback called), offline refusal (callback called at once) or abort (callback never called).
// NOTE: the key and IV live only as long as the request; they are never logged.
using Tern.Client.Scheduling;
using Tern.Client.Scripting;
using Tern.Client.Storage;

namespace Tern.Client.Net;

public sealed class HttpRequestEntity
{
    public const int RESULT_SUCCESS = 1;
    public const int RESULT_CONNECTION_ERROR = 2;
    public const int RESULT_PROTOCOL_ERROR = 3;
    public const int RESULT_DATA_PROCESSING_ERROR = 4;

    public Host2LuaDelegate? callback;
    public HttpRequestMessage? request;
    public bool bEncrypt;
    public string encrypt_key = "";
    public string encrypt_iv = "";
    /// <summary>
    /// When set, the callback gets the bare body instead of the JSON reply, and null is its only
    /// sign of failure: the code and error text are not passed on.
    /// </summary>
    public bool bOnlyPassMessage;
    CancellationTokenSource? cancel;

    internal HttpRequestEntity(bool onlyPassMessage) => bOnlyPassMessage = onlyPassMessage;

    internal void Start(HttpRequestMessage req, Host2LuaDelegate? cb, string key, string iv)
    {
        request = req;
        callback = cb;
        encrypt_key = key ?? "";
        encrypt_iv = iv ?? "";
        // Decryption needs both key and IV; HttpRequest.Request passes two empty strings, so its
        // replies are handed on as received.
        bEncrypt = encrypt_key.Length > 0 && encrypt_iv.Length > 0;

        // Offline, the callback runs inside Start, before the entity joins HttpRequest.requests,
        // so RunningCount never includes it and Sending stays the completed task.
        if (NetHub.GetNetworkState() == ENetworkState.None)
        {
            req.Dispose();
            request = null;
            var cbNow = callback;
            callback = null;
            if (bOnlyPassMessage) cbNow?.Invoke(null!);
            else cbNow?.Invoke(new Reply(RESULT_CONNECTION_ERROR, null, "connection not reachable").ToJson());
            return;
        }

        // Listed before the send starts, so that AbortAll can reach the request for as long as it
        // runs.
        HttpRequest.requests.Add(this);
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        Sending = SendAsync(req, token);
    }

    /// <summary>The send; it has queued its completion (if any) for the main thread before it ends.</summary>
    internal Task Sending { get; private set; } = Task.CompletedTask;

    async Task SendAsync(HttpRequestMessage req, CancellationToken abortToken)
    {
        int code;
        string error;
        string? body = null;
        // Fires on an abort or after TimeOutSeconds, 5 by default. The shared client's own
        // time-out is infinite, so this is the one limit set here; abortToken stays separate to
        // tell the two causes apart.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abortToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(HttpRequest.TimeOutSeconds));
        try
        {
            // ResponseContentRead buffers the body before the await ends, so the time limit covers
            // the download too.
            using var response = await HttpRequest.client.SendAsync(req, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                try
                {
                    body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
                    code = RESULT_SUCCESS;
                    error = "";
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    code = RESULT_DATA_PROCESSING_ERROR;
                    error = e.Message;
                }
            }
            else
            {
                code = RESULT_PROTOCOL_ERROR;
                // A 404 over HTTP/1.1 gives "HTTP/1.1 404 Not Found"; the server's error body is
                // not passed on.
                error = "HTTP/" + response.Version.ToString(2) + " " + (int)response.StatusCode + " " + response.ReasonPhrase;
            }
        }
        catch (OperationCanceledException)
        {
            if (abortToken.IsCancellationRequested) return; // aborted: nobody is told
            code = RESULT_CONNECTION_ERROR;
            error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            code = RESULT_CONNECTION_ERROR;
            error = HttpErrorText.Of(e);
        }
        catch (Exception e)
        {
            code = RESULT_CONNECTION_ERROR;
            error = e.Message;
        }
        // After the awaits this may be a pool thread, so the callback and the request list are
        // left to the main thread.
        MainThread.RunTask(() => Complete(code, error, body));
    }

    /// <summary>
    /// Abort cannot take back a completion that is already queued; it sets request to null, and the
    /// queued call then ends here without a callback.
    /// </summary>
    void Complete(int code, string error, string? body)
    {
        if (request == null) return; // aborted meanwhile
        if (code == RESULT_SUCCESS && bEncrypt) body = CryptoUtil.Decrypt(body, encrypt_key, encrypt_iv);
        request.Dispose();
        request = null;
        var cb = callback;
        callback = null;
        try
        {
            if (cb != null)
            {
                // In the JSON reply, msg is a string on success, empty if the body is null, and
                // null on failure.
                if (bOnlyPassMessage) cb(body!);
                else cb(new Reply(code, error, code == RESULT_SUCCESS ? body ?? "" : null).ToJson());
            }
        }
        finally
        {
            // In the finally block, so a callback that throws still takes its entity off the list;
            // until it returns, RunningCount includes this request.
            HttpRequest.requests.Remove(this);
            cancel?.Dispose();
            cancel = null;
        }
    }

    /// <summary>
    /// Leaves the entity in HttpRequest.requests: AbortAll walks a copy and then clears the list
    /// itself.
    /// </summary>
    internal void Abort()
    {
        callback = null;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
        request = null;
    }
}
