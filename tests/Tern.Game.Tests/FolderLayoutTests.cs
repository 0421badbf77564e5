/*
 * Runs scripts/folder-deps.py once for each project in the repository and fails when it reports a
 * cycle between that project's folders. ProjectFolders finds the projects on disk, so a new one is
 * checked without being listed here, and Projects turns them into separate test cases. A further
 * test guards the search itself.
 */
using System.Diagnostics;
using Xunit;

namespace Tern.Game.Tests;

// The folders of every project form a layered stack: scripts/folder-deps.py lists which folder names
// which, and fails on a cycle. docs/ARCHITECTURE.md shows the lists.
public class FolderLayoutTests
{
    /// <summary>
    /// A directory counts only if a .csproj lies directly in it. Names come out as "src/Tern.Lua",
    /// the form the script receives as its argument.
    /// </summary>
    static List<string> ProjectFolders() =>
        [.. from g in new[] { "src", "tools", "tests", "bench" }
            from dir in Directory.EnumerateDirectories(Path.Combine(RepoRoot.Folder, g)).Order(StringComparer.Ordinal)
            where Directory.EnumerateFiles(dir, "*.csproj").Any()
            select g + "/" + Path.GetFileName(dir)];

    public static TheoryData<string> Projects() => new(ProjectFolders());

    [Fact]
    public void Every_source_and_tool_project_is_checked()
    {
        // If the search missed projects, the theory below would simply run fewer cases and still
        // pass; these known names catch that.
        var projects = ProjectFolders();
        Assert.Contains("src/Tern.Client", projects);
        Assert.Contains("src/Tern.Lua", projects);
        Assert.Contains("tools/Tern.ContentBuilder", projects);
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public async Task The_folders_of_a_project_have_no_cycle(string project)
    {
        var start = new ProcessStartInfo("python3")
        {
            WorkingDirectory = RepoRoot.Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "scripts/folder-deps.py", project, "--strict" }) start.ArgumentList.Add(arg);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the executable cannot be found.
            throw new InvalidOperationException("the folder check needs python3 on the PATH (install python3): " + e.Message, e);
        }
        using (process)
        {
            // Both pipes are drained before waiting for the exit: a child blocked on a full pipe
            // would never end.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            var text = await output;
            Assert.True(process.ExitCode == 0,
                $"{project}: {(text.Split('\n').FirstOrDefault(l => l.StartsWith("cycle:", StringComparison.Ordinal)) ?? "folder-deps.py failed")}\n{text}{await errors}");
            Assert.EndsWith("no cycle", text.TrimEnd());
        }
    }
}
