// Tern.Fuzz: the fuzzing harness. Under afl-fuzz (scripts/fuzz.sh) it runs one target in SharpFuzz's
// persistent loop; by hand it replays files or folders through a target and prints each outcome.
//   dotnet Tern.Fuzz.dll TARGET                 (under afl-fuzz)
//   dotnet Tern.Fuzz.dll TARGET --replay PATH... (files or folders; exit 1 when one fails)
// NOTE: instrumented assemblies may only run inside Fuzzer.Run (their coverage map is set up there):
// replay with the plain build (fuzz/Tern.Fuzz/bin), not with the instrumented one of scripts/fuzz.sh.
//   dotnet Tern.Fuzz.dll --list
//   dotnet Tern.Fuzz.dll --sproto-schema FILE     (writes the sproto target's schema, for the seeds)
using SharpFuzz;
using Tern.Fuzz;

if (args.Length == 1 && args[0] == "--list")
{
    foreach (var name in FuzzTargets.All.Keys) Console.WriteLine(name);
    return 0;
}
if (args.Length == 2 && args[0] == "--sproto-schema")
{
    File.WriteAllBytes(args[1], Tern.Lua.Tests.Modules.SprotoTestSchema.Bytes);
    return 0;
}
if (args.Length == 0 || !FuzzTargets.All.ContainsKey(args[0]))
{
    Console.Error.WriteLine("usage: Tern.Fuzz TARGET [--replay PATH...]; targets: " + string.Join(", ", FuzzTargets.All.Keys));
    return 2;
}
var target = args[0];
if (args.Length > 1 && args[1] == "--replay")
{
    var failed = 0;
    foreach (var file in args.Skip(2).SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p).Order(StringComparer.Ordinal).ToArray() : new[] { p }))
    {
        try
        {
            FuzzTargets.Run(target, File.ReadAllBytes(file));
            Console.WriteLine("ok    " + file);
        }
        catch (Exception e)
        {
            failed++;
            Console.WriteLine($"FAIL  {file}: {e.GetType().FullName}: {e.Message}");
        }
    }
    return failed == 0 ? 0 : 1;
}
// Out of process: an input that ends the process (a stack overflow, an out-of-memory kill) is then
// one crash, and the fuzzer goes on with a fresh child instead of losing the session.
Fuzzer.OutOfProcess.Run(stream =>
{
    using var ms = new MemoryStream();
    stream.CopyTo(ms);
    FuzzTargets.Run(target, ms.ToArray());
});
return 0;
