/*
 * Guards the Lua view of the C# bindings from three sides. One test compares the committed
 * definition file with freshly generated text, one scans the sample scripts for CS names that the
 * bindings lack, and one generates definitions for the small Sample types below and checks the
 * exact text. After a change to the bindings the first test fails until the file is written again.
 */
using System.Text.RegularExpressions;
using Tern.Client.Boot;
using Tern.Client.Scripting;
using Tern.Lua;
using Tern.Lua.Bridge;
using Xunit;

namespace Tern.Game.Tests;

public class ScriptApiTests
{
    [Fact]
    public void The_committed_definition_file_matches_the_bindings()
    {
        string path = Path.Combine(RepoRoot.Folder, "types", ScriptApiFile.FileName);
        Assert.True(File.Exists(path), $"{path} is missing: run `dotnet run --project src/Tern.Game -- --write-api types`");
        string committed = File.ReadAllText(path);
        Assert.True(committed == ScriptApiFile.Text(),
            "types/cs.lua is out of date with the bindings: run `dotnet run --project src/Tern.Game -- --write-api types` and commit it");
    }

    [Fact]
    public void Every_CS_name_the_sample_scripts_use_exists()
    {
        // Runs before the bound types are listed, so the lookup by Lua name includes the client's
        // bindings.
        ClientBindings.Register();
        var bound = LuaTypes.Bound().ToDictionary(b => b.Name, b => b.Type);
        // For CS.Text.Value the groups are Text and Value; for a bare CS.Text the second group
        // does not match and only the type is checked.
        var use = new Regex(@"\bCS\.([A-Za-z_]\w*)(?:\.([A-Za-z_]\w*))?");
        var missing = new List<string>();
        int seen = 0;
        foreach (var file in Directory.EnumerateFiles(RepoRoot.Content, "*.lua", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string line = lines[i];
                // Cuts the line at its first "--", so names mentioned in a trailing comment are
                // not counted as uses.
                int comment = line.IndexOf("--", StringComparison.Ordinal);
                if (comment >= 0) line = line[..comment];
                foreach (Match m in use.Matches(line))
                {
                    seen++;
                    string where = $"{Path.GetRelativePath(RepoRoot.Folder, file)}:{i + 1}";
                    if (!bound.TryGetValue(m.Groups[1].Value, out var type))
                    {
                        missing.Add($"{where}: CS.{m.Groups[1].Value}");
                        // Without a type there are no members to look up, so one wrong name gives
                        // one entry.
                        continue;
                    }
                    // A name straight after the type is reached through the type itself, so only
                    // static members count here.
                    if (m.Groups[2].Success && !ScriptApi.MemberNames(type).Static.Contains(m.Groups[2].Value))
                        missing.Add($"{where}: CS.{m.Groups[1].Value}.{m.Groups[2].Value}");
                }
            }
        }
        // Without this, a scan that matched nothing would pass with an empty missing list.
        Assert.True(seen > 0, "no CS. use found under content/: the scan looks in the wrong place");
        Assert.True(missing.Count == 0, "names the bindings do not have:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Definitions_describe_members_as_the_bridge_binds_them()
    {
        string text = ScriptApi.Definitions([(typeof(Sample), "Sample"), (typeof(SampleKind), "SampleKind")]);
        Assert.Contains("---@class CS.Sample: CS.Object\n---@overload fun(): CS.Sample\n---@overload fun(n: integer): CS.Sample\n", text);
        Assert.Contains("---@field Count integer # static, read-only\n", text);
        Assert.Contains("---@field Name string\n", text);
        Assert.Contains("---@field Kind CS.SampleKind\n", text);
        // Overloads share one function: the first gives the signature, the second becomes an
        // overload line with its defaulted b marked optional.
        Assert.Contains("---@overload fun(self: CS.Sample, a: integer, b?: string): boolean\n---@param a integer\n---@return boolean\nfunction _CS_Sample:Try(a) end\n", text);
        Assert.Contains("---@param ... number\n---@return number\nfunction _CS_Sample.Sum(...) end\n", text);
        // The out parameter leaves the argument list and becomes a second return value.
        Assert.Contains("---@param text string\n---@return boolean\n---@return integer\nfunction _CS_Sample.Parse(text) end\n", text);
        // "end" is a Lua keyword, so the parameter gains an underscore; the enum member below is
        // quoted as a key instead.
        Assert.Contains("---@param end_ fun(obj: boolean)\nfunction _CS_Sample:OnDone(end_) end\n", text);
        // An event is described as a method that takes "+" or "-" and the handler.
        Assert.Contains("---@param op \"+\"|\"-\"\n---@param handler fun(obj: string)\nfunction _CS_Sample:Changed(op, handler) end\n", text);
        Assert.Contains("---@enum CS.SampleKind\n_CS_SampleKind = {\n    A = 0,\n    [\"end\"] = 7,\n}\n", text);
        Assert.DoesNotContain("Hidden", text);
    }

    public enum SampleKind { A = 0, end = 7 }

    /// <summary>
    /// Each member stands for one case of the generator. Only the signatures matter, so changing
    /// one means changing the expected text above.
    /// </summary>
    public sealed class Sample
    {
        public Sample() { }
        public Sample(int n) { }
        public static int Count => 0;
        public string Name { get; set; } = "";
        public SampleKind Kind;
        public bool Try(int a) => true;
        public bool Try(int a, string b = "") => true;
        public static double Sum(params double[] xs) => xs.Sum();
        public static bool Parse(string text, out int value) { value = 0; return true; }
        public void OnDone(Action<bool> end) { }
        public event Action<string>? Changed { add { } remove { } }
        /// <summary>
        /// Internal, so it must not appear in the definitions.
        /// </summary>
        internal void Hidden() { }
    }
}
