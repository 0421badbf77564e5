using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tern.ContentBuilder;

namespace Tern.Release.Tests;

/// <summary>
/// One release package per test run, made by scripts/publish.sh into a temporary folder with a throwaway
/// key pair (made by the content builder's --gen-key), and the updates the tests offer it: content N+1
/// signed by that key, and the same N+1 signed by another key.
/// </summary>
public sealed class ReleasePackageFixture : IDisposable
{
    public const string OldNotes = "the sample content as built in";
    public const string NewNotes = "content 131 of the release test";
    static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(15);

    public string Root { get; } = Directory.CreateTempSubdirectory("tern-release-").FullName;
    public string Package { get; }
    public string Archive { get; }
    public string PublishOutput { get; }
    public string UpdatesSigned => Path.Combine(Root, "updates-signed");
    public string UpdatesForged => Path.Combine(Root, "updates-forged");
    public string BuiltN1 => Path.Combine(Root, "built-131");
    public string Streaming => Path.Combine(Package, "StreamingAssets");

    public ReleasePackageFixture()
    {
        var keys = Path.Combine(Root, "keys");
        var other = Path.Combine(Root, "other-keys");
        foreach (var folder in new[] { keys, other })
        {
            var (code, output) = RunTool("dotnet", [Path.Combine(AppContext.BaseDirectory, "Tern.ContentBuilder.dll"), "--gen-key", folder], null, TimeSpan.FromMinutes(1));
            if (code != 0) throw new InvalidOperationException("--gen-key failed:\n" + output);
        }

        var env = new Dictionary<string, string?>
        {
            [Signing.KeyEnvironmentVariable] = Path.Combine(keys, "update_key.private.pem"),
            ["TERN_ARTIFACTS"] = Path.Combine(Root, "artifacts"),
        };
        var (rc, log) = RunTool("bash", [Path.Combine(RepoRoot.Folder, "scripts", "publish.sh"), "--out", Path.Combine(Root, "out")], env, PublishLimit);
        PublishOutput = log;
        if (rc != 0) throw new InvalidOperationException($"scripts/publish.sh failed ({rc}):\n{log}");
        Package = Regex.Match(log, @"^package (.+)$", RegexOptions.Multiline).Groups[1].Value.Trim();
        Archive = Regex.Match(log, @"^archive (\S+)", RegexOptions.Multiline).Groups[1].Value.Trim();
        if (!Directory.Exists(Package)) throw new InvalidOperationException("publish.sh named no package folder:\n" + log);

        // N+1: the repository's content with the next version and other notes, built the way a release builds.
        var source = Path.Combine(Root, "content-131");
        CopyTree(RepoRoot.Content, source);
        var rulesPath = Path.Combine(source, BuildRules.FileName);
        var rules = JsonNode.Parse(File.ReadAllText(rulesPath))!.AsObject();
        rules["version"] = new JsonObject { ["asset_version"] = 131, ["bundle_version"] = "1.0.131", ["build_version"] = 1073 };
        File.WriteAllText(rulesPath, rules.ToJsonString());
        File.WriteAllText(Path.Combine(source, "Assets", "_Game", "Scripts", "LuaGen", "Update", "Notes.lua"), $"return \"{NewNotes}\"\n");
        new ContentBuild(new ContentBuildOptions { ContentFolder = source, OutputFolder = BuiltN1, Compile = true }).Run();
        foreach (var (folder, key) in new[] { (UpdatesSigned, keys), (UpdatesForged, other) })
        {
            new UpdateBuild(new UpdateBuildOptions { NewFolder = BuiltN1, Bases = [Streaming], OutputFolder = folder, Lzma = true }).Run();
            Signing.SignOutput(folder, Path.Combine(key, "update_key.private.pem"));
        }
    }

    public void Dispose() => Directory.Delete(Root, true);

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Runs a tool to its end; the exit code and everything it printed.</summary>
    public static (int Code, string Output) RunTool(string file, IEnumerable<string> args, IDictionary<string, string?>? env, TimeSpan limit)
    {
        using var run = new ProcessRun(file, args, env);
        var code = run.WaitForExit(limit);
        return (code, run.Output);
    }

    /// <summary>
    /// The packaged executable, as a player starts it: no .NET SDK or runtime settings in its environment,
    /// headless, with a fresh per-user data folder (XDG_DATA_HOME) unless one is given.
    /// </summary>
    public ProcessRun RunPackage(string xdgDataHome, params string[] args)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = xdgDataHome,
            ["PATH"] = "/usr/bin:/bin",
        };
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (name.StartsWith("DOTNET_", StringComparison.Ordinal) || name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase))
                env[name] = null;
        env["DOTNET_ROOT"] = "/nonexistent/dotnet";
        return new ProcessRun(Path.Combine(Package, "Tern.Game"), ["--headless", .. args], env);
    }

    /// <summary>Every boot in the output: the content version it reported and the notes its scripts carry.</summary>
    public static List<(int Version, string Notes)> Boots(string output)
    {
        var boots = new List<(int, string)>();
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        for (var i = 0; i < lines.Count; i++)
        {
            var m = Regex.Match(lines[i], @"^Update\.Flow: content (\d+) \(");
            if (!m.Success) continue;
            var notes = lines.Skip(i + 1).FirstOrDefault(l => l.StartsWith("Update.Flow: notes: ", StringComparison.Ordinal));
            if (notes is null) continue;
            boots.Add((int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), notes["Update.Flow: notes: ".Length..]));
        }
        return boots;
    }
}

/// <summary>Every test of the package shares one publish.</summary>
[CollectionDefinition(Name)]
public sealed class ReleasePackageCollection : ICollectionFixture<ReleasePackageFixture>
{
    public const string Name = "release package";
}

/// <summary>A child process with its output gathered as it comes.</summary>
public sealed class ProcessRun : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();

    public ProcessRun(string file, IEnumerable<string> args, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Add(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Waits for the exit; the exit code, or throws with the output when it takes longer than the limit.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{process.StartInfo.FileName} did not exit within {limit.TotalSeconds} s:\n{Output}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }
}
