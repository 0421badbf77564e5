/*
 * Checks that the start-up hooks of Decompressor and Downloader create scene objects whose frames
 * drive the static Decompress and Download schedulers. The tests build a HeadlessEngine, queue
 * work through the static calls and run frames until the work is done or the host is gone. Because
 * the schedulers are static, they are reset both before and after a test.
 */
using Tern.Client.Storage;
using Tern.Client.Tests.Boot;
using Tern.Client.Tests.Scheduling;
using Tern.Engine;

namespace Tern.Client.Tests.Storage;

[Collection(ClientStatics.Name)]
public sealed class DecompressHostTests : IDisposable
{
    readonly TempDir dir = new();

    public DecompressHostTests()
    {
        Decompress.ResetForTests();
        Download.ResetForTests();
    }

    public void Dispose()
    {
        Decompress.ResetForTests();
        Download.ResetForTests();
        dir.Dispose();
    }

    static void FramesUntil(HeadlessEngine engine, Func<bool> done)
    {
        // The limit is ten seconds of real time, not a number of frames, so a host that does not
        // step its scheduler ends in an exception instead of an endless loop.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("not stepped");
            engine.Frames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_start_up_hooks_create_one_surviving_host_each_that_steps_its_scheduler()
    {
        using var engine = new HeadlessEngine(() =>
        {
            Decompressor.RegisterStartupHook();
            Downloader.RegisterStartupHook();
        });
        // The hooks have already made the hosts by now; running the initialisers again must not
        // add a second one.
        Decompressor.InitializeOnLoad();
        Downloader.InitializeOnLoad();
        Assert.Single(SceneObject.EnumerateAll(), o => o.Name == Decompressor.HOST_OBJECT_NAME);
        Assert.Single(SceneObject.EnumerateAll(), o => o.Name == Downloader.HOST_OBJECT_NAME);

        var packPath = dir.File("p.pack");
        File.WriteAllBytes(packPath, PackWriter.Pack(("a.txt", "hi"u8.ToArray())));
        var job = Decompress.DecompressFile(packPath, dir.Path + "/out");
        var target = dir.File("have.bin");
        File.WriteAllBytes(target, [1, 2, 3]);
        var download = Download.DownloadFile("http://127.0.0.1:1/have.bin", target, size: 3); // complete already: no request

        FramesUntil(engine, () => job.isDone && download.isDone);
        Assert.Equal(EDecompressState.Success, job.status);
        Assert.Equal(EDownloadState.Success, download.status);
    }

    [Fact]
    public void Destroying_the_download_host_drops_every_download()
    {
        using var engine = new HeadlessEngine(Downloader.RegisterStartupHook);
        var d = Download.DownloadFile("http://127.0.0.1:1/x", dir.File("x"));
        // No frame has run yet, so the download is still queued and counts as prepared.
        Assert.Equal(1, Download.PreparedCount);
        EngineObject.Destroy(SceneObject.Find(Downloader.HOST_OBJECT_NAME)!);
        engine.Frames(1);
        Assert.Equal(0, Download.PreparedCount);
        Assert.False(Download.Working);
        Assert.True(d.status is EDownloadState.Wait or EDownloadState.Canceled); // dropped, or cancelled if the frame had started it
    }
}
