using BenchmarkDotNet.Running;

// Run one suite with: dotnet run -c Release --project bench/Tern.Bench -- --filter '*Lua*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
