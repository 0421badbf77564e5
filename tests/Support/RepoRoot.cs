// Linked into every test project (and the benchmarks) that reads the repository's own files.
using System.Runtime.CompilerServices;

namespace Tern.Tests.Support;

/// <summary>
/// The repository this build came from, found from this source file's place in it: build output may
/// live anywhere (--artifacts-path), and benchmarks run from a generated project folder.
/// </summary>
public static class RepoRoot
{
    /// <summary>The folder that holds Tern.slnx.</summary>
    public static string Folder => Find();

    /// <summary>The sample game's source content.</summary>
    public static string Content => Path.Combine(Find(), "content");

    static string Find([CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tern.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository (the folder of Tern.slnx) was not found above " + here);
    }
}
