using BenchmarkDotNet.Running;

// Run one suite with: dotnet run -c Release --project bench/Tern.Bench -- --filter '*Lua*'
// `--counter-work ROW WARMUP COUNT` runs one profiler counter row without timing it (scripts/counter-cost.sh).
if (args is ["--counter-work", var row, var warmup, var count])
{
    Tern.Bench.Lua.CounterRows.Work(row, int.Parse(warmup), int.Parse(count));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
