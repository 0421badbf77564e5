/*
 * Checks that failures cross the border between Lua and C# as ordinary errors: a C# exception can
 * be caught by pcall, and an uncaught Lua error reaches C# as a LuaException with a traceback.
 * Several tests then read StackTop, which must be 0 once a call has ended, or repeated failures
 * would slowly fill the Lua stack. The second class covers functions and the print sink supplied
 * by the host.
 */
namespace Tern.Lua.Tests.Bridge;

public class ErrorTests
{
    public static int Depth;

    // C# -> Lua -> C# -> Lua ... each level can fail; nothing may corrupt the stack.
    public static int Nest(LuaFunction f, int n)
    {
        Depth = Math.Max(Depth, n);
        // A Lua integer arrives boxed as long, so it has to be unboxed as long before it is
        // narrowed; a direct cast to int would throw.
        return (int)(long)f.Call(n)[0]!;
    }

    [Fact]
    public void CSharpExceptionBecomesLuaErrorWithMessageAndCSharpStack()
    {
        using var env = LuaTestEnv.Create();
        var r = env.DoString("local ok, e = pcall(CS.Widget.Throw, 'boom') return ok, e");
        Assert.Equal(false, r[0]);
        var msg = (string)r[1]!;
        Assert.Contains("System.InvalidOperationException: boom", msg);
        Assert.Contains("Widget.Throw", msg);            // the C# stack trace
    }

    [Fact]
    public void UncaughtBridgeErrorReachesCSharpAsLuaExceptionWithTraceback()
    {
        using var env = LuaTestEnv.Create();
        // The function that fails is on the first line and its call on the second, so finding :1
        // shows that the traceback reaches the frame that raised the error.
        var e = Assert.Throws<LuaException>(() => env.DoString("local function f() CS.Widget.Throw('deep') end\nf()", "script.lua"));

        Assert.Contains("deep", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Contains("script.lua\"]:1", e.Message);
    }

    [Fact]
    public void LuaErrorInsideCallbackBecomesLuaException()
    {
        using var env = LuaTestEnv.Create();
        var w = new Widget();
        env["w"] = w;
        env.DoString("w.Filter = function(n) error('bad filter ' .. n) end", "cb.lua");
        var e = Assert.Throws<LuaException>(() => w.Filter!(4));
        Assert.Contains("bad filter 4", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        // The exception left through a delegate call, and the stack must still be back at its
        // base.
        Assert.Equal(0, env.StackTop);
        Assert.True(w.Filter is not null && env.Eval("1 + 1") is 2L);   // still usable
    }

    [Theory]
    [InlineData(0, "ok")]   // no failure
    [InlineData(1, "level1")]
    [InlineData(2, "level2")]
    [InlineData(3, "level3")]
    [InlineData(4, "level4")]
    public void NestedCallsFailCleanlyAtEveryLevel(int failAt, string expected)
    {
        // With failAt 3 the path is Nest(1), step(1), Nest(2), step(2), Nest(3), step(3), which
        // raises level3 and unwinds through three C# frames to the pcall in run. With 0 no level
        // matches, step(4) returns 4 and run answers ok.
        using var env = LuaTestEnv.Create();
        env.Bind(typeof(ErrorTests));
        env["failAt"] = failAt;
        env.DoString("""
            function step(n)
              if n == failAt then error('level' .. n, 0) end
              if n >= 4 then return n end
              return CS.ErrorTests.Nest(step, n + 1)
            end
            function run()
              local ok, e = pcall(CS.ErrorTests.Nest, step, 1)
              if ok then return 'ok' end
              return e
            end
            """);
        // Repeating in the same environment shows that a failed round leaves nothing behind that
        // disturbs the next.
        for (int round = 0; round < 3; round++)
        {
            var r = (string)env.DoString("return run()")[0]!;
            Assert.Contains(expected, r);
            Assert.Equal(0, env.StackTop);
        }
    }

    [Fact]
    public void ManyFailuresInALoopKeepTheStackBalanced()
    {
        using var env = LuaTestEnv.Create();
        // Each of the 5000 calls fails while converting its argument. The final Twice(2) shows
        // that normal calls still work afterwards.
        var r = env.DoString("local n = 0 for i = 1, 5000 do if not pcall(CS.Widget.Twice, 'x') then n = n + 1 end end return n, CS.Widget.Twice(2)");
        Assert.Equal(new object?[] { 5000L, 4L }, r);
        Assert.Equal(0, env.StackTop);
    }

    [Fact]
    public void SyntaxErrorIsLuaException()
    {
        using var env = LuaTestEnv.Create();
        var e = Assert.Throws<LuaException>(() => env.DoString("x = = 1", "bad.lua"));
        Assert.Contains("bad.lua", e.Message);
    }

    [Fact]
    public void DisposeFromInsideAScriptCallIsRefusedNotACrash()
    {
        using var env = LuaTestEnv.Create();
        // The script gets the environment itself and calls Dispose while DoString is still running
        // on it. The call must raise an error and leave the environment open; the using statement
        // disposes it later, when no script is active.
        env.SetGlobal("env", env);
        var e = Assert.Throws<LuaException>(() => env.DoString("env:Dispose()"));
        Assert.Contains("defer the dispose", e.Message);
        Assert.False(env.IsDisposed);
    }
}

/// <summary>
/// Checks that exceptions thrown by host code, whether in a registered function or in the print
/// sink, turn into Lua errors.
/// </summary>
public class HostFunctionTests
{
    [Fact]
    public void HostFunctionsRaiseTheirExceptionsInLua()
    {
        using var env = LuaTestEnv.Create();
        env.RegisterFunction("twice", (e, L) =>
        {
            // Arguments are read by position from 1, and the result is pushed before returning;
            // the 1 returned below is the number of results. For 0.5 the read itself throws, so
            // nothing is pushed.
            global::Tern.Lua.Bridge.LuaMarshal.PushInt64(e, L, global::Tern.Lua.Bridge.LuaMarshal.ReadInt64(e, L, 1) * 2);
            return 1;
        });
        Assert.Equal(8L, env.Eval("twice(4)"));
        Assert.Contains("no integer representation", Assert.Throws<LuaException>(() => env.Eval("twice(0.5)")).Message);
    }

    [Fact]
    public void PrintSinkFailureIsALuaError()
    {
        using var env = LuaTestEnv.Create();
        env.PrintSink = _ => throw new IOException("log closed");
        var r = env.DoString("return pcall(print, 'x')");
        Assert.Equal(false, r[0]);
        Assert.Contains("log closed", (string)r[1]!);
    }
}
