/*
 * Checks that the native lpeg library loads into the running Lua and that its matches, captures,
 * grammars and errors work from a script. Most tests go through Run, which requires the module in
 * a new environment and returns the chunk's results. The others look at how the library is loaded:
 * that a single Lua library is mapped in the process, and that a missing file gives a helpful
 * error.
 */
using Tern.Lua.Modules;

namespace Tern.Lua.Tests.Modules;

public class LPegTests
{
    private static bool Available => File.Exists(LPeg.DefaultLibraryPath);

    /// <summary>
    /// Fails with the name of the package to install when the library is absent, so the tests are
    /// not skipped unnoticed. The environment is disposed on return, so chunks should return plain
    /// values and not tables or functions.
    /// </summary>
    private static object?[] Run(string chunk)
    {
        Assert.True(Available, $"{LPeg.DefaultLibraryPath} is missing: install the package {LPeg.PackageName}");
        using var env = new LuaEnv();
        var r = env.DoString("local lpeg = require('lpeg') " + chunk);
        Assert.Equal(0, env.StackTop);
        return r;
    }

    /// <summary>
    /// Without captures a match returns the position after the matched text, so 'ab' against 'abc'
    /// gives 3. Matching starts at the first character and does not search, so 'xab' gives nil.
    /// </summary>
    [Theory]
    [InlineData("return lpeg.match(lpeg.P'ab', 'abc')", 3L)]
    [InlineData("return lpeg.match(lpeg.P'ab', 'xab')", null)]
    [InlineData("return lpeg.match(lpeg.R'09'^1 / tonumber, '123x')", 123L)]
    [InlineData("return lpeg.match(lpeg.C(lpeg.S'abc'^1), 'cabbage')", "cabba")]
    [InlineData("return lpeg.match(lpeg.Cs((lpeg.P'a' / 'o' + 1)^0), 'banana')", "bonono")]
    [InlineData("return lpeg.match(lpeg.P(-1), '')", 1L)]
    [InlineData("return lpeg.type(lpeg.P'x')", "pattern")]
    public void MatchesAndCaptures(string chunk, object? expected)
    {
        Assert.Equal(expected, Run(chunk).FirstOrDefault());
    }

    [Fact]
    public void GrammarSplitsALine()
    {
        // The final * -1 demands the end of the subject, so a partly matched line would fail. An
        // item may be empty, so the two adjacent commas yield "" as the third entry, and blanks
        // around an item stay outside its capture.
        var r = Run("""
            local P, C, Ct, V, S = lpeg.P, lpeg.C, lpeg.Ct, lpeg.V, lpeg.S
            local line = P{ "list",
              list = Ct(V"item" * (P"," * V"item")^0) * -1,
              item = S" \t"^0 * C((1 - S", \t")^0) * S" \t"^0,
            }
            local t = lpeg.match(line, "a, bb ,,ccc")
            return #t, t[1], t[2], t[3], t[4]
            """);
        Assert.Equal(new object?[] { 4L, "a", "bb", "", "ccc" }, r);
    }

    [Theory]
    [InlineData("lpeg.match(lpeg.P'a', 5, 'x')")]           // subject must be a string
    [InlineData("lpeg.P{ 'a', a = lpeg.V'a' * 'x' }")]         // left recursion is rejected
    [InlineData("lpeg.match(lpeg.V'missing', 'x')")]          // open rule outside a grammar
    public void LpegErrorsAreCatchable(string call)
    {
        // The call is wrapped in a function so that errors raised while building the pattern, such
        // as the one for left recursion, also fall inside pcall.
        var r = Run($"local ok, e = pcall(function() return {call} end) return ok, type(e)");
        Assert.Equal(new object?[] { false, "string" }, r);
    }

    [Fact]
    public void OnlyOneLuaIsMapped()
    {
        // Loads lpeg first, since otherwise the map read below might not include what it brings
        // in.
        Run("return lpeg.match(lpeg.P'a', 'a')");
        // A mapping with a file has the path as its sixth field; anonymous ones have fewer and are
        // dropped. One library takes up several mappings, hence Distinct. A second Lua would have
        // its own state and internals, which must not be mixed with the first.
        var lua = File.ReadAllLines("/proc/self/maps")
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length >= 6)
            .Select(f => f[5])
            .Where(p => Path.GetFileName(p).StartsWith("liblua", StringComparison.Ordinal) && !p.Contains("lpeg", StringComparison.Ordinal))
            .Distinct()
            .ToList();
        Assert.Single(lua);
        Assert.Equal(LPeg.LoadedLuaPath(), lua[0]);
    }

    [Fact]
    public void MissingLibraryRaisesANamedError()
    {
        using var env = new LuaEnv();
        // Registering a bad path does not fail by itself; the error comes from require, where a
        // script can catch it.
        LPeg.Register(env, "/nonexistent/liblua5.4-lpeg.so.2");
        var r = env.DoString("local ok, e = pcall(require, 'lpeg') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("install the package lua-lpeg", (string)r[1]!);
        Assert.Contains("/nonexistent/liblua5.4-lpeg.so.2", (string)r[1]!);
        // The failed require leaves nothing behind, so a later one tries again.
        Assert.Equal(false, env.DoString("return package.loaded.lpeg ~= nil")[0]);
    }
}
