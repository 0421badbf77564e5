/*
 * Checks that LuaCallback's span entry points treat a script function as its byte[] delegate
 * would. The usual path is to assign a Lua function to Widget.OnBytes, which makes it a C#
 * delegate, then to call it through TryInvokeBytes, the delegate itself or the LuaCallback behind
 * it. What the script did is read back from Lua globals such as got, called and total. StackTop
 * must be 0 after calls, because a leftover value would show that the call did not clean up the
 * Lua stack.
 */
namespace Tern.Lua.Tests.Bridge;

/// <summary>Calling a script function with a byte span: the same string, errors and inert rules as its byte[] delegate.</summary>
public class BytesCallbackTests
{
    /// <summary>
    /// Appends each received string to the global table got, so a chunk must create got before this
    /// function first runs.
    /// </summary>
    const string Recorder = "w.OnBytes = function(s) got[#got + 1] = s end";

    /// <summary>
    /// Each row gives a buffer and how much of it to send. The fourth row sends 1, 0 of four bytes,
    /// and the last sends 37 of 5120, so passing the whole buffer would fail the length check.
    /// </summary>
    public static TheoryData<byte[], int> Payloads() => new()
    {
        { [], 0 },
        { [0, 0, 0], 3 },
        { [1, 0, 255, 7], 2 },                                                  // only the span's bytes
        { Enumerable.Range(0, 5120).Select(i => (byte)(i * 31)).ToArray(), 5120 },
        { Enumerable.Range(0, 5120).Select(i => (byte)i).ToArray(), 37 },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void ASpanReachesTheScriptAsTheStringTheDelegateWouldGive(byte[] buffer, int length)
    {
        using var env = LuaTestEnv.Create();
        var w = new Widget();
        env["w"] = w;
        env.DoString("got = {}\n" + Recorder);

        Assert.True(LuaCallback.TryInvokeBytes(w.OnBytes, buffer.AsSpan(0, length)));
        w.OnBytes!(buffer[..length]);

        Assert.Equal(0, env.StackTop);
        // Lua's == on strings shows only that both routes agree; the length and byte comparisons
        // below tie that shared value to the input.
        Assert.Equal(true, env.Eval("#got == 2 and got[1] == got[2]"));
        Assert.Equal((long)length, env.Eval("#got[1]"));
        Assert.Equal(buffer[..length], env.GetGlobal<LuaTable>("got")!.Get<byte[]>(1L));
    }

    [Fact]
    public void AScriptErrorSurfacesAsItDoesThroughTheDelegate()
    {
        using var env = LuaTestEnv.Create();
        var w = new Widget();
        env["w"] = w;
        env.DoString("w.OnBytes = function(s) error('bad chunk ' .. #s) end", "cb.lua");

        var viaDelegate = Assert.Throws<LuaException>(() => w.OnBytes!([1, 2, 3]));
        Assert.Equal(0, env.StackTop);
        var viaSpan = Assert.Throws<LuaException>(() => LuaCallback.TryInvokeBytes(w.OnBytes, [1, 2, 3]));
        Assert.Equal(0, env.StackTop);

        // Only the first lines are compared, since the traceback after them may differ between the
        // two routes.
        Assert.Equal(FirstLine(viaDelegate.Message), FirstLine(viaSpan.Message));
        Assert.Contains("bad chunk 3", viaSpan.Message);
        Assert.Contains("stack traceback:", viaSpan.Message);
        env.DoString("got = {}\n" + Recorder);
        Assert.True(LuaCallback.TryInvokeBytes(w.OnBytes, [9]));   // the environment stays usable
        Assert.Equal(9L, env.Eval("got[1]:byte()"));
    }

    static string FirstLine(string s) => s.Split('\n')[0];

    [Theory]
    [InlineData(true, "after its Lua environment was disposed")]
    [InlineData(false, "after it was released")]
    public void AnInertFunctionLogsAndCallsNothing(bool disposeEnv, string why)
    {
        var errors = new List<string>();
        var env = LuaTestEnv.Create(errors: errors);
        try
        {
            var w = new Widget();
            env["w"] = w;
            env.DoString("called = false\nw.OnBytes = function(s) called = true end", "cb.lua");
            // The callback is fetched while it is still live, because the test needs it both to
            // release it and to call it directly afterwards.
            var cb = LuaCallback.Of(w.OnBytes)!;
            if (disposeEnv) env.Dispose();
            else cb.Dispose();

            // True means the delegate was recognised as a script callback, not that the script
            // ran. This call and the direct one below log one error each, hence the count of 2.
            Assert.True(LuaCallback.TryInvokeBytes(w.OnBytes, [1, 2]));
            cb.InvokeBytes([3]);
            Assert.Equal(2, errors.Count(e => e.Contains(why) && e.Contains("cb.lua")));
            // The global can be read only while the environment lives, so the disposed case relies
            // on the log alone.
            if (!disposeEnv) Assert.Equal(false, env.Eval("called"));
        }
        finally
        {
            env.Dispose();
        }
    }

    /// <summary>
    /// False tells the caller that nothing was invoked, for a plain C# delegate as well as for
    /// null, which must not throw.
    /// </summary>
    [Fact]
    public void OtherDelegatesAreLeftAlone()
    {
        int calls = 0;
        Action<byte[]> plain = _ => calls++;
        Assert.False(LuaCallback.TryInvokeBytes(plain, [1]));
        Assert.False(LuaCallback.TryInvokeBytes(null, [1]));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void SteadyCallsAllocateNoManagedMemory()
    {
        using var env = LuaTestEnv.Create();
        var w = new Widget();
        env["w"] = w;
        env.DoString("total = 0\nw.OnBytes = function(s) total = total + #s + s:byte(1) end");
        var data = new byte[5120];
        data[0] = 1;
        var d = w.OnBytes;
        var cb = LuaCallback.Of(d)!;
        // Warm-up calls take first-use costs out of the measurement. Lengths start at 1 because
        // s:byte(1) gives nil for an empty string and the addition would fail.
        for (int i = 0; i < 100; i++)
        {
            LuaCallback.TryInvokeBytes(d, data.AsSpan(0, 1 + i));
            cb.InvokeBytes(data);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            LuaCallback.TryInvokeBytes(d, data.AsSpan(0, 1 + i % 5120));
            cb.InvokeBytes(data);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, env.StackTop);
    }
}
