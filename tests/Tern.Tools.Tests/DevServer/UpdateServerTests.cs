/*
 * Tests the HTTP update server with requests written by hand through RawHttp, and once through
 * HttpClient. Each test starts a server of its own on a free port over the shared UpdateFolder and
 * compares status, headers and body with the known bytes of a.bin. The cases cover whole files and
 * ranges, paths that must not lead out of the folder, malformed requests, and the switches that
 * slow, cut or alter responses. Invalid options must already fail in Start, before any request.
 */
using System.Net;
using System.Net.Http.Headers;
using Tern.DevServer;

namespace Tern.Tools.Tests.DevServer;

public sealed class UpdateServerTests(UpdateFolder folder) : IClassFixture<UpdateFolder>
{
    /// <summary>
    /// The fixture's own array, shared by all tests, so it must not be written to.
    /// </summary>
    static readonly byte[] A = UpdateFolder.ABin;

    /// <summary>
    /// Root and Port are replaced whatever the options say, so tests that set other switches need
    /// not care about Root. The test for a missing folder has to call UpdateServer.Start directly
    /// for this reason.
    /// </summary>
    UpdateServer Start(UpdateServerOptions? options = null) =>
        UpdateServer.Start((options ?? new UpdateServerOptions { Root = folder.Root }) with { Root = folder.Root, Port = 0 });

    [Fact]
    public async Task GetSendsTheWholeFileWithItsLength()
    {
        await using var server = Start();
        var r = await RawHttp.GetAsync(server.Port, "/a.bin");
        Assert.Equal(200, r.Status);
        Assert.Equal(1000, r.ContentLength);
        Assert.Equal("bytes", r.Headers["accept-ranges"]);
        Assert.Equal(A, r.Body);
    }

    /// <summary>
    /// The length must be the one the body would have had, for the 404 text as well, although no
    /// body follows.
    /// </summary>
    [Theory]
    [InlineData("/a.bin", 200, 1000)]
    [InlineData("/empty.bin", 200, 0)]
    [InlineData("/missing.bin", 404, 14)]
    public async Task HeadGivesTheHeadersOfGetWithoutABody(string target, int status, long length)
    {
        await using var server = Start();
        var r = await RawHttp.GetAsync(server.Port, target, method: "HEAD");
        Assert.Equal(status, r.Status);
        Assert.Equal(length, r.ContentLength);
        Assert.Empty(r.Body);
    }

    /// <summary>
    /// An end past the file is clipped: 500-2000 gives 500 to 999, which is 500 bytes. A suffix
    /// counts from the end, so -100 starts at 900, and -5000 gives the whole file but still as 206.
    /// A start at or past 1000 is 416, even when the number is too large for a 64-bit integer, and
    /// so is a suffix of zero bytes. A header that is malformed, reversed, in another unit or lists
    /// several ranges is ignored and answered with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-99", 206, 0, 100)]
    [InlineData("bytes=999-", 206, 999, 1)]
    [InlineData("bytes=990-", 206, 990, 10)]
    [InlineData("bytes=500-2000", 206, 500, 500)]
    [InlineData("bytes=-100", 206, 900, 100)]
    [InlineData("bytes=-5000", 206, 0, 1000)]
    [InlineData("BYTES = 10-19", 206, 10, 10)]
    [InlineData("bytes=1000-", 416, 0, 0)]
    [InlineData("bytes=5000-6000", 416, 0, 0)]
    [InlineData("bytes=99999999999999999999-", 416, 0, 0)]
    [InlineData("bytes=-0", 416, 0, 0)]
    [InlineData("bytes=10-5", 200, 0, 1000)]
    [InlineData("bytes=abc", 200, 0, 1000)]
    [InlineData("bytes=+1-5", 200, 0, 1000)]
    [InlineData("items=0-5", 200, 0, 1000)]
    [InlineData("bytes=0-1,5-6", 200, 0, 1000)]
    public async Task RangesAreServedOrRefused(string range, int status, int start, int length)
    {
        await using var server = Start();
        var r = await RawHttp.GetAsync(server.Port, "/a.bin", range);
        Assert.Equal(status, r.Status);
        switch (status)
        {
            case 206:
                // The last position is inclusive: start 500 and length 500 give "bytes
                // 500-999/1000".
                Assert.Equal($"bytes {start}-{start + length - 1}/1000", r.Headers["content-range"]);
                Assert.Equal(length, r.ContentLength);
                Assert.Equal(A[start..(start + length)], r.Body);
                break;
            case 416:
                Assert.Equal("bytes */1000", r.Headers["content-range"]);
                break;
            default:
                Assert.False(r.Headers.ContainsKey("content-range"));
                Assert.Equal(A, r.Body);
                break;
        }
    }

    /// <summary>
    /// An empty file has no byte 0, so even "0-" starts past its end.
    /// </summary>
    [Fact]
    public async Task AnyRangeOfAnEmptyFileIsUnsatisfiable()
    {
        await using var server = Start();
        var r = await RawHttp.GetAsync(server.Port, "/empty.bin", "bytes=0-");
        Assert.Equal(416, r.Status);
        Assert.Equal("bytes */0", r.Headers["content-range"]);
    }

    /// <summary>
    /// Percent escapes are decoded, a doubled slash inside the path counts as one, and query and
    /// fragment are dropped. The link is followed because its target lies inside the folder. A null
    /// text means the body must equal a.bin.
    /// </summary>
    [Theory]
    [InlineData("/sub/b.txt", "hello")]
    [InlineData("/sub//b.txt", "hello")]
    [InlineData("/name%20with%20space.bin", "spaced")]
    [InlineData("/sub/b.txt?v=130#top", "hello")]
    [InlineData("/inside-link", null)]
    public async Task FilesAreFoundByDecodedPath(string target, string? text)
    {
        await using var server = Start();
        var r = await RawHttp.GetAsync(server.Port, target);
        Assert.Equal(200, r.Status);
        if (text is null)
            Assert.Equal(A, r.Body);
        else
            Assert.Equal(text, r.Text);
    }

    [Theory]
    [InlineData("/missing.bin")]
    [InlineData("/sub")]
    [InlineData("/sub/")]
    [InlineData("/")]
    [InlineData("/etc/passwd")]
    [InlineData("{secret}")] // the absolute file-system path, taken as relative to the served folder
    public async Task MissingFilesAndFoldersAre404WithoutAListing(string target)
    {
        await using var server = Start();
        // The temporary path is known only at run time, while attribute arguments must be
        // constants, so the row carries a marker that is replaced here.
        var r = await RawHttp.GetAsync(server.Port, target.Replace("{secret}", folder.SecretFile.Replace('\\', '/')));
        Assert.Equal(404, r.Status);
        Assert.DoesNotContain("b.txt", r.Text);
    }

    /// <summary>
    /// Dot segments are refused even where the result would stay inside, as in /sub/../a.bin, and
    /// whether they are written plainly, escaped or with backslashes. Links are judged by where
    /// they lead. 403 is for well-formed paths that are not allowed; 400 is for targets that cannot
    /// be read as a path, such as a broken escape, a NUL, or %c3%28, which is not valid UTF-8.
    /// </summary>
    [Theory]
    [InlineData("/../outside/secret.txt", 403)]
    [InlineData("/%2e%2e/outside/secret.txt", 403)]
    [InlineData("/%2E%2E%2Foutside%2Fsecret.txt", 403)]
    [InlineData("/sub/%2e%2e/%2e%2e/outside/secret.txt", 403)]
    [InlineData("/sub/../a.bin", 403)]
    [InlineData("/./a.bin", 403)]
    [InlineData("/..\\outside\\secret.txt", 403)]
    [InlineData("/..%5coutside%5csecret.txt", 403)]
    [InlineData("//etc/passwd", 403)]
    [InlineData("/%2fetc/passwd", 403)]
    [InlineData("/C:/Windows/win.ini", 403)]
    [InlineData("/out-link", 403)]
    [InlineData("/outdir-link/secret.txt", 403)]
    [InlineData("/%00a.bin", 400)]
    [InlineData("/%zz", 400)]
    [InlineData("/%2", 400)]
    [InlineData("/%c3%28", 400)]
    [InlineData("http://127.0.0.1/a.bin", 400)]
    [InlineData("a.bin", 400)]
    public async Task PathsThatCouldLeaveTheFolderAreRefused(string target, int status)
    {
        await using var server = Start();
        var r = await RawHttp.GetAsync(server.Port, target);
        Assert.Equal(status, r.Status);
        Assert.DoesNotContain(UpdateFolder.Secret, r.Text);
    }

    /// <summary>
    /// A known HTTP form with another method gets 405 and the list of allowed ones. A request line
    /// without a version, with a foreign version or with a doubled space gets 400, as does a header
    /// line without a colon.
    /// </summary>
    [Theory]
    [InlineData("POST /a.bin HTTP/1.1\r\nContent-Length: 0\r\n\r\n", 405)]
    [InlineData("DELETE /a.bin HTTP/1.1\r\n\r\n", 405)]
    [InlineData("GET /a.bin\r\n\r\n", 400)]
    [InlineData("GET /a.bin HTTP/2.0\r\n\r\n", 400)]
    [InlineData("GET  /a.bin HTTP/1.1\r\n\r\n", 400)]
    [InlineData("GET /a.bin HTTP/1.1\r\nno colon here\r\n\r\n", 400)]
    public async Task MalformedOrForeignRequestsGetAClearStatus(string request, int status)
    {
        await using var server = Start();
        var r = await RawHttp.SendAsync(server.Port, request);
        Assert.Equal(status, r.Status);
        if (status == 405)
            Assert.Equal("GET, HEAD", r.Headers["allow"]);
    }

    [Fact]
    public async Task AnOversizedRequestHeadIsRefused()
    {
        await using var server = Start();
        var r = await RawHttp.SendAsync(server.Port, $"GET /a.bin HTTP/1.1\r\nX-Filler: {new string('x', 10_000)}\r\n\r\n");
        Assert.Equal(431, r.Status);
    }

    [Fact]
    public async Task IgnoreRangesAnswersWithTheWholeFile()
    {
        await using var server = Start(new UpdateServerOptions { Root = "", IgnoreRanges = true });
        var r = await RawHttp.GetAsync(server.Port, "/a.bin", "bytes=100-199");
        Assert.Equal(200, r.Status);
        // The server must not advertise ranges it will not serve, so this header has to be missing
        // as well.
        Assert.False(r.Headers.ContainsKey("accept-ranges"));
        Assert.False(r.Headers.ContainsKey("content-range"));
        Assert.Equal(A, r.Body);
    }

    /// <summary>
    /// Without a fail rate a cut position applies to each response; with one, the rate decides, so
    /// 0.0 leaves the body whole despite the cut at 100. The position counts from the start of the
    /// body sent, not of the file: for bytes=500- the client gets bytes 500 to 599. A cut at or
    /// beyond the body's length changes nothing. In the last row the server picks the position
    /// itself.
    /// </summary>
    public static TheoryData<double?, long?, string?, int, int> Cuts => new()
    {
        // fail rate, cut after, range, announced length, body bytes that arrive (-1: fewer than announced)
        { null, 100, null, 1000, 100 },
        { null, 0, null, 1000, 0 },
        { null, 100, "bytes=500-", 500, 100 },
        { 1.0, 999, null, 1000, 999 },
        { 0.0, 100, null, 1000, 1000 },
        { null, 1000, null, 1000, 1000 },
        { null, 5000, null, 1000, 1000 },
        { 1.0, null, null, 1000, -1 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task FailingResponsesAreCutMidBody(double? failRate, long? cutAfter, string? range, int announced, int arrives)
    {
        await using var server = Start(new UpdateServerOptions { Root = "", FailRate = failRate, CutAfterBytes = cutAfter, Seed = 1 });
        var r = await RawHttp.GetAsync(server.Port, "/a.bin", range);
        Assert.Equal(announced, r.ContentLength);
        // The ranges in the table run to the end of the file, so the announced length gives the
        // start: 1000 - 500 = 500.
        var first = 1000 - announced;
        if (arrives < 0)
            Assert.True(r.Body.Length < announced, $"{r.Body.Length} of {announced} bytes arrived");
        else
            Assert.Equal(arrives, r.Body.Length);
        Assert.Equal(A[first..(first + r.Body.Length)], r.Body);
    }

    /// <summary>
    /// Checks content, not timing. At 8000 bytes per second the 900 bytes take roughly a tenth of a
    /// second, which keeps the test short.
    /// </summary>
    [Theory]
    [InlineData(8000, 0)]
    [InlineData(0, 20)]
    public async Task ThrottledOrDelayedResponsesStayIntact(long bandwidth, int delayMs)
    {
        await using var server = Start(new UpdateServerOptions { Root = "", BandwidthBytesPerSecond = bandwidth, DelayMs = delayMs });
        var r = await RawHttp.GetAsync(server.Port, "/a.bin", "bytes=100-");
        Assert.Equal(206, r.Status);
        Assert.Equal(A[100..], r.Body);
    }

    // The client's downloader: HTTP/1.0 through HttpClient, resuming with an open-ended range.
    [Fact]
    public async Task HttpClientResumesWithARangeAndSeesACutAsAnError()
    {
        await using var server = Start();
        await using var cutting = Start(new UpdateServerOptions { Root = "", CutAfterBytes = 300 });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{server.Port}/a.bin") { Version = HttpVersion.Version10 };
        // Position 999 is the last byte, so the resumed part is one byte long.
        request.Headers.Range = new RangeHeaderValue(999, null);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(1, response.Content.Headers.ContentLength);
        Assert.Equal(A[999..], await response.Content.ReadAsByteArrayAsync());

        // 300 of the 1000 announced bytes arrive, and HttpClient must not pass that off as a
        // complete file. The exception is recorded rather than expected by type because either of
        // two types is accepted.
        var error = await Record.ExceptionAsync(() => http.GetByteArrayAsync($"http://127.0.0.1:{cutting.Port}/a.bin"));
        Assert.True(error is HttpRequestException or IOException, $"expected a transfer error, got {error?.GetType().Name ?? "none"}");
    }

    [Fact]
    public async Task ManyConcurrentRequestsAreAllServed()
    {
        await using var server = Start();
        // Each request starts at a different byte, so the 32 bodies differ in length and swapped
        // responses would be noticed. WhenAll returns them in request order.
        var responses = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => RawHttp.GetAsync(server.Port, "/a.bin", $"bytes={i}-")));
        for (var i = 0; i < responses.Length; i++)
            Assert.Equal(A[i..], responses[i].Body);
    }

    /// <summary>
    /// Each row has one value out of range and leaves the others valid, so a single missing check
    /// makes its row fail.
    /// </summary>
    [Theory]
    [InlineData(-1.0, null, 0L, 0)]
    [InlineData(1.5, null, 0L, 0)]
    [InlineData(null, -1L, 0L, 0)]
    [InlineData(null, null, -1L, 0)]
    [InlineData(null, null, 0L, -1)]
    public void OutOfRangeSwitchesAreRefusedAtStart(double? failRate, long? cutAfter, long bandwidth, int delay)
    {
        // Assert.Throws wants exactly this type; a derived one such as ArgumentOutOfRangeException
        // would not pass.
        Assert.Throws<ArgumentException>(() => Start(new UpdateServerOptions
        {
            Root = "", FailRate = failRate, CutAfterBytes = cutAfter, BandwidthBytesPerSecond = bandwidth, DelayMs = delay,
        }));
    }

    [Fact]
    public void AMissingFolderIsRefusedAtStart()
    {
        Assert.Throws<DirectoryNotFoundException>(() =>
            UpdateServer.Start(new UpdateServerOptions { Root = Path.Combine(folder.Base, "nope"), Port = 0 }));
    }
}
