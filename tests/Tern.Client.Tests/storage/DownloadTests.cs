/*
 * Drives Download against real HTTP servers and checks the file on disk, the reported state and
 * the Range headers the server received. Most tests serve a file from the shared nginx fixture,
 * queue it with DownloadFile and step the static scheduler with Update until a callback or a state
 * appears. The cut connection needs a server that misbehaves on purpose, which CuttingServer
 * provides over a bare socket. Static settings such as the retry delay and bandwidth are changed
 * by the tests, so the scheduler is reset before and after each one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tern.Client.Storage;
using Tern.Client.Tests.Fixtures;

namespace Tern.Client.Tests.Storage;

[Collection(ClientStatics.Name)]
public sealed class DownloadTests : IClassFixture<NginxFixture>, IDisposable
{
    /// <summary>
    /// One server serves all tests of the class, and its request log is read by file name. Each
    /// test needs names of its own, or its expected ranges would include another test's requests.
    /// </summary>
    readonly NginxFixture web;
    readonly TempDir local = new();

    public DownloadTests(NginxFixture web)
    {
        this.web = web;
        Download.ResetForTests();
        // Set after the reset, so that the reset cannot undo it; the short delay keeps tests with
        // retries within the ten-second limit of RunUntil.
        Download.RetryDelayMs = 5;
    }

    public void Dispose()
    {
        Download.ResetForTests();
        local.Dispose();
    }

    static void RunUntil(Func<bool> done, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("scheduler did not finish");
            Download.Update();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Must be called before the first Update: the handler is added to a download that is already
    /// queued, and one that had completed earlier might not raise the event again.
    /// </summary>
    static void Finish(Download d)
    {
        bool called = false;
        d.completed += _ => called = true;
        RunUntil(() => called);
    }

    [NginxFact]
    public void A_full_fetch_is_verified_and_moved_into_place()
    {
        var bytes = web.Serve("full.bin", 20_000, 1);
        var target = local.File("out/full.bin");
        var d = Download.DownloadFile(web.Url("full.bin"), target, size: bytes.Length, hash: Util.ComputeHash(bytes));
        Finish(d);

        Assert.Equal(EDownloadState.Success, d.status);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + DownloadInfo.PARTIAL_SUFFIX));
        Assert.Equal(1f, d.progress);
        // "-" stands for a request without a Range header, and the single element shows that one
        // request was enough.
        Assert.Equal(["-"], web.RangesFor("full.bin"));
    }

    [NginxTheory]
    [InlineData("resume.bin")]          // honours the range: 206 from the last byte present
    [InlineData("norange/resume.bin")]  // ignores it: the whole file comes again and the file starts over
    public void A_partial_file_resumes_from_its_last_byte(string name)
    {
        var bytes = web.Serve(name, 2000, 2);
        var target = local.File("resume.bin");
        // With 1000 bytes present the last has index 999, so the request is "bytes=999-" and one
        // known byte is fetched again. In both rows the bytes on disk are right, so the digest
        // matches whether the rest is appended or the file starts over.
        File.WriteAllBytes(target + DownloadInfo.PARTIAL_SUFFIX, bytes[..1000]);

        var d = Download.DownloadFile(web.Url(name), target, size: 2000, hash: Util.ComputeHash(bytes));
        Finish(d);

        Assert.Equal(EDownloadState.Success, d.status);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal(["bytes=999-"], web.RangesFor(name));
    }

    [NginxFact]
    public void A_complete_target_succeeds_without_a_request()
    {
        var bytes = web.Serve("done.bin", 500, 3);
        var target = local.File("done.bin");
        File.WriteAllBytes(target, bytes);

        // The target already has the announced 500 bytes and no hash is given, so its length alone
        // settles the matter.
        var d = Download.DownloadFile(web.Url("done.bin"), target, size: 500);
        Finish(d);

        Assert.Equal(EDownloadState.Success, d.status);
        Assert.Empty(web.RangesFor("done.bin"));
    }

    [NginxTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wrong_hash_is_deleted_retried_and_failed_then_queued_again_when_allowed(bool retryEnabled)
    {
        string name = "badhash" + retryEnabled + ".bin";
        var bytes = web.Serve(name, 1000, 4);
        var target = local.File(name);
        File.WriteAllBytes(target, [1, 2, 3]); // an older good file must survive the failures

        EDownloadState? reported = null;
        // The callback stores the status at that moment, because with retries allowed the same
        // step puts the download back to Wait, and reading d.status later would miss the failure.
        var d = Download.DownloadFile(web.Url(name), target, x => reported = x.status, size: bytes.Length, hash: new string('0', 32));
        d.retryEnabled = retryEnabled;
        RunUntil(() => reported != null);

        Assert.Equal(EDownloadState.Failed, reported);
        Assert.StartsWith("Download hash " + Util.ComputeHash(bytes) + " mismatch to ", d.errmsg);
        // Four requests are the first attempt and three automatic retries; with retries off the
        // first failure is final.
        Assert.Equal(retryEnabled ? 4 : 1, web.RangesFor(name).Length);
        Assert.False(File.Exists(target + DownloadInfo.PARTIAL_SUFFIX));
        // The old file survives because new data goes to the partial file and replaces the target
        // only after it has been verified.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));

        // The same step ended the batch: a failure with retries allowed is queued afresh.
        Assert.Equal(retryEnabled ? 1 : 0, Download.PreparedCount);
        Assert.Equal(retryEnabled ? EDownloadState.Wait : EDownloadState.Failed, d.status);
        Assert.Equal(0, d.retryTimes);
    }

    [NginxTheory]
    [InlineData("len.bin", 1000, 1010, "Download length 1000 mismatch to 1010")]
    [InlineData("empty.bin", 0, 5, "Download length 0 mismatch to 5")]
    [InlineData("missing.bin", -1, 0, "404")]
    public void Wrong_length_empty_body_with_a_size_and_404_fail(string name, int served, long expected, string error)
    {
        // A served length of -1 means that no file is set up, so the server answers 404.
        if (served >= 0) web.Serve(name, served, 5);
        var target = local.File(name);
        var d = Download.DownloadFile(web.Url(name), target, size: expected);
        // Without this, a failure would be retried and then queued again, and the status read
        // below would no longer be Failed.
        d.retryEnabled = false;
        Finish(d);

        Assert.Equal(EDownloadState.Failed, d.status);
        Assert.Contains(error, d.errmsg);
        Assert.False(File.Exists(target));
    }

    [NginxFact]
    public void An_empty_body_without_size_or_hash_gives_an_empty_file()
    {
        web.Serve("empty2.bin", 0, 6);
        var target = local.File("empty2.bin");
        var d = Download.DownloadFile(web.Url("empty2.bin"), target);
        Finish(d);

        Assert.Equal(EDownloadState.Success, d.status);
        Assert.Empty(File.ReadAllBytes(target));
    }

    [NginxFact]
    public void The_same_url_twice_is_one_download_and_both_callbacks_run_once()
    {
        web.Serve("twice.bin", 100, 7);
        int first = 0, second = 0;
        var a = Download.DownloadFile(web.Url("twice.bin"), local.File("twice.bin"), _ => first++);
        var b = Download.DownloadFile(web.Url("twice.bin"), local.File("twice.bin"), _ => second++);
        Assert.Same(a, b);
        RunUntil(() => first + second == 2);
        // Further steps would expose a callback that runs a second time; the pair below also tells
        // one call each from two calls of the same callback.
        for (int i = 0; i < 5; i++) Download.Update();
        Assert.Equal((1, 1), (first, second));
    }

    [NginxFact]
    public void Cancel_during_a_transfer_is_reported_as_finished_with_user_cancel()
    {
        web.Serve("slow.bin", 400_000, 8);
        Download.MaxBandwidth = 50_000; // about eight seconds for the whole file
        var target = local.File("slow.bin");
        Download? reported = null;
        var d = Download.DownloadFile(web.Url("slow.bin"), target, x => reported = x, size: 400_000);
        // Waiting for the first bytes makes sure that the cancel hits a running transfer and not a
        // queued download.
        RunUntil(() => d.downloadedBytes > 0);
        d.Cancel();
        RunUntil(() => reported != null);

        Assert.Equal(EDownloadState.Canceled, d.status);
        Assert.Equal("User Cancel.", d.errmsg);
        // The cancel may be reported while the worker is still ending, so the worker is joined
        // before the disk is checked.
        Assert.True(d.Join(TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(target));
    }

    [NginxFact]
    public void Eleven_downloads_with_ten_slots_admit_the_eleventh_after_one_finishes()
    {
        // The server sends about a second and a half per file, so the first ten are still running after the first step.
        var files = Enumerable.Range(0, 11).Select(i => (name: $"slow/many{i}.bin", bytes: web.Serve($"slow/many{i}.bin", 6000, 100 + i))).ToArray();
        // [5..] drops "slow/" from the name, so the files land directly in the local folder. Each
        // has its own seed, so content written to the wrong file would fail its hash.
        var downloads = files.Select(f => Download.DownloadFile(web.Url(f.name), local.File(f.name[5..]), size: 6000, hash: Util.ComputeHash(f.bytes))).ToArray();

        Download.Update();
        Assert.Equal(10, Download.ProgressingCount);
        Assert.Equal(1, Download.PreparedCount);
        Assert.Equal(EDownloadState.Wait, downloads[10].status);

        RunUntil(() => downloads.All(d => d.isDone));
        Assert.All(downloads, d => Assert.Equal(EDownloadState.Success, d.status));
        Assert.All(files, f => Assert.Equal(f.bytes, File.ReadAllBytes(local.File(f.name[5..]))));
    }

    [Fact]
    public void A_connection_cut_mid_body_resumes_on_the_automatic_retry()
    {
        var bytes = new byte[2000];
        new Random(9).NextBytes(bytes);
        var ranges = new List<string>();
        using var server = new CuttingServer(bytes, ranges);
        var target = local.File("cut.bin");

        var d = Download.DownloadFile($"http://127.0.0.1:{server.Port}/cut.bin", target, size: 2000, hash: Util.ComputeHash(bytes));
        Finish(d);

        Assert.Equal(EDownloadState.Success, d.status);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        // The first answer stops after 1000 of 2000 bytes, so the retry asks from index 999. The
        // server thread adds to this list, hence the lock on both sides.
        lock (ranges) Assert.Equal(["-", "bytes=999-"], ranges);
    }

    /// <summary>Sends half the body and closes on the first request; honours the range afterwards.</summary>
    sealed class CuttingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which is known only after Start; the
        /// constructor therefore starts the listener before it reads Port.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly Thread thread;

        public CuttingServer(byte[] body, List<string> ranges)
        {
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            thread = new Thread(() =>
            {
                try
                {
                    // Clients are served one after another with one request per connection. The
                    // loop has no exit of its own: it ends when an exception reaches the catches
                    // below, as when Dispose stops the listener.
                    for (int n = 0; ; n++)
                    {
                        using var client = listener.AcceptTcpClient();
                        var stream = client.GetStream();
                        var head = ReadHead(stream);
                        var range = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase));
                        var value = range == null ? "-" : range["Range:".Length..].Trim();
                        lock (ranges) ranges.Add(value);
                        // A request without a range (the client started over) gets the whole body.
                        if (n == 0 || value == "-")
                        {
                            stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.0 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"));
                            // The header promises the full length, but the first answer carries
                            // only half of it, which is how the client can tell that the body was
                            // cut.
                            stream.Write(body, 0, n == 0 ? body.Length / 2 : body.Length);
                        }
                        else
                        {
                            // "bytes=999-" gives 999, so for a 2000-byte body the answer announces
                            // bytes 999-1999/2000 and a length of 1001.
                            int from = int.Parse(value["bytes=".Length..].TrimEnd('-'));
                            stream.Write(Encoding.ASCII.GetBytes(
                                $"HTTP/1.0 206 Partial Content\r\nContent-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\nContent-Length: {body.Length - from}\r\n\r\n"));
                            stream.Write(body, from, body.Length - from);
                        }
                        // Closes the sending side, so the client sees the end of the data at once
                        // instead of waiting for the missing half.
                        client.Client.Shutdown(SocketShutdown.Send);
                    }
                }
                catch (SocketException) { }
                catch (ObjectDisposedException) { }
                catch (IOException) { }
            }) { IsBackground = true };
            thread.Start();
        }

        public int Port { get; }

        /// <summary>
        /// Reads up to the blank line that ends the request head, or to the end of the stream if
        /// the client leaves early, in which case the text is incomplete or empty.
        /// </summary>
        static string ReadHead(NetworkStream s)
        {
            var sb = new StringBuilder();
            while (!sb.ToString().EndsWith("\r\n\r\n"))
            {
                int b = s.ReadByte();
                if (b < 0) break;
                sb.Append((char)b);
            }
            return sb.ToString();
        }

        public void Dispose()
        {
            // Stopping the listener makes a waiting AcceptTcpClient throw, which ends the thread.
            // The join is limited to two seconds, and as a background thread it cannot keep the
            // process alive.
            listener.Stop();
            thread.Join(2000);
        }
    }
}
