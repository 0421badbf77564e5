// What the profiler's call counting costs: the Lua environment counts calls across the bridge while the
// overlay is shown, and tests one flag per call while it is hidden. The same rows run in processes of the
// same build: TERN_NO_COUNTERS=1 (the JIT drops the test: a build without counters, the baseline), as
// shipped with the overlay hidden ("Off"), and counting ("On", TERN_COUNT_CALLS=1). Goal: Off within
// noise of the baseline (≤ 1.02×).
//   StaticCalls: 1,000 static calls from one Lua loop
//   FrameMix: 1,000 property writes and 1,000 instance calls, as a screen script makes in a frame
//   Callbacks: 1,000 C# -> Lua calls of a function taking a string
// One process differs from the next by more than the flag costs, so every job runs in several launches:
// read "Median ratio" with "Launch medians" beside it. scripts/counter-cost.sh counts the instructions the
// same rows retire in each build, a figure that does not move with the machine's load.
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*ProfilerCounter*'
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tern.Bench.Support;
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
            static Job Launches(string id) => Job.Default.WithLaunchCount(4).WithWarmupCount(3).WithIterationCount(10).WithId(id);
            // The environments differ in one character (the process's memory layout moves with their size);
            // the baseline runs again last, so the rows show what order and drift alone do to the same build.
            static Job With(Job job, string noCounters, string countCalls) => job.WithEnvironmentVariables(
                new EnvironmentVariable("TERN_NO_COUNTERS", noCounters), new EnvironmentVariable("TERN_COUNT_CALLS", countCalls));
            AddJob(With(Launches("NoCounters"), "1", "0").AsBaseline());
            AddJob(With(Launches("Off"), "0", "0"));
            AddJob(With(Launches("On"), "0", "1"));
            AddJob(With(Launches("NoCountersAgain"), "1", "0"));
            AddColumn(StatisticColumn.Median, LaunchColumns.MedianRatio, LaunchColumns.LaunchSpread);
        }
    }

    private CounterRows _rows = null!;

    [GlobalSetup]
    public void Setup() => _rows = new CounterRows();

    [GlobalCleanup]
    public void Cleanup() => _rows.Dispose();

    [Benchmark(OperationsPerInvoke = CounterRows.N)]
    public void StaticCalls() => _rows.StaticCalls();

    [Benchmark(OperationsPerInvoke = CounterRows.N)]
    public void FrameMix() => _rows.FrameMix();

    [Benchmark(OperationsPerInvoke = CounterRows.N)]
    public void Callbacks() => _rows.Callbacks();
}

/// <summary>The profiler counter rows: one Lua environment and the three kinds of bridge traffic.</summary>
public sealed class CounterRows : IDisposable
{
    public const int N = 1000;
    private readonly LuaEnv _env;
    private readonly Action _static, _mix;
    private readonly Action<string> _callback;

    public CounterRows()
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

    public void StaticCalls() => _static();

    public void FrameMix() => _mix();

    public void Callbacks()
    {
        for (int i = 0; i < N; i++) _callback("chat line");
    }

    public Action Row(string name) => name switch
    {
        "StaticCalls" => StaticCalls,
        "FrameMix" => FrameMix,
        "Callbacks" => Callbacks,
        _ => throw new ArgumentException($"no row \"{name}\" (StaticCalls, FrameMix, Callbacks)"),
    };

    /// <summary>
    /// Runs a row <paramref name="warmup"/> times, waits for the runtime to finish compiling the hot code,
    /// then <paramref name="count"/> times: the work whose instructions scripts/counter-cost.sh counts.
    /// </summary>
    public static void Work(string row, int warmup, int count)
    {
        using var rows = new CounterRows();
        var run = rows.Row(row);
        for (int i = 0; i < warmup; i++) run();
        // Tiered compilation moves hot methods to optimised code on a background thread after a pause.
        Thread.Sleep(2000);
        for (int i = 0; i < warmup; i++) run();
        Thread.Sleep(500);
        for (int i = 0; i < count; i++) run();
    }

    public void Dispose() => _env.Dispose();
}
