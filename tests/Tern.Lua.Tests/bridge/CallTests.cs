/*
 * Exercises the everyday rules of calling C# from Lua: overload choice, by-reference results,
 * construction, object identity, collections and events, and then the counters for calls in each
 * direction. Each test creates its own environment with LuaTestEnv, exposes objects as globals,
 * evaluates Lua and compares the values that come back. Lua integers arrive as long and floats as
 * double, which is why expected values are written as 3L or 0.0.
 */
namespace Tern.Lua.Tests.Bridge;

public class CallTests
{
    /// <summary>
    /// Argument count and Lua type together pick the overload: 3 goes to int and 3.5 to double,
    /// while two arguments select the one that returns two:3. Sum() shows that a variable-length
    /// parameter accepts no arguments, and Greet fills in hello when the greeting is left out.
    /// </summary>
    [Theory]
    [InlineData("w:Describe(3)", "int:3")]
    [InlineData("w:Describe(3.5)", "double:3.5")]
    [InlineData("w:Describe('s')", "string:s")]
    [InlineData("w:Describe(true)", "bool:True")]
    [InlineData("w:Describe(w)", "widget:w")]
    [InlineData("w:Describe(1, 2)", "two:3")]
    [InlineData("w:Sum()", 0L)]
    [InlineData("w:Sum(1, 2, 3)", 6L)]
    [InlineData("w:Greet('bob')", "hello bob")]
    [InlineData("w:Greet('bob', 'hi')", "hi bob")]
    [InlineData("w:Greet('bob', 'hi', 2)", "hi bob hi bob")]
    public void OverloadsResolveByCountAndLuaTypes(string expr, object expected)
    {
        using var env = LuaTestEnv.Create();
        env["w"] = new Widget("w");
        Assert.Equal(expected, env.Eval(expr));
    }

    [Fact]
    public void NoMatchingOverloadNamesTheArguments()
    {
        using var env = LuaTestEnv.Create();
        env["w"] = new Widget("w");
        var e = Assert.Throws<LuaException>(() => env.Eval("w:Describe({}, {}, {})"));
        Assert.Contains("Widget.Describe: no overload takes these 3 argument(s) (table, table, table)", e.Message);
    }

    /// <summary>
    /// With a dot, 3 lands in the place of self, so the call has no widget to act on.
    /// </summary>
    [Fact]
    public void DotInsteadOfColonIsExplained()
    {
        using var env = LuaTestEnv.Create();
        env["w"] = new Widget("w");
        var e = Assert.Throws<LuaException>(() => env.Eval("w.Describe(3)"));
        Assert.Contains("use ':' rather than '.'", e.Message);
    }

    [Fact]
    public void OutAndRefComeBackAsExtraResults()
    {
        using var env = LuaTestEnv.Create();
        Assert.Equal(new object?[] { true, 5L }, env.DoString("return CS.Widget.TryHalf(10)"));
        // The half, 3, is returned even though the flag is false, so a script can rely on two
        // results in both cases.
        Assert.Equal(new object?[] { false, 3L }, env.DoString("return CS.Widget.TryHalf(7)"));
        Assert.Equal(new object?[] { 2L, "a!" }, env.DoString("return CS.Widget.Bump(1, 'a')"));
    }

    [Fact]
    public void CallingTheTypeConstructs()
    {
        using var env = LuaTestEnv.Create();
        var r = env.DoString("local a = CS.Widget() local b = CS.Widget('named') return a.Name, b.Name, a:GetType().Name, a ~= b, CS.Vector3().X");
        Assert.Equal(new object?[] { "", "named", "Widget", true, 0.0 }, r);
    }

    [Fact]
    public void OneObjectHasOneIdentity()
    {
        using var env = LuaTestEnv.Create();
        // t[b] is the strict check, since Lua table lookup ignores __eq and finds the entry only
        // if a and b are the same userdata. The two Vector3 values are created separately and are
        // still equal under ==.
        var r = env.DoString("""
            local a, b = CS.Widget.GetShared(), CS.Widget.GetShared()
            local t = { [a] = 1 }
            local other = CS.Widget()
            return rawequal(a, b), a == b, t[b], a == other, CS.Vector3(1, 2, 3) == CS.Vector3(1, 2, 3)
            """);
        Assert.Equal(new object?[] { true, true, 1L, false, true }, r);
    }

    [Fact]
    public void IdentityOutlivesALuaCollection()
    {
        using var env = LuaTestEnv.Create();
        var w = new Widget("keep");
        env["w"] = w;
        // Removes the last Lua reference and collects, while the C# local keeps the widget alive.
        // Pushing it again must give a working userdata rather than a stale one, and both globals
        // must share it.
        env.DoString("w = nil collectgarbage() collectgarbage()");
        env["w"] = w;
        env["w2"] = w;
        Assert.True((bool)env.Eval("rawequal(w, w2) and w.Name == 'keep'")!);
        Assert.Same(w, env.GetGlobal<Widget>("w"));
    }

    [Fact]
    public void IndexersAndCollections()
    {
        using var env = LuaTestEnv.Create();
        env["list"] = new List<string> { "a", "b" };
        env["dict"] = new Dictionary<string, int> { ["x"] = 1 };
        // Indexes go to the C# indexer and start at 0, unlike Lua tables. After Add('c') and
        // list[0] = 'z' the list is z, b, c, so list[2] is c and #list equals Count, 3.
        var r = env.DoString("list:Add('c') list[0] = 'z' return list.Count, list[0], list[2], dict:get_Item('x'), dict:ContainsKey('y'), #list");
        Assert.Equal(new object?[] { 3L, "z", "c", 1L, false, 3L }, r);
    }

    [Fact]
    public void EventsAcceptAndRemoveScriptFunctions()
    {
        using var env = LuaTestEnv.Create();
        var w = new Widget();
        env["w"] = w;
        env.DoString("seen = {} f = function(s) seen[#seen + 1] = s end w:Changed('+', f)");
        w.Raise("one");
        // Removal converts f a second time, so it works only if that delegate equals the one added
        // earlier. The later Raise must leave seen at one entry.
        env.DoString("w:Changed('-', f)");
        w.Raise("two");
        Assert.Equal(1L, env.Eval("#seen"));
        Assert.Equal("one", env.Eval("seen[1]"));
        Assert.Equal(0, w.ChangedCount);
        var e = Assert.Throws<LuaException>(() => env.DoString("w:Changed('*', f)"));
        Assert.Contains("must be '+' or '-'", e.Message);
    }
}

public class BridgeCounterTests
{
    [Fact]
    public void Each_crossing_counts_once_each_way_while_counting_is_on()
    {
        using var env = LuaTestEnv.Create();
        // CountCalls is static and shared by all environments, so the earlier value is saved and
        // put back in the finally block even when an assertion fails.
        bool was = LuaEnv.CountCalls;
        env["w"] = new Widget("w");
        var fn = (LuaFunction)env.Eval("function() return 1 end")!;
        env.DoString("w:Sum(1) CS.Widget.Twice(1)"); // first look-ups build the bindings
        try
        {
            LuaEnv.CountCalls = false;
            env.DoString("for i = 1, 10 do w:Sum(i) end");
            fn.Call();
            Assert.Equal((0L, 0L), (env.CallsToHost, env.CallsToLua));
            LuaEnv.CountCalls = true;
            env.DoString("for i = 1, 10 do w:Sum(i) CS.Widget.Twice(i) end");
            for (int i = 0; i < 3; i++) fn.Call();
            // Ten rounds of two C# calls make 20, and the three fn.Call() make 3. The DoString
            // that runs the loop is not counted as a call to Lua.
            Assert.Equal(20, env.CallsToHost);
            Assert.Equal(3, env.CallsToLua);
        }
        finally
        {
            LuaEnv.CountCalls = was;
        }
    }
}
