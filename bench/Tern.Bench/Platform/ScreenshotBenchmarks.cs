// A whole-screen screenshot of a 1080 × 1920 frame to a PNG file.
//   TakeShot: ScreenShotUtil.TakeShot, then the frame it waits for (drawn, presented, read back, encoded,
//             written to a temporary file and moved over the old one, the texture handed back)
//   Direct:   the same frame, then the screen read back, PngEncoder.Encode with the same settings and the
//             file written and flushed to the disk, each by a direct call
// Goal: TakeShot at most 1.2 times Direct.
// Run under a display large enough for the window:
//   xvfb-run -a -s '-screen 0 1200x2000x24' dotnet run -c Release --project bench/Tern.Bench -- --filter '*Screenshot*'
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client.Boot;
using Tern.Client.Platform;
using Tern.Client.Storage;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Desktop;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using Tern.Engine.UI;

namespace Tern.Bench.Platform;

[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class ScreenshotBenchmarks
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(12).WithToolchain(InProcessEmitToolchain.Instance));
    }

    const int W = 1080, H = 1920;
    string _dir = "", _shotPath = "", _directPath = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("tern-bench-shot-").FullName;
        _shotPath = Path.Combine(_dir, "shot.png");
        _directPath = Path.Combine(_dir, "direct.png");
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new DesktopBackend(W, H, "bench"), new EngineOptions { DefaultFrameRate = 0, FixedFrameTime = 1f / 60f, PersistentDataPath = _dir });
        EngineRuntime.Boot(null);
        Paths.Init();
        EngineRuntime.Step();
        UIManager.Instance.Init();
        BuildScreen();
        for (int i = 0; i < 3; i++) EngineRuntime.Step();
        if (!ScreenCapture.TryReadScreen(out _, out var w, out var h) || (w, h) != (W, H))
            throw new InvalidOperationException($"the window is {w} x {h}, not {W} x {H}: run under a display that large (see the header)");
        TakeShot();
        Direct();
        var a = new FileInfo(_shotPath).Length;
        var b = new FileInfo(_directPath).Length;
        Console.WriteLine($"// Screenshot: TakeShot wrote {a} B, Direct {b} B");
        if (a != b) throw new InvalidOperationException("the two sides encoded different pictures");
    }

    // A screen with some content, so the encoder has edges and flat areas as in a game.
    static void BuildScreen()
    {
        var root = UIManager.GetUIRoot(true)!;
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("panel" + i);
            o.Node.SetParent(root.Node, worldPositionStays: false);
            var r = UIRect.Ensure(o);
            r.SizeDelta = new System.Numerics.Vector2(rng.Next(40, 400), rng.Next(20, 200));
            r.AnchoredPosition = new System.Numerics.Vector2(rng.Next(-340, 340), rng.Next(-600, 600));
            o.AddComponent<Image>().Color = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void TakeShot()
    {
        Texture? got = null;
        ScreenShotUtil.TakeShot(_shotPath, t => got = t);
        EngineRuntime.Step();
        if (got is null) throw new InvalidOperationException("the shot was not taken");
        EngineObject.Destroy(got);
    }

    [Benchmark(Baseline = true)]
    public void Direct()
    {
        EngineRuntime.Step();
        if (!ScreenCapture.TryReadScreen(out var rgba, out var w, out var h)) throw new InvalidOperationException("no read-back");
        var png = PngEncoder.Encode(rgba, w, h);
        // Written as durably as the shot's file is (flushed to the disk), so both sides do the same I/O.
        using var f = new FileStream(_directPath, FileMode.Create, FileAccess.Write);
        f.Write(png);
        f.Flush(flushToDisk: true);
    }
}
