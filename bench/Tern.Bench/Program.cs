using BenchmarkDotNet.Running;

// Run one suite with: dotnet run -c Release --project bench/Tern.Bench -- --filter '*Lua*'
// `--counter-work ROW WARMUP COUNT` runs one profiler counter row without timing it (scripts/counter-cost.sh).
if (args is ["--counter-work", var row, var warmup, var count])
{
    Tern.Bench.Lua.CounterRows.Work(row, int.Parse(warmup), int.Parse(count));
    return;
}
if (args is ["--mesh-work", var which, var frames])
{
    var b = new Tern.Bench.Rendering.MeshModifierFrameBenchmarks();
    Action step;
    if (which == "Modifiers") { b.SetupModifiers(); step = b.Modifiers; }
    else { b.SetupPlain(); step = which == "Plain" ? b.Plain : b.PlainPlusLoop; }
    for (int i = 0, n = int.Parse(frames); i < n; i++) step();
    b.Cleanup();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
