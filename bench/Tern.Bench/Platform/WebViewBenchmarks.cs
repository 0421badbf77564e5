// The web view on the installed Chromium (apt-get install chromium-headless-shell).
// WebViewLoadBenchmarks: a local page from LoadFromFile to its first frame drawn in the window.
//   ColdLoad:  the browser is not running (it is closed before each iteration): start, page, first frame
//   WarmLoad:  the browser already runs: a new view's page and its first frame
//   ChromiumScreenshot: `chromium-headless-shell --screenshot` of the same page at the same size, a whole
//              process from start to exit (the peer)
// Goal: ColdLoad at most 1.5 times ChromiumScreenshot.
// WebViewIdleFrameBenchmarks: one frame of the game (EngineRuntime.Step) with a shown page that does not
// change, against the same frame with the view's object inactive. Goal: at most 0.5 ms more per frame and
// no managed allocation per frame (printed in setup, counted on the main thread).
// WebViewIdleWorkBenchmarks: what the shown, idle view adds to one frame, without the rest of the frame's
// noise: its components' Update and LateUpdate and the frame's draw-list build (FrameBuilder.Build), a
// thousand frames per operation, against the same work with the view's object inactive. Setup checks on
// real frames that an idle view uploads no texture (the page's frame is uploaded once, when it arrives)
// and prints what it adds to the GPU's draw list. Goal: IdleViewWork - NoViewWork <= 0.5 ms, 0 B per frame.
// Run under a display: xvfb-run -a dotnet run -c Release --project bench/Tern.Bench -- --filter '*WebView*'
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client.Boot;
using Tern.Client.Platform;
using Tern.Client.Storage;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Desktop;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using Tern.Engine.UI;

namespace Tern.Bench.Platform;

internal static class WebViewBench
{
    public const int W = 450, H = 800, ViewW = 438, ViewH = 544;

    public const string Page = """
        <!doctype html><html><head><meta charset="utf-8"><style>
        body{margin:0;font-family:sans-serif;background:#f4ead2;color:#3a2e1c;padding:16px}
        h1{color:#1d4e6e} button{width:100%;height:80px;font-size:22px;background:#2f8f5b;color:#fff;border:0}
        </style></head><body><h1>Harbour help</h1><p>A local page for the benchmark, with some text and a button.</p>
        <button>Ask the harbour master</button></body></html>
        """;

    public static string Data = "";

    public static void Start()
    {
        if (BrowserHost.FindExecutable() is null) throw new InvalidOperationException(BrowserHost.INSTALL_HINT);
        Data = Directory.CreateTempSubdirectory("tern-bench-web-").FullName;
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new DesktopBackend(W, H, "bench"), new EngineOptions { DefaultFrameRate = 0, FixedFrameTime = 1f / 60f, PersistentDataPath = Data });
        EngineRuntime.Boot(null);
        Paths.Init();
        EngineRuntime.Step();
        UIManager.Instance.Init();
        Directory.CreateDirectory(Path.Combine(Paths.rootPath, "local_www"));
        File.WriteAllText(Path.Combine(Paths.rootPath, "local_www", "bench.html"), Page);
    }

    /// <summary>A view showing the bench page, once the page sent its first frame, finished, and went quiet for 1 s.</summary>
    public static GameWebView SettledView()
    {
        var view = View();
        int finished = 0;
        view.onPageFinished = _ => finished++;
        view.LoadFromFile("bench.html");
        StepUntil(() => view.FramesShown > 0 && finished > 0, "the page's first frame and finish");
        // Settled: a page that does not change sends no more frames.
        var quiet = Stopwatch.StartNew();
        int frames = view.FramesShown;
        while (quiet.Elapsed < TimeSpan.FromSeconds(1))
        {
            EngineRuntime.Step();
            if (view.FramesShown != frames) { frames = view.FramesShown; quiet.Restart(); }
        }
        return view;
    }

    public static GameWebView View()
    {
        var o = new SceneObject("web");
        o.Node.SetParent(UIManager.GetUIRoot(true)!.Node, worldPositionStays: false);
        // 438 × 544 window pixels: the sample's view on a 450 × 800 window.
        UIRect.Ensure(o).SizeDelta = new Vector2(ViewW * 1.6f, ViewH * 1.6f);
        var v = o.AddComponent<GameWebView>();
        v.fade = false;
        return v;
    }

    // The view is drawn in the frame that takes its first page frame; stepping on until then is the load.
    public static void StepUntil(Func<bool> done, string what)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            if (until.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(what + " did not happen within 30 s");
            EngineRuntime.Step();
        }
    }

    public static void Stop()
    {
        BrowserHost.Shutdown();
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }
}

[Config(typeof(InProcessConfig))]
public class WebViewLoadBenchmarks
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(2).WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance));
    }

    GameWebView? _view;
    string _peerShot = "";

    [GlobalSetup]
    public void Setup()
    {
        WebViewBench.Start();
        _peerShot = Path.Combine(WebViewBench.Data, "peer.png");
    }

    [GlobalCleanup]
    public void Cleanup() => WebViewBench.Stop();

    [IterationSetup(Target = nameof(ColdLoad))]
    public void CloseBrowser()
    {
        DropView();
        BrowserHost.Shutdown();
    }

    [IterationSetup(Target = nameof(WarmLoad))]
    public void KeepBrowser()
    {
        DropView();
        // The browser runs before the iteration starts.
        var v = WebViewBench.View();
        v.LoadFromFile("bench.html");
        WebViewBench.StepUntil(() => v.FramesShown > 0, "the warm-up page's first frame");
        EngineObject.Destroy(v.SceneObject);
        EngineRuntime.Step();
    }

    void DropView()
    {
        if (_view is null) return;
        EngineObject.Destroy(_view.SceneObject);
        _view = null;
        EngineRuntime.Step();
    }

    [Benchmark]
    public void ColdLoad() => Load();

    [Benchmark]
    public void WarmLoad() => Load();

    void Load()
    {
        var v = _view = WebViewBench.View();
        v.LoadFromFile("bench.html");
        WebViewBench.StepUntil(() => v.FramesShown > 0, "the page's first frame");
    }

    [Benchmark(Baseline = true)]
    public void ChromiumScreenshot()
    {
        var psi = new ProcessStartInfo(BrowserHost.FindExecutable()!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-dev-shm-usage", "--disable-extensions", "--user-data-dir=" + Path.Combine(WebViewBench.Data, "peer-profile"),
                     "--screenshot=" + _peerShot, $"--window-size={WebViewBench.ViewW},{WebViewBench.ViewH}",
                     "file://" + Path.Combine(Paths.rootPath, "local_www", "bench.html") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(true); throw new TimeoutException("chromium --screenshot did not exit within 30 s"); }
        if (p.ExitCode != 0 || !File.Exists(_peerShot)) throw new InvalidOperationException("chromium --screenshot failed with " + p.ExitCode);
    }
}

[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class WebViewIdleFrameBenchmarks
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance));
    }

    GameWebView _view = null!;

    void Prepare(bool active)
    {
        WebViewBench.Start();
        _view = WebViewBench.SettledView();
        int frames = _view.FramesShown;
        _view.SceneObject.SetActive(active);
        for (int i = 0; i < 10; i++) EngineRuntime.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) EngineRuntime.Step();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;
        Console.WriteLine($"// WebViewIdleFrame ({(active ? "view shown" : "view inactive")}): EngineRuntime.Step allocates {perFrame} B per frame on the main thread; {_view.FramesShown - frames} page frames came in 210 game frames");
    }

    [GlobalSetup(Target = nameof(IdleView))]
    public void SetupShown() => Prepare(true);

    [GlobalSetup(Target = nameof(NoView))]
    public void SetupInactive() => Prepare(false);

    [GlobalCleanup]
    public void Cleanup() => WebViewBench.Stop();

    [Benchmark]
    public void IdleView() => EngineRuntime.Step();

    [Benchmark(Baseline = true)]
    public void NoView() => EngineRuntime.Step();
}

[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class WebViewIdleWorkBenchmarks
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(20).WithToolchain(InProcessEmitToolchain.Instance));
    }

    const int Frames = 1000;
    GameWebView _view = null!;
    Component[] _parts = [];
    readonly FrameData _frame = new();
    int _pageFrames;

    void Prepare(bool active)
    {
        WebViewBench.Start();
        _view = WebViewBench.SettledView();
        int frames = _view.FramesShown;
        _view.SceneObject.SetActive(active);
        for (int i = 0; i < 10; i++) EngineRuntime.Step();
        // Real frames, drawn: an idle view must not send its texture again.
        int uploads = 0;
        for (int i = 0; i < 200; i++)
        {
            EngineRuntime.Step();
            uploads += DrawStats.LastFrame.Uploads;
        }
        if (active && _view.FramesShown == frames && uploads != 0)
            throw new InvalidOperationException($"an idle view uploaded {uploads} texture(s) in 200 frames");
        Console.WriteLine($"// WebViewIdleWork ({(active ? "view shown" : "view inactive")}): {uploads} uploads in 200 drawn frames; a frame draws {DrawStats.LastFrame}");
        _parts = _view.SceneObject.GetComponentsInChildren<Component>(includeInactive: true);
        _frame.Width = Screen.Width;
        _frame.Height = Screen.Height;
        _pageFrames = _view.FramesShown;
    }

    [GlobalSetup(Target = nameof(IdleViewWork))]
    public void SetupShown() => Prepare(true);

    [GlobalSetup(Target = nameof(NoViewWork))]
    public void SetupInactive() => Prepare(false);

    [GlobalCleanup]
    public void Cleanup()
    {
        // A page frame that came in during the run would have been decoded in it: then the run was not idle.
        if (_view.FramesShown != _pageFrames) Console.WriteLine($"// WebViewIdleWork: {_view.FramesShown - _pageFrames} page frame(s) came in during the run");
        WebViewBench.Stop();
    }

    // The view's share of a frame: its components' passes as the engine runs them, then the draw list.
    void Frame()
    {
        var parts = _parts;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].started && parts[i].IsActiveAndEnabled) parts[i].RunUpdate();
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].started && parts[i].IsActiveAndEnabled) parts[i].RunLateUpdate();
        _frame.FrameNumber++;
        FrameBuilder.Build(_frame);
        FrameBuilder.EndFrame();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void IdleViewWork()
    {
        for (int i = 0; i < Frames; i++) Frame();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void NoViewWork()
    {
        for (int i = 0; i < Frames; i++) Frame();
    }
}
