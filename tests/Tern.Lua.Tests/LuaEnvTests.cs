/*
 * Checks LuaEnv from the C# side: globals and chunk environments, print, type registration,
 * coroutines, module lookup, collector modes and handles used after their release. Tests mostly
 * build an environment with LuaTestEnv.Create, run a short chunk and compare the converted
 * results; Lua integers arrive as long, hence 4L or 10L. Where StackTop is compared with 0, the
 * call under test must have left nothing on the Lua stack. The module tests share WithLoader, and
 * the dead handle tests run one table of member calls against handles made by Make.
 */
using System.Text;

namespace Tern.Lua.Tests;

public class LuaEnvTests
{
    [Fact]
    public void ChunkInEnvironmentTableKeepsNewGlobalsAndReadsThrough()
    {
        using var env = LuaTestEnv.Create();
        env["shared"] = "from _G";
        var scriptEnv = env.NewTable();
        var meta = env.NewTable();
        // Only __index is set: names missing from scriptEnv are read from the globals, while new
        // names are stored in scriptEnv itself.
        meta["__index"] = env.Global;
        scriptEnv.SetMetatable(meta);
        // Releases just the C# handle. scriptEnv still refers to the metatable inside Lua, so the
        // chunk below can read shared through it.
        meta.Dispose();
        env.DoString("created = shared .. '!' function Hello() return created end", "Framework.Launch", scriptEnv);
        Assert.Equal("from _G!", scriptEnv["created"]);
        Assert.Null(env["created"]);
        Assert.IsType<LuaFunction>(scriptEnv["Hello"]);
        // Hello finds created in its chunk's environment after DoString has returned, though the
        // global table has no such name.
        Assert.Equal("from _G!", ((LuaFunction)scriptEnv["Hello"]!).Call()[0]);
    }

    [Fact]
    public void PrintGoesToTheSinkJoinedByTabs()
    {
        var lines = new List<string>();
        using var env = LuaTestEnv.Create(printed: lines);
        env.DoString("print('a', 1, nil, true, 2.5) print()");
        // The bare print() has to yield an empty line of its own, and the nil between other values
        // must not cut the line short.
        Assert.Equal(new[] { "a\t1\tnil\ttrue\t2.5", "" }, lines);
    }

    [Fact]
    public void GlobalsRoundTrip()
    {
        using var env = LuaTestEnv.Create();
        env.SetGlobal("n", 5);
        env["s"] = "x";
        Assert.Equal(5, env.GetGlobal<int>("n"));
        Assert.Equal("x", env.GetGlobal<string>("s"));
        Assert.Null(env["missing"]);
    }

    [Fact]
    public void RestartInPlaceGivesAFreshEnvironmentWithBoundTypes()
    {
        // Disposed by hand and not by using, because the first environment must be gone before the
        // second is created.
        var first = LuaTestEnv.Create();
        first.DoString("leftover = 1");
        first.Dispose();
        using var second = LuaTestEnv.Create();
        Assert.Null(second["leftover"]);
        Assert.Equal(4L, second.Eval("CS.Widget.Twice(2)"));
    }

    [Fact]
    public void RegisteredTypesAppearInEveryNewEnvironment()
    {
        // Registration is static and comes before the environment exists. The plain constructor is
        // used so that no Bind call from LuaTestEnv can supply the type. The next theory registers
        // the same pair again, so a repeat has to be harmless.
        LuaTypes.Register(typeof(Widget.Inner), "RegisteredInner");
        using var env = new LuaEnv();
        Assert.Equal("inner", env.Eval("CS.RegisteredInner.Hello()"));
    }

    // Registered types are bound when a script first names them: from a coroutine too, once per
    // environment, and an unknown name stays nil without an error.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RegisteredTypesBindOnFirstLookUp(bool useShim)
    {
        LuaTypes.Register(typeof(Widget.Inner), "RegisteredInner");
        using var env = new LuaEnv(LuaGcMode.Generational, useShim);
        // The first look-up happens inside a coroutine, and rawequal then checks that the main
        // thread gets the very same object. rawget bypasses metamethods, so a non-nil result shows
        // that the binding was stored in CS. The text form uses the C# name Inner, not the
        // registered one.
        var r = env.DoString("""
            local first = coroutine.wrap(function() return CS.RegisteredInner end)()
            return rawequal(first, CS.RegisteredInner), CS.RegisteredInner.Hello(), CS.NoSuchTypeAnywhere == nil,
                   rawget(CS, "RegisteredInner") ~= nil, tostring(CS.RegisteredInner)
            """);
        Assert.Equal(new object?[] { true, "inner", true, true, "CS.Inner" }, r);
        Assert.Equal(0, env.StackTop);
    }

    [Fact]
    public void CoroutinesCanCallIntoCSharp()
    {
        using var env = LuaTestEnv.Create();
        // co(5) yields Twice(5), which is 10. co(10) resumes with b = 10, and CallBack calls the
        // Lua function with x = 1, giving 11. The second step goes from a coroutine into C# and
        // back into Lua.
        var r = env.DoString("""
            local co = coroutine.wrap(function(a) local b = coroutine.yield(CS.Widget.Twice(a)) return CS.Widget.CallBack(function(x) return x + b end, 1) end)
            return co(5), co(10)
            """);
        Assert.Equal(new object?[] { 10L, 11L }, r);
    }
}

public class ModuleSearchTests
{
    /// <summary>
    /// The caller disposes the result. With ids left out, ModuleIdToPath is null and only the
    /// loader is in play.
    /// </summary>
    private static LuaEnv WithLoader(CustomLoader loader, Func<int, string>? ids = null)
    {
        var env = LuaTestEnv.Create();
        env.AddLoader(loader);
        env.ModuleIdToPath = ids;
        return env;
    }

    [Fact]
    public void StringNamesGoThroughLoaders()
    {
        var asked = new List<string>();
        // The chunk returns its first argument as name, which shows that require passes the module
        // name on. The list shows that the loader was asked exactly once, with the name unchanged.
        using var env = WithLoader((ref string p) => { asked.Add(p); return p == "ui.main" ? Encoding.UTF8.GetBytes("return { name = ... }") : null; });
        Assert.Equal("ui.main", env.Eval("require('ui.main').name"));
        Assert.Equal(new[] { "ui.main" }, asked);
    }

    [Fact]
    public void IntegerNameMapsThroughIdTableAndChunkIsNamedByPath()
    {
        // The loader answers only to the mapped path, so a result proves that 3 was turned into
        // "ui/bag" first. In a chunk's source, Lua uses a leading @ to mark a file name.
        using var env = WithLoader((ref string p) => p == "ui/bag" ? Encoding.UTF8.GetBytes("return debug.getinfo(1, 'S').source") : null,
                                   id => id == 3 ? "ui/bag" : id.ToString());
        Assert.Equal("@ui/bag", env.Eval("require(3)"));
    }

    [Fact]
    public void IntegerNameWithNoLoaderMatchReportsNoSuchFile()
    {
        using var env = WithLoader((ref string _) => null, id => "icon/gold");
        var e = Assert.Throws<LuaException>(() => env.Eval("require(2)"));
        // The message names the mapped path, not the number 2 that the script asked for.
        Assert.Contains("\n\tno such file 'icon/gold' in CustomLoaders!", e.Message);
    }

    [Fact]
    public void IntegerNameWithBadChunkRaisesLoadingError()
    {
        // The source is a deliberate syntax error. The message must carry both the id, 7, and the
        // path with its line, so that a script author can find the module.
        using var env = WithLoader((ref string _) => Encoding.UTF8.GetBytes("return = 1"), id => "ui/broken");
        var e = Assert.Throws<LuaException>(() => env.Eval("require(7)"));
        Assert.StartsWith("error loading module 7 from CustomLoader, ui/broken:1:", e.Message);
    }

    [Fact]
    public void IntegerNameWithThrowingLoaderRaisesCSharpExceptionText()
    {
        using var env = WithLoader((ref string _) => throw new IOException("disk gone"), id => "ui/x");
        var e = Assert.Throws<LuaException>(() => env.Eval("require(5)"));
        // The loader's exception reaches the caller as a LuaException whose text starts with the
        // C# type and message; what follows isn't compared.
        Assert.StartsWith("c# exception in LoadFromCustomLoaders:System.IO.IOException: disk gone", e.Message);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("2.5")]
    [InlineData("abc")]
    public void NonPositiveIntegerNamesAreLeftToOtherSearchers(string name)
    {
        var asked = new List<string>();
        // The id map throws if it is called, so a name wrongly taken for an id would show up in
        // the error text.
        using var env = WithLoader((ref string p) => { asked.Add(p); return null; }, id => throw new InvalidOperationException("must not be asked"));
        var e = Assert.Throws<LuaException>(() => env.DoString($"require('{name}')"));
        Assert.DoesNotContain("must not be asked", e.Message);
        Assert.Contains($"no such file '{name}' in CustomLoaders!", e.Message);  // the string searcher still ran
    }

    [Fact]
    public void FirstLoaderWithBytesWins()
    {
        // Loaders are tried in the order they were added. Null means the loader has nothing for
        // that name and the next is asked; the third is never needed here.
        using var env = LuaTestEnv.Create();
        env.AddLoader((ref string _) => null);
        env.AddLoader((ref string _) => Encoding.UTF8.GetBytes("return 'second'"));
        env.AddLoader((ref string _) => Encoding.UTF8.GetBytes("return 'third'"));
        Assert.Equal("second", env.Eval("require('m')"));
    }
}

public class GcModeTests
{
    [Theory]
    [InlineData(LuaGcMode.Generational)]
    [InlineData(LuaGcMode.Incremental)]
    public void BothCollectorModesFreeGarbageAndKeepIdentity(LuaGcMode mode)
    {
        using var env = new LuaEnv(mode);
        env.Bind(typeof(Widget));
        // The loop makes about 80 MB of strings (20000 × 4096 bytes) and as many widgets. count is
        // in kilobytes, so the limit is 4 MB, reachable only if the garbage was freed. keep must
        // still answer after the full collection.
        var r = env.DoString("""
            local keep = CS.Widget('k')
            for i = 1, 20000 do local s = string.rep('x', 4096) .. i local w = CS.Widget() end
            collectgarbage()
            return collectgarbage('count') < 4096, keep.Name, rawequal(keep, keep)
            """);
        Assert.Equal(new object?[] { true, "k", true }, r);
    }
}

// Handles kept past their value's life: every member must refuse with ObjectDisposedException,
// never touch a closed state (that was a segmentation fault) nor leave the live stack unbalanced.
public class DeadHandleTests
{
    /// <summary>
    /// Passes names, not delegates, so each case is readable in the test results. A new entry in
    /// HandleMembers becomes a case in both theories without further work.
    /// </summary>
    public static TheoryData<string> Members() => new(HandleMembers.Keys);

    /// <summary>
    /// Each entry uses one of the three handles and ignores the others. Getters are assigned to a
    /// discard so that the read really takes place.
    /// </summary>
    private static readonly Dictionary<string, Action<LuaFunction, LuaTable, LuaCallback>> HandleMembers = new()
    {
        ["LuaFunction.Call"] = (f, _, _) => f.Call(1),
        ["LuaFunction.ToDelegate"] = (f, _, _) => f.ToDelegate<Func<int, int>>(),
        ["LuaTable[string] get"] = (_, t, _) => _ = t["a"],
        ["LuaTable[string] set"] = (_, t, _) => t["a"] = 1,
        ["LuaTable[long] get"] = (_, t, _) => _ = t[1],
        ["LuaTable[long] set"] = (_, t, _) => t[1] = 1,
        ["LuaTable.Get<T>(string)"] = (_, t, _) => t.Get<int>("a"),
        ["LuaTable.Get<T>(long)"] = (_, t, _) => t.Get<int>(1),
        ["LuaTable.Length"] = (_, t, _) => _ = t.Length,
        ["LuaTable.Call"] = (_, t, _) => t.Call("f"),
        ["LuaTable.CallMethod"] = (_, t, _) => t.CallMethod("f"),
        ["LuaTable.Cast"] = (_, t, _) => t.Cast<ICalc>().Add(1, 2),
        ["LuaTable.SetMetatable"] = (_, t, _) => t.SetMetatable(null),
        ["LuaTable.Pairs"] = (_, t, _) => t.Pairs(),
        ["LuaCallback.Call"] = (_, _, c) => c.Call(0, 0, 0),
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void MembersOfHandlesOfADisposedEnvironmentThrow(string member)
    {
        var env = LuaTestEnv.Create();
        var (f, t, cb) = Make(env);
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => HandleMembers[member](f, t, cb));
        Assert.False(f.IsAlive || t.IsAlive || cb.IsAlive);
        // IsAlive, equality, hashing and a late Dispose are exempt from the refusal: they must
        // work without throwing even though the environment is gone.
        Assert.NotEqual(f, (object)t);
        _ = f.GetHashCode();
        f.Dispose();
        t.Dispose();
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void MembersOfReleasedHandlesThrowAndLeaveTheStackAlone(string member)
    {
        using var env = LuaTestEnv.Create();
        var (f, t, cb) = Make(env);
        f.Dispose();
        t.Dispose();
        cb.Dispose();
        Assert.Throws<ObjectDisposedException>(() => HandleMembers[member](f, t, cb));
        // Catches a member that pushes something before it notices the dead handle.
        Assert.Equal(0, env.StackTop);
        // Releasing a handle doesn't remove the Lua value: keepme is still a global, and 2 + 1
        // gives 3.
        Assert.Equal(3L, env.Eval("keepme(2)"));
    }

    [Fact]
    public void ADeadArgumentIsRefusedWithTheStackRestored()
    {
        using var env = LuaTestEnv.Create();
        var (f, t, _) = Make(env);
        var dead = env.NewTable();
        dead.Dispose();
        // The receiver is alive and only the argument is dead, so the refusal can come after
        // values have been pushed. The checks below require an empty stack and a function that can
        // still be called.
        Assert.Throws<ObjectDisposedException>(() => f.Call(dead));
        Assert.Throws<ObjectDisposedException>(() => t["b"] = dead);
        Assert.Equal(0, env.StackTop);
        Assert.Equal(3L, f.Call(2)[0]);
    }

    [Fact]
    public void AMetatableFromADisposedEnvironmentIsRefused()
    {
        var other = LuaTestEnv.Create();
        var meta = other.NewTable();
        other.Dispose();
        using var env = LuaTestEnv.Create();
        var t = env.NewTable();
        // The target table belongs to a live environment; the dead metatable alone has to cause
        // the refusal.
        Assert.Throws<ObjectDisposedException>(() => t.SetMetatable(meta));
        Assert.Equal(0, env.StackTop);
    }

    /// <summary>
    /// Makes one handle of each kind. The table has the a and f members that the entries above
    /// name, and the callback is taken from a delegate over keepme, so the tests release it
    /// separately from f.
    /// </summary>
    private static (LuaFunction, LuaTable, LuaCallback) Make(LuaEnv env)
    {
        env.DoString("function keepme(x) return x + 1 end t = { a = 1, f = function() end }");
        var f = env.GetGlobal<LuaFunction>("keepme")!;
        var t = env.GetGlobal<LuaTable>("t")!;
        var cb = LuaCallback.Of(f.ToDelegate<Func<int, int>>())!;
        return (f, t, cb);
    }
}
