/*
 * Checks script functions and tables used from C#: as delegates in callback slots, as parameters,
 * and as implementations of an interface. It then covers their lifetime, which two garbage
 * collectors share. A C# handle or delegate keeps its Lua value alive until it is disposed or,
 * after finalization, until Tick releases it, and a C# object held by Lua lives until Lua collects
 * its userdata. The lifetime tests therefore depend on the order in which the collectors run.
 */
namespace Tern.Lua.Tests.Bridge;

public class DelegateTests
{
    [Fact]
    public void ScriptFunctionsFillCallbackSlotsOfManyShapes()
    {
        using var env = LuaTestEnv.Create();
        var w = new Widget();
        env["w"] = w;
        // The functions write into the global table got, so their effects can be read back after
        // C# has invoked the delegates.
        env.DoString("""
            got = {}
            w.onReply = function(rsp) got.reply = rsp end
            w.OnPair = function(n, s) got.pair = n .. s end
            w.Filter = function(n) return n > 2 end
            w.OnBytes = function(b) got.bytes = #b end
            """);
        w.onReply!("ok");
        w.OnPair!(4, "x");
        // Leading zero bytes must survive, so the script has to see a length of 3.
        w.OnBytes!(new byte[] { 0, 0, 7 });
        Assert.True(w.Filter!(3));
        Assert.False(w.Filter!(1));
        Assert.Equal(new object?[] { "ok", "4x", 3L }, env.DoString("return got.reply, got.pair, got.bytes"));
        // The function is converted to the delegate type the slot declares, not to a general
        // wrapper.
        Assert.IsType<Host2LuaDelegate>(w.onReply);
    }

    [Fact]
    public void DelegateWithOutParameterReadsExtraResults()
    {
        using var env = LuaTestEnv.Create();
        // The first Lua result becomes the return value and the second fills the out parameter.
        // For "12" the function returns true, 12; for "x" tonumber gives nil, so it returns false,
        // 0, and n or 0 still supplies a number for the int.
        var fn = (LuaFunction)env.Eval("function(s) local n = tonumber(s) return n ~= nil, n or 0 end")!;
        var parse = fn.ToDelegate<TryParseLike>();
        Assert.True(parse("12", out int v));
        Assert.Equal(12, v);
        Assert.False(parse("x", out v));
    }

    [Fact]
    public void CSharpCallsScriptFunctionPassedAsParameter()
    {
        using var env = LuaTestEnv.Create();
        Assert.Equal(21L, env.Eval("CS.Widget.CallBack(function(x) return x * 3 end, 7)"));
        // The callback returns nothing, so its effect is checked through the global last, which it
        // sets.
        Assert.Equal("done", env.Eval("CS.Widget.CallHost(function(s) last = s end, 'hey')"));
        Assert.Equal("hey", env.Eval("last"));
    }

    [Fact]
    public void DelegateHandedBackToLuaIsTheOriginalFunction()
    {
        using var env = LuaTestEnv.Create();
        var w = new Widget();
        env["w"] = w;
        // Reading the slot from Lua must give the very function that was stored, hence rawequal.
        // The statements sit in a function called on the spot because Eval takes an expression.
        Assert.True((bool)env.Eval("(function() local f = function() end w.onReply = f return rawequal(w.onReply, f) end)()")!);
    }

    [Fact]
    public void TableCastToInterfaceCallsMethodsWithSelf()
    {
        using var env = LuaTestEnv.Create();
        // The methods are written with a colon, so they work only if the bridge passes the table
        // itself as the first argument; without it self.log would fail. Calc has no members of its
        // own and finds them through __index.
        env.DoString("""
            HostCallLua = { log = {} }
            function HostCallLua:Trigger(isenter, id) self.log[#self.log + 1] = tostring(isenter) .. id end
            function HostCallLua:DisTrigger(isenter, id, owner) self.log[#self.log + 1] = 'd' .. id .. owner end
            function HostCallLua:CallLuaEvent(id) self.log[#self.log + 1] = 'e' .. id end
            Calc = setmetatable({}, { __index = { Add = function(self, a, b) return a + b end, Name = function() return 'calc' end } })
            """);
        var host = env.GetGlobal<LuaTable>("HostCallLua")!.Cast<IHostCall>();
        host.Trigger(true, 3);
        host.DisTrigger(false, 4, 5);
        host.CallLuaEvent(7);
        Assert.Equal("true3,d45,e7", env.Eval("table.concat(HostCallLua.log, ',')"));
        Assert.Equal("calc5", env.Eval("CS.Widget.CallCalc(Calc)"));   // inherited through __index
        // Casting an empty table succeeds. A missing method is reported only when it is called, by
        // interface and method name.
        var missing = env.NewTable().Cast<ICalc>();
        Assert.Contains("ICalc.Add is not implemented", Assert.Throws<LuaException>(() => missing.Add(1, 2)).Message);
    }

    [Fact]
    public void DisposeWithLiveDelegatesSucceedsAndLeavesThemInert()
    {
        var errors = new List<string>();
        var env = LuaTestEnv.Create(errors: errors);
        // Turned on before the script assigns its functions, so that the report at dispose can say
        // where in the chunk they came from.
        env.TrackCallbacks = true;
        var w = new Widget();
        env["w"] = w;
        env.DoString("w.onReply = function(rsp) end\nw.Filter = function(n) return true end");
        env.Dispose();
        Assert.True(env.IsDisposed);
        // Both filled slots are counted, and the report names the delegate type and the script
        // line.
        Assert.Contains(errors, e => e.Contains("still holds 2 script callback(s)") && e.Contains("Host2LuaDelegate") && e.Contains("chunk\"]:1"));
        w.onReply!("late");                   // must not crash
        // The script function would have returned true; false shows that the dead delegate gives
        // the default of its return type.
        Assert.False(w.Filter!(1));           // default result
        Assert.Contains(errors, e => e.Contains("Host2LuaDelegate") && e.Contains("disposed") && e.Contains(":1)"));
        env.Dispose();                        // twice is fine
    }

    [Fact]
    public void ReleasedHandlesAreFreedByTickAfterCollection()
    {
        using var env = LuaTestEnv.Create();
        // probe holds its values weakly, so it can tell whether the table still exists without
        // keeping it alive.
        env.DoString("probe = setmetatable({}, { __mode = 'v' }) function make() local t = {} probe[1] = t return t end");
        MakeAndDrop(env);
        // The order matters: the dropped handle must be collected and its finalizer finished
        // before Tick can release the Lua reference, and only then can Lua's own collector free
        // the table.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(env.Tick() >= 1);
        env.DoString("collectgarbage() collectgarbage()");
        Assert.Equal(true, env.Eval("probe[1] == nil"));
    }

    [Fact]
    public void ExplicitDisposeReleasesImmediately()
    {
        using var env = LuaTestEnv.Create();
        env.DoString("probe = setmetatable({}, { __mode = 'v' }) function make() local t = {} probe[1] = t return t end");
        var t = (LuaTable)env.DoString("return make()")[0]!;
        env.DoString("collectgarbage()");
        // Shows first that the handle alone keeps the table alive through a full Lua collection,
        // so the nil seen after Dispose really comes from Dispose.
        Assert.Equal(true, env.Eval("probe[1] ~= nil"));
        t.Dispose();
        env.DoString("collectgarbage() collectgarbage()");
        Assert.Equal(true, env.Eval("probe[1] == nil"));
        Assert.Throws<ObjectDisposedException>(() => t.Get<object>("x"));
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test still refers to the
    /// handle when GC.Collect runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeAndDrop(LuaEnv env) => _ = env.DoString("return make()")[0];

    [Fact]
    public void ObjectsHeldOnlyByLuaAreFreedAfterLuaCollects()
    {
        using var env = LuaTestEnv.Create();
        var weak = Make(env);
        // Lua must drop its userdata first, since until then the bridge keeps the C# object
        // reachable and GC.Collect could not free it.
        env.DoString("keep = nil collectgarbage() collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Not inlined, so the only strong reference left after the return is the one held through the
    /// global keep.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Widget> Make(LuaEnv env)
    {
        var w = new Widget();
        env["keep"] = w;
        return new WeakReference<Widget>(w);
    }
}
