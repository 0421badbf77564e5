// Every committed fuzz corpus file goes through its target, as the fuzzer ran it: each must parse or
// fail with its parser's own error, within the allocation and disk bounds the targets check. A crash
// found once and fixed stays fixed because its input (or its minimised cousin) is in the corpus.
using System.Collections.Concurrent;

namespace Tern.Fuzz.Tests;

public class CorpusReplayTests
{
    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach (var t in FuzzTargets.All.Keys) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_corpus_input_parses_or_fails_cleanly(string target)
    {
        var dir = Path.Combine(RepoRoot(), "fuzz", "corpus", target);
        Assert.True(Directory.Exists(dir), $"no corpus for fuzz target '{target}' in {dir}: run scripts/fuzz.sh {target} MINUTES");
        var files = Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        var failures = EngineThread.Run(() =>
        {
            var found = new List<string>();
            foreach (var f in files)
            {
                try
                {
                    FuzzTargets.Run(target, File.ReadAllBytes(f));
                }
                catch (Exception e)
                {
                    found.Add($"{Path.GetFileName(f)}: {e.GetType().FullName}: {e.Message}");
                }
            }
            return found;
        });
        Assert.True(failures.Count == 0, $"{failures.Count} of {files.Length} '{target}' inputs failed:\n" + string.Join("\n", failures));
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tern.slnx")))
                return d.FullName;
        throw new InvalidOperationException("the repository (Tern.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// One thread for every replay: the engine takes the first thread that runs a target as its main
    /// thread, and xunit may run each theory row on another.
    /// </summary>
    static class EngineThread
    {
        static readonly BlockingCollection<Action> s_work = new();

        static EngineThread()
        {
            new Thread(() =>
            {
                foreach (var a in s_work.GetConsumingEnumerable()) a();
            }) { IsBackground = true, Name = "fuzz replay" }.Start();
        }

        public static T Run<T>(Func<T> f)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            s_work.Add(() =>
            {
                try { done.SetResult(f()); }
                catch (Exception e) { done.SetException(e); }
            });
            return done.Task.GetAwaiter().GetResult();
        }
    }
}
