// What the profiler's call counting costs: the Lua environment counts calls across the bridge while the
// overlay is shown, and tests one flag per call while it is hidden. The same rows run in three processes
// of the same build: TERN_NO_COUNTERS=1 (the JIT drops the test: a build without counters, the baseline),
// as shipped with the overlay hidden ("Off"), and counting ("On", TERN_COUNT_CALLS=1). Goal: Off within
// noise of the baseline (≤ 1.02×).
//   StaticCalls: 1,000 static calls from one Lua loop
//   FrameMix: 1,000 property writes and 1,000 instance calls, as a screen script makes in a frame
//   Callbacks: 1,000 C# -> Lua calls of a function taking a string
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*ProfilerCounter*'
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tern.Lua;

namespace Tern.Bench.Lua;

[MemoryDiagnoser]
[Config(typeof(CountersConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByMethod)]
public class ProfilerCounterBenchmarks
{
    private sealed class CountersConfig : ManualConfig
    {
        public CountersConfig()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(20).WithId("NoCounters").WithEnvironmentVariables(new EnvironmentVariable("TERN_NO_COUNTERS", "1")).AsBaseline());
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(20).WithId("Off"));
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(20).WithId("On").WithEnvironmentVariables(new EnvironmentVariable("TERN_COUNT_CALLS", "1")));
        }
    }

    private const int N = 1000;
    private LuaEnv _env = null!;
    private Action _static = null!, _mix = null!;
    private Action<string> _callback = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.Bind(typeof(BenchTarget));
        _env.SetGlobal("obj", new BenchTarget());
        var fns = _env.DoString("""
            local T, obj = CS.BenchTarget, obj
            local function static_call() local Add = T.Add for i = 1, 1000 do local r = Add(1, 2) end end
            local function frame_mix() for i = 1, 1000 do obj.Value = i obj:Inc(1) end end
            function onText(s) end
            return static_call, frame_mix
            """);
        _static = ((LuaFunction)fns[0]!).ToDelegate<Action>();
        _mix = ((LuaFunction)fns[1]!).ToDelegate<Action>();
        _callback = _env.GetGlobal<LuaFunction>("onText")!.ToDelegate<Action<string>>();
        // The processes must do the same work; only the counting differs.
        long before = _env.CallsToHost;
        _static();
        bool counting = Environment.GetEnvironmentVariable("TERN_COUNT_CALLS") == "1" && Environment.GetEnvironmentVariable("TERN_NO_COUNTERS") != "1";
        if (LuaEnv.CountCalls != counting || (_env.CallsToHost - before == N) != counting)
            throw new InvalidOperationException($"counted {_env.CallsToHost - before} calls with counting {(counting ? "on" : "off")}");
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public void StaticCalls() => _static();

    [Benchmark(OperationsPerInvoke = N)]
    public void FrameMix() => _mix();

    [Benchmark(OperationsPerInvoke = N)]
    public void Callbacks()
    {
        for (int i = 0; i < N; i++) _callback("chat line");
    }
}
