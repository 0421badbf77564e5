// The headless boot to the entry chunk from built content: the executable's whole start (folders, logger,
// hub, Lua environment with every binding, version file, manifest, asset-id table out of "lua.u", then
// "Framework.Launch" and its first frame), against the bare engine starting one frame of an empty scene.
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*Boot*'
using BenchmarkDotNet.Attributes;
using Tern.ContentBuilder;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Game;
using Tern.Engine.Runtime;

namespace Tern.Bench.Boot;

[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class BootBenchmarks
{
    string root = "";
    string built = "";
    string data = "";
    string[] args = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tern-bench-boot-").FullName;
        built = Path.Combine(root, "built");
        data = Path.Combine(root, "data");
        new ContentBuild(new ContentBuildOptions { ContentFolder = RepoRoot.Content, OutputFolder = built }).Run();
        // One frame: the entry chunk runs in the hub's start, before the first update. No update server.
        args = ["--headless", "--frames", "1", "--fixed-dt", "0.02", "--streaming", built, "--data", data, "--args", "no-update"];
        EngineLog.EchoToConsole = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "engine only: one frame of an empty scene")]
    public int EngineOnly()
    {
        EngineRuntime.ResetForTests();
        return EngineRuntime.Run(new HeadlessBackend(), new EngineOptions { MaxFrames = 1, FixedFrameTime = 0.02f, PersistentDataPath = data },
            () => _ = new SceneObject("empty"));
    }

    [Benchmark(Description = "client: boot to Framework.Launch from built content")]
    public int ClientBoot()
    {
        EngineRuntime.ResetForTests();
        int code = Launcher.Run(args, TextWriter.Null, TextWriter.Null, () => EngineLog.EchoToConsole = false);
        if (code != 0) throw new InvalidOperationException($"the boot ended with exit code {code}");
        return code;
    }
}
