using Tern.Client.Storage;
using Tern.Client.Tests.Fixtures;

namespace Tern.Client.Tests.Storage;

/// <summary>
/// The digest is taken while the file is written, through a ring of read slots and, on a resume, from
/// the bytes already on disk: files many slots long, small reads and long prefixes must all check out.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class DownloadDigestTests : IClassFixture<NginxFixture>, IDisposable
{
    readonly NginxFixture web;
    readonly TempDir local = new();

    public DownloadDigestTests(NginxFixture web)
    {
        this.web = web;
        Download.ResetForTests();
        Download.RetryDelayMs = 5;
        Download.MaxBandwidth = 0;
    }

    public void Dispose()
    {
        Download.ResetForTests();
        local.Dispose();
    }

    static void Finish(Download d)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        bool called = false;
        d.completed += _ => called = true;
        while (!called)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("scheduler did not finish");
            Download.Update();
            Thread.Sleep(2);
        }
    }

    [NginxTheory]
    [InlineData(300_000, 1024, 0)]          // the ring wraps hundreds of times
    [InlineData(1_000_000, 4096, 700_000)]  // a prefix longer than one hashing chunk, then the ring
    [InlineData(200_001, 65536, 200_000)]   // resumed one byte short of the end
    [InlineData(70_000, 65536, 0)]          // one full slot and a short one
    public void The_digest_of_a_streamed_or_resumed_file_matches(int length, int readBuffer, int present)
    {
        Download.ReadBufferSize = readBuffer;
        string name = $"digest{length}-{readBuffer}-{present}.bin";
        var bytes = web.Serve(name, length, length ^ readBuffer);
        var target = local.File(name);
        if (present > 0) File.WriteAllBytes(target + DownloadInfo.PARTIAL_SUFFIX, bytes[..present]);

        var d = Download.DownloadFile(web.Url(name), target, size: length, hash: Util.ComputeHash(bytes));
        d.retryEnabled = false;
        Finish(d);

        Assert.Equal("", d.errmsg);
        Assert.Equal(EDownloadState.Success, d.status);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal([present > 0 ? $"bytes={present - 1}-" : "-"], web.RangesFor(name));
    }

    [NginxFact]
    public void A_resumed_file_whose_old_bytes_are_wrong_fails_the_digest()
    {
        Download.ReadBufferSize = 4096;
        var bytes = web.Serve("stale.bin", 500_000, 31);
        var target = local.File("stale.bin");
        var stale = bytes[..400_000];
        stale[1234] ^= 0xFF; // the bytes already on disk are not the server's
        File.WriteAllBytes(target + DownloadInfo.PARTIAL_SUFFIX, stale);

        var d = Download.DownloadFile(web.Url("stale.bin"), target, size: bytes.Length, hash: Util.ComputeHash(bytes));
        d.retryEnabled = false;
        Finish(d);

        Assert.Equal(EDownloadState.Failed, d.status);
        Assert.StartsWith("Download hash ", d.errmsg);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + DownloadInfo.PARTIAL_SUFFIX));
    }
}
