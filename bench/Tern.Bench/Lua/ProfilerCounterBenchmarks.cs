// What the profiler's always-on counters cost: the Lua environment counts every call across the bridge
// (a field increment on each path). The same rows run in two processes of the same build, one with
// TERN_NO_COUNTERS=1 (the JIT drops the increments: a build without the counters, the baseline) and
// one as shipped. Goal: the counting process within noise of the other (≤ 1.02×).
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
            AddJob(Job.Default.WithId("NoCounters").WithEnvironmentVariables(new EnvironmentVariable("TERN_NO_COUNTERS", "1")).AsBaseline());
            AddJob(Job.Default.WithId("Counters"));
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
        // Both processes must do the same work; only the counting differs.
        long before = _env.CallsToHost;
        _static();
        bool counting = Environment.GetEnvironmentVariable("TERN_NO_COUNTERS") != "1";
        if ((_env.CallsToHost - before == N) != counting)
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
