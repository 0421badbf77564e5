/*
 * Runs HttpRequest against a MiniHttpServer on loopback and checks both ends: what reached the
 * server and the JSON string given to the callback. A test sets the server's answer, starts a
 * request and calls PumpUntil, which drains the MainThread queue until the expected state shows.
 * Replies carry errcode 1 for success, 2 for a connection error and 3 for an HTTP error status.
 * HttpRequest, NetHub and EngineLog are static, so the constructor sets them up, Dispose puts them
 * back, and the class sits in the ClientStatics collection.
 */
using System.Text;
using System.Text.Json;
using Tern.Client.Net;
using Tern.Client.Platform;
using Tern.Client.Platform.Desktop;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Engine;

namespace Tern.Client.Tests.Net;

[Collection(ClientStatics.Name)]
public sealed class HttpRequestTests : IDisposable
{
    const string Key = "k3y4byte";
    const string Iv = "iv-8byte";
    /// <summary>
    /// The logging test searches the captured lines for this text and for Key and Iv, so all three
    /// must be strings that would not turn up there by chance.
    /// </summary>
    const string Token = "tok-SECRET-41";

    readonly MiniHttpServer server = new();
    readonly List<string> replies = [];
    readonly List<string> log = [];
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate; a second lambda with the
    /// same body would not match it.
    /// </summary>
    readonly Action<string, string, LogType> capture;

    public HttpRequestTests()
    {
        HttpRequest.ResetForTests();
        // Requests are answered locally when the state is None, so a fixed Wifi lets them reach
        // the server whatever the machine's real network is.
        NetHub.GetNetworkState = () => ENetworkState.Wifi;
        // The event can fire on whichever thread logs, hence the lock here and around the
        // assertions that read the list.
        capture = (text, _, _) => { lock (log) log.Add(text); };
        EngineLog.MessageReceivedThreaded += capture;
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= capture;
        HttpRequest.ResetForTests();
        NetHub.GetNetworkState = DesktopDevice.GetNetworkState;
        server.Dispose();
    }

    /// <summary>
    /// No lock is needed: the callback runs on the test's thread, inside MainThread.Drain or, when
    /// offline, inside Request itself.
    /// </summary>
    void OnReply(string rsp) => replies.Add(rsp);

    /// <summary>
    /// The condition is tested before the deadline and before draining, so a state already reached
    /// returns at once. A reply that never comes ends in a TimeoutException instead of a hang.
    /// </summary>
    void PumpUntil(Func<bool> done, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no completion");
            MainThread.Drain();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// All three properties must be present, since GetProperty throws on a missing one; a JSON null
    /// comes back as a null string. The values are read out before the document is disposed.
    /// </summary>
    static (int errcode, string? error, string? msg) Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        return (r.GetProperty("errcode").GetInt32(), r.GetProperty("error").GetString(), r.GetProperty("msg").GetString());
    }

    /// <summary>
    /// Pins the encoding: text is escaped per UTF-8 byte with lower-case hex, so "é" becomes
    /// %c3%a9, and a space becomes %20, not a plus sign. The fourth row lists characters that pass
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2", "a%3d1%26b%3d2")]
    [InlineData("x y", "x%20y")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("AZaz09-_.~*()", "AZaz09-_.~*()")]
    [InlineData("é\n\t\u007f", "%c3%a9%0a%09%7f")]
    public void The_body_is_form_encoded_byte_for_byte(string text, string wire) =>
        Assert.Equal(wire, Encoding.ASCII.GetString(HttpRequest.FormEncode(text)));

    /// <summary>
    /// The method follows from the data alone: an empty string gives a GET with no content type,
    /// anything else a POST.
    /// </summary>
    [Theory]
    [InlineData("", "GET", "")]
    [InlineData("x y", "POST", "x%20y")]
    public void Request_sends_a_get_without_data_and_a_form_post_with_it(string data, string method, string body)
    {
        server.Body = "pong";
        HttpRequest.Request(server.Url, data, OnReply);
        PumpUntil(() => replies.Count == 1);

        var seen = Assert.Single(server.Requests);
        Assert.Equal(method, seen.Method);
        Assert.Equal(body, Encoding.ASCII.GetString(seen.Body));
        Assert.Equal(method == "POST" ? "application/x-www-form-urlencoded" : null, seen.Headers.GetValueOrDefault("content-type"));
        // Comparing the raw text also fixes the property order and that error is an empty string,
        // not null, on success.
        Assert.Equal("""{"errcode":1,"error":"","msg":"pong"}""", replies[0]);
        Assert.Equal(0, HttpRequest.RunningCount);
    }

    [Fact]
    public void EncryptRequest_encrypts_the_body_sends_the_token_and_decrypts_the_reply_without_logging_secrets()
    {
        // The server must answer in cipher text, because the client decrypts the reply with the
        // same key and iv.
        server.Body = CryptoUtil.Encrypt("{\"ok\":true}", Key, Iv);
        HttpRequest.EncryptRequest(server.Url + "?session=abc", Key, Iv, "user=me", Token, OnReply);
        PumpUntil(() => replies.Count == 1);

        var seen = Assert.Single(server.Requests);
        // The expected body is built the same way round, encrypted first and form-encoded second.
        // This works only while equal text, key and iv give equal cipher text.
        Assert.Equal(Encoding.ASCII.GetString(HttpRequest.FormEncode(CryptoUtil.Encrypt("user=me", Key, Iv))), Encoding.ASCII.GetString(seen.Body));
        Assert.Equal(Token, seen.Headers["token"]);
        Assert.Equal((1, "", "{\"ok\":true}"), Parse(replies[0]));
        lock (log)
        {
            // Finding the URL proves that the capture works; without it the next check would pass
            // on an empty log. The query is the part of the URL that must be left out.
            Assert.Contains(log, l => l.Contains(server.Url));
            Assert.DoesNotContain(log, l => l.Contains(Token) || l.Contains(Key) || l.Contains(Iv) || l.Contains("user=me") || l.Contains("session=abc"));
        }
    }

    /// <summary>
    /// An empty key turns off the whole encrypted path: the body is only form-encoded, the token is
    /// not sent even though one was passed, and the reply comes through as it is.
    /// </summary>
    [Fact]
    public void EncryptRequest_without_a_key_is_a_plain_request()
    {
        server.Body = "plain";
        HttpRequest.EncryptRequest(server.Url, "", Iv, "a b", Token, OnReply);
        PumpUntil(() => replies.Count == 1);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("a%20b", Encoding.ASCII.GetString(seen.Body));
        Assert.False(seen.Headers.ContainsKey("token"));
        Assert.Equal((1, "", "plain"), Parse(replies[0]));
    }

    /// <summary>
    /// The transfer itself succeeded, so a failed decryption keeps errcode 1 and shows only as an
    /// empty msg, not a null one.
    /// </summary>
    [Fact]
    public void An_undecryptable_reply_gives_success_with_an_empty_msg()
    {
        server.Body = "not cipher text";
        HttpRequest.EncryptRequest(server.Url, Key, Iv, "x", null, OnReply);
        PumpUntil(() => replies.Count == 1);
        Assert.Equal((1, "", ""), Parse(replies[0]));
    }

    /// <summary>
    /// The status goes into the error text, and msg is null, which callers can tell from the empty
    /// string of an undecryptable reply.
    /// </summary>
    [Fact]
    public void An_http_error_status_is_a_protocol_error()
    {
        server.Status = 500;
        HttpRequest.Request(server.Url, "", OnReply);
        PumpUntil(() => replies.Count == 1);
        var (code, error, msg) = Parse(replies[0]);
        Assert.Equal(3, code);
        Assert.Contains("500", error);
        Assert.Null(msg);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_connection_error()
    {
        // Set before the request starts, and far below the ten seconds PumpUntil allows, so the
        // client's own limit is what ends the wait.
        HttpRequest.TimeOutSeconds = 0.3;
        server.Hold();
        HttpRequest.Request(server.Url, "", OnReply);
        PumpUntil(() => replies.Count == 1);
        Assert.Equal((2, "Request timeout", null), Parse(replies[0]));
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // Port 1 on loopback normally has no listener, so the connection is refused. Only the code
        // is checked, as the wording comes from the platform.
        HttpRequest.Request("http://127.0.0.1:1/", "", OnReply);
        PumpUntil(() => replies.Count == 1);
        Assert.Equal(2, Parse(replies[0]).errcode);
    }

    [Fact]
    public void Offline_the_callback_runs_at_once_and_nothing_is_sent()
    {
        NetHub.GetNetworkState = () => ENetworkState.None;
        HttpRequest.Request(server.Url, "x", OnReply);
        // There is no pump before this check: the reply must be in the list when Request returns.
        // Here the text sits in msg and error is null, the reverse of a timeout.
        Assert.Equal(["""{"errcode":2,"error":null,"msg":"connection not reachable"}"""], replies);
        Assert.Equal(0, HttpRequest.RunningCount);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_request_running_at_quit_is_aborted_and_its_callback_never_runs()
    {
        server.Hold();
        HttpRequest.Request(server.Url, "", OnReply);
        // Waiting until the server has recorded the request makes sure the quit hits one that is
        // really in flight.
        PumpUntil(() => server.Requests.Count == 1);
        // Taken before the quit, which empties the list, so that the end of the send can still be
        // observed.
        var running = HttpRequest.requests.Single();
        HttpRequest.OnApplicationQuit();
        Assert.Equal(0, HttpRequest.RunningCount);
        server.Release();
        // A callback would be queued for the main thread before the send ends.
        Assert.True(SpinWait.SpinUntil(() => running.Sending.IsCompleted, TimeSpan.FromSeconds(10)), "the aborted send did not end");
        MainThread.Drain();
        Assert.Empty(replies);
    }

    [Fact]
    public void A_request_without_callback_still_completes_and_leaves_the_list()
    {
        // With no callback there is no reply to wait for, so the running count is the only sign of
        // completion.
        HttpRequest.Request(server.Url, "", null);
        Assert.Equal(1, HttpRequest.RunningCount);
        PumpUntil(() => HttpRequest.RunningCount == 0);
    }
}
