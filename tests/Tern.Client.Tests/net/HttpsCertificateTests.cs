/*
 * Checks how Download and HttpRequest treat servers with a bad certificate, using a web server
 * fixture that offers the same file over TLS and plain http. The two theories run once per
 * certificate case and expect a failure that names the cause; the last test fetches the file over
 * http as a control. Pump drives both clients until their callbacks or states show completion.
 * Their static state is reset around each test, which is why the class joins the ClientStatics
 * collection.
 */
using System.Text.Json;
using Tern.Client.Net;
using Tern.Client.Platform;
using Tern.Client.Platform.Desktop;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Client.Tests.Fixtures;

namespace Tern.Client.Tests.Net;

/// <summary>
/// Servers whose certificate the platform does not trust: every request and download must fail, say
/// why, never report success, and leave no file; the same file over plain http still arrives.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class HttpsCertificateTests : IClassFixture<NginxFixture>, IDisposable
{
    readonly NginxFixture web;
    readonly TempDir local = new();
    readonly byte[] served;

    public HttpsCertificateTests(NginxFixture web)
    {
        this.web = web;
        served = web.Serve("cert/file.bin", 5000, 21);
        Download.ResetForTests();
        // Failed attempts are repeated after this delay, so a short one keeps the failing
        // downloads well inside Pump's limit.
        Download.RetryDelayMs = 5;
        HttpRequest.ResetForTests();
        NetHub.GetNetworkState = () => ENetworkState.Wifi;
    }

    /// <summary>
    /// Only the per-test folder and the static state are cleaned up here; the web fixture is shared
    /// by the tests of the class and belongs to the test runner.
    /// </summary>
    public void Dispose()
    {
        Download.ResetForTests();
        HttpRequest.ResetForTests();
        NetHub.GetNetworkState = DesktopDevice.GetNetworkState;
        local.Dispose();
    }

    // The platform's own words for each refusal.
    public static TheoryData<string, string> Untrusted => new()
    {
        { "selfsigned", "UntrustedRoot" },
        { "othername", "RemoteCertificateNameMismatch" },
        { "expired", "NotTimeValid" },
    };

    /// <summary>
    /// Downloads advance through Download.Update and request callbacks through MainThread.Drain, so
    /// both are called on each pass. After 15 seconds without completion it throws rather than
    /// hangs.
    /// </summary>
    static void Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no completion");
            Download.Update();
            MainThread.Drain();
            Thread.Sleep(2);
        }
    }

    [NginxTheory]
    [MemberData(nameof(Untrusted))]
    public void A_download_from_an_untrusted_server_fails_every_attempt_and_writes_nothing(string tlsCase, string cause)
    {
        var target = local.File("https/" + tlsCase + ".bin");
        var reported = new List<EDownloadState>();
        // Size and hash are those of the real file, so neither can be the reason for the failure.
        var d = Download.DownloadFile(web.TlsUrl(tlsCase, "cert/file.bin"), target, x => reported.Add(x.status),
            size: served.Length, hash: Util.ComputeHash(served));
        Pump(() => reported.Count > 0);

        // Comparing the whole list shows that the callback came once, with the final state, and
        // not once per attempt.
        Assert.Equal([EDownloadState.Failed], reported);
        Assert.StartsWith("Secure connection failed: ", d.errmsg);
        Assert.Contains("certificate", d.errmsg);
        Assert.Contains(cause, d.errmsg);
        // The connection must fail before any content is accepted, so the count stays at zero and
        // neither the target nor its partial file exists.
        Assert.Equal(0, d.downloadedBytes);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + DownloadInfo.PARTIAL_SUFFIX));
    }

    [NginxTheory]
    [MemberData(nameof(Untrusted))]
    public void A_request_to_an_untrusted_server_is_a_connection_error_without_a_body(string tlsCase, string cause)
    {
        var replies = new List<string>();
        HttpRequest.Request(web.TlsUrl(tlsCase, "cert/file.bin"), "", replies.Add);
        // A marker value, because null is the expected result: it tells "the callback has not run
        // yet" from "the callback got null".
        string? bare = "unset";
        HttpRequest.DownloadFile(web.TlsUrl(tlsCase, "cert/file.bin"), text => bare = text);
        Pump(() => replies.Count == 1 && bare != "unset");

        using var reply = JsonDocument.Parse(replies[0]);
        Assert.Equal(HttpRequestEntity.RESULT_CONNECTION_ERROR, reply.RootElement.GetProperty("errcode").GetInt32());
        var error = reply.RootElement.GetProperty("error").GetString();
        Assert.StartsWith("Secure connection failed: ", error);
        Assert.Contains(cause, error);
        // The property must be there and hold a JSON null, so no part of a response body reaches
        // the caller.
        Assert.Equal(JsonValueKind.Null, reply.RootElement.GetProperty("msg").ValueKind);
        Assert.Null(bare);
        Assert.Equal(0, HttpRequest.RunningCount);
    }

    /// <summary>
    /// The control for the two theories: with the same file, size and hash arriving intact here,
    /// their failures come from the secure connection and not from the file or the server's setup.
    /// </summary>
    [NginxFact]
    public void The_same_file_over_plain_http_still_arrives()
    {
        var target = local.File("http/file.bin");
        var d = Download.DownloadFile(web.Url("cert/file.bin"), target, size: served.Length, hash: Util.ComputeHash(served));
        var replies = new List<string>();
        HttpRequest.Request(web.Url("cert/file.bin"), "", replies.Add);
        // No callback was given to this download, so its isDone flag is polled instead.
        Pump(() => d.isDone && replies.Count == 1);

        Assert.Equal(EDownloadState.Success, d.status);
        Assert.Equal(served, File.ReadAllBytes(target));
        using var reply = JsonDocument.Parse(replies[0]);
        Assert.Equal(HttpRequestEntity.RESULT_SUCCESS, reply.RootElement.GetProperty("errcode").GetInt32());
    }
}
