/*
 * Runs failing and succeeding calls between Lua and C# and checks results, error text, object
 * identity and stack balance. Most tests build an environment with Create, which binds the test
 * types and sets the globals w and list, then run a Lua chunk and compare what DoString returns.
 * Chunks that expect failure use pcall, so the first result is false and the second is the
 * message. StackTop returning to 0 is the common sign that a call unwound fully, and a harmless
 * call afterwards shows that the environment still works.
 */
namespace Tern.Lua.Tests.Bridge;

// Bridged calls reach C# either through the native call shim or, when it is missing, through Lua
// wrapper functions. Scripts must not be able to tell which: every case runs on both paths.
public class CallPathTests
{
    /// <summary>
    /// True asks for the native shim and false for the wrapper functions.
    /// </summary>
    public static readonly TheoryData<bool> Paths = new() { true, false };

    /// <summary>
    /// Only the exact value 1 counts as turned off.
    /// </summary>
    private static bool ShimTurnedOff => Environment.GetEnvironmentVariable("TERN_LUA_NO_SHIM") == "1";

    private const string NoShim = "the native call shim libternlua.so is missing beside the test assembly, so both paths " +
        "would be the wrapper path: install gcc (apt-get install gcc; .ci/run does) and rebuild, or set TERN_LUA_NO_SHIM=1 to test the wrapper path alone";

    /// <summary>
    /// Builds the environment shared by the path tests. If the shim was requested but did not load,
    /// and was not turned off on purpose, the test fails here; otherwise the true case would
    /// quietly repeat the wrapper path and prove nothing.
    /// </summary>
    private static LuaEnv Create(bool useShim)
    {
        var env = new LuaEnv(LuaGcMode.Generational, useShim);
        if (useShim && !env.UsesShim && !ShimTurnedOff)
        {
            // No caller receives this environment once Assert.Fail throws, so it has to be
            // disposed here.
            env.Dispose();
            Assert.Fail(NoShim);
        }
        env.Bind(typeof(Widget));
        env.Bind(typeof(Mood));
        env.Bind(typeof(ErrorTests));
        env["w"] = new Widget("w");
        env["list"] = new List<string> { "a", "b" };
        // The loader throws for the module name broken and returns null for other names, which
        // gives require two distinct failures: a loader exception and a module not found.
        env.AddLoader((ref string path) => path == "broken" ? throw new IOException("disk gone") : null);
        return env;
    }

    // Each chunk returns pcall's results for one way a bridged call can fail.
    public static readonly TheoryData<string, string> Failures = new()
    {
        { "return pcall(CS.Widget.Throw, 'boom')", "System.InvalidOperationException: boom" },
        { "return pcall(CS.Widget.Twice, 'x')", "bad argument #1" },
        { "return pcall(CS.Widget.Twice)", "bad argument #1" },                    // missing argument reads as nil
        { "return pcall(CS.Widget.Big, 0.5)", "has no integer representation" },
        { "return pcall(CS.Widget.TryHalf, 10, 'extra')", "expected 1 argument(s), got 2" },   // several results: exact count
        { "return pcall(CS.Widget.Twice, 2, 99, 'extra')", "Widget.Twice: expected 1 argument(s), got 3" },   // more than it takes
        { "return pcall(CS.Widget.Twice, 2, nil)", "Widget.Twice: expected 1 argument(s), got 2" },   // an explicit nil counts
        { "return pcall(CS.Widget.Add, 1, 2, 3)", "Widget.Add: expected 2 argument(s), got 3" },
        { "return pcall(function() w:Raise('a', 'b') end)", "Widget.Raise: expected 1 argument(s), got 2" },   // self not counted
        { "return pcall(function() return w:ChangedCount() end)", "attempt to call" },
        { "return pcall(CS.Widget.Eight, 1, 2, 3, 4, 5, 6, 7, 8, 9)", "Widget.Eight: expected 8 argument(s), got 9" },
        { "return pcall(CS.Widget.Nine, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10)", "Widget.Nine: expected 9 argument(s), got 10" },
        { "return pcall(function() w:Changed('+', print, 'extra') end)", "event Changed: expected 2 argument(s), got 3" },
        { "return pcall(function() return w:Greet() end)", "Widget.Greet: expected 1 to 3 argument(s), got 0" },
        { "return pcall(function() return w:Greet('a', 'b', 1, 2) end)", "Widget.Greet: expected 1 to 3 argument(s), got 4" },
        { "return pcall(function() w:Describe({}, {}, {}) end)", "no overload takes these 3 argument(s)" },
        { "return pcall(function() w.Describe(3) end)", "use ':' rather than '.'" },
        { "return pcall(function() w.Raise('x') end)", "use ':' rather than '.'" },   // lone overload, fixed count
        { "return pcall(function() w.Count = 'x' end)", "bad argument" },         // setter from __newindex
        { "return pcall(function() return w.Broken end)", "System.InvalidOperationException: broken getter" },   // getter from __index
        { "return pcall(function() w.Name = nil w.Name = {} end)", "bad argument" },
        { "return pcall(function() w.Nope = 1 end)", "cannot set 'Nope' on Widget" },
        { "return pcall(function() CS.Widget.Motto = {} end)", "bad argument" },  // static setter
        { "return pcall(function() return list[9] end)", "ArgumentOutOfRangeException" },   // indexer getter
        { "return pcall(CS.Widget, {})", "Widget.ctor" },
        { "return pcall(CS.Widget.CallBack, function(x) error('inner ' .. x, 0) end, 3)", "inner 3" },
        { "return pcall(require, 'nosuchmodule')", "no such file 'nosuchmodule' in CustomLoaders!" },
        { "return pcall(require, 'broken')", "c# exception in LoadFromCustomLoaders:" },
        { "return coroutine.resume(coroutine.create(function() CS.Widget.Throw('in coroutine') end))", "in coroutine" },
        { "return pcall(function() w:Changed('*', print) end)", "the operation must be '+' or '-'" },
    };

    /// <summary>
    /// Runs one failing chunk in a fresh environment per path, then compares the two messages with
    /// each other. Checking for the expected fragment alone would let the wording around it drift
    /// apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresReadTheSameOnBothPaths(string chunk, string expected)
    {
        var firstLines = new List<string>();
        foreach (bool useShim in new[] { true, false })
        {
            using var env = Create(useShim);
            var r = env.DoString(chunk);
            Assert.Equal(false, r[0]);
            var msg = Assert.IsType<string>(r[1]);   // a message, never the internal marker
            Assert.Contains(expected, msg);
            Assert.Equal(0, env.StackTop);
            Assert.Equal(4L, env.Eval("CS.Widget.Twice(2)"));   // still usable after the failure
            // Later lines can hold stack traces, which depend on the route taken, so only the
            // first line has to match.
            firstLines.Add(msg.Split('\n')[0]);
        }
        Assert.Equal(firstLines[0], firstLines[1]);
    }

    // Objects a script constructs keep one identity when C# hands them back later: after thousands were made
    // and most collected, after a constructor that handed itself out, and as table keys.
    [Theory]
    [MemberData(nameof(Paths))]
    public void ConstructedObjectsKeepOneIdentityWhenCSharpHandsThemBack(bool useShim)
    {
        using var env = Create(useShim);
        // SelfHanding is bound here because Create does not bind it, and the chunk needs it both
        // to set Made and to construct.
        env.Bind(typeof(SelfHanding));
        var r = env.DoString("""
            local kept, keys = {}, {}
            for i = 1, 3000 do
              local o = CS.Widget()
              if i % 7 == 0 then kept[#kept + 1] = o keys[o] = i end
              if i % 500 == 0 then collectgarbage() end
            end
            local same = 0
            for _, o in ipairs(kept) do
              o.Child = o
              if rawequal(o.Child, o) and keys[o.Child] ~= nil then same = same + 1 end
            end
            local seen
            CS.SelfHanding.Made = function(o) seen = o end
            local s = CS.SelfHanding()
            return same, #kept, rawequal(seen, s)
            """);
        // Multiples of 7 up to 3000 number 428 (7 * 428 = 2996), so 428 objects are kept and all
        // must pass both the rawequal and the table key check. The last true means the object seen
        // through Made is the very userdata that the constructor call returned.
        Assert.Equal(new object?[] { 428L, 428L, true }, r);
    }

    // A userdata can outlive its own __gc (another finalizer resurrects it): it must then name no object,
    // not whichever object took its slot since.
    [Theory]
    [MemberData(nameof(Paths))]
    public void AResurrectedObjectNamesNoObject(bool useShim)
    {
        using var env = Create(useShim);
        // Lua runs finalizers in reverse order of marking. The holder gets its metatable before
        // the widget exists, so when both die in one cycle the widget's __gc runs first, and the
        // holder's then stores the finished userdata in the global zombie.
        env.DoString("""
            do
              local holder = setmetatable({}, { __gc = function(t) zombie = t.o end })
              holder.o = CS.Widget('old')
            end
            collectgarbage() collectgarbage()
            """);
        // The twenty new widgets are there to take over freed slots. If zombie still resolved by
        // slot number alone, zombie.Name could return one of the new names instead of failing.
        var r = env.DoString("""
            keep = {}
            for i = 1, 20 do keep[i] = CS.Widget('new' .. i) end
            local ok, e = pcall(function() return zombie.Name end)
            return type(zombie), ok, e, tostring(zombie)
            """);
        Assert.Equal("userdata", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("needs an instance as self", (string)r[2]!);
        // Unlike reading a member, tostring on such a userdata does not raise; it yields the text
        // null.
        Assert.Equal("null", r[3]);
        Assert.Equal(0, env.StackTop);
    }

    // Objects that die together, more than the collector's release list holds at once or a few, all give
    // their slots and their C# objects back; a state closed with thousands alive closes cleanly.
    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 10)]
    [InlineData(true, 5000)]
    [InlineData(false, 5000)]
    public void ObjectsThatDieTogetherAreAllReleased(bool useShim, int count)
    {
        using var env = Create(useShim);
        // The baseline is taken after Create, so objects it already registered, such as w and
        // list, are not mistaken for leaks.
        int before = env.Objects.LiveCount;
        env["n"] = count;
        var weak = MakeMany(env);
        // Clearing made drops the script's last references. The Lua collections must come before
        // the .NET one, because the bridge keeps the C# objects reachable while their userdata
        // live.
        env.DoString("made = nil collectgarbage() collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The weak reference shows that the C# object itself was freed, while LiveCount below
        // shows that the slots came back. Either could leak without the other.
        Assert.False(weak.TryGetTarget(out _));
        Assert.Equal(before, env.Objects.LiveCount);
        // The widget in w was alive throughout, so releasing the others must not have taken its
        // slot.
        Assert.Equal("w", env.Eval("w.Name"));

        // This one is disposed by hand, with 5000 objects still referenced from alive, so that
        // closing the state has to release them itself.
        var closing = Create(useShim);
        closing.DoString("alive = {} for i = 1, 5000 do alive[i] = CS.Widget() end");
        closing.Dispose();
        Assert.True(closing.IsDisposed);
    }

    /// <summary>
    /// Keeps the strong Widget reference inside a frame that is gone when the test collects. If
    /// this were inlined, a temporary in the caller could keep the object alive and the weak
    /// reference check would fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Widget> MakeMany(LuaEnv env) =>
        new((Widget)env.DoString("made = {} for i = 1, n do made[i] = CS.Widget() end return made[n]")[0]!);

    [Theory]
    [MemberData(nameof(Paths))]
    public void CSharpStackAndLuaTracebackSurvive(bool useShim)
    {
        using var env = Create(useShim);
        var r = env.DoString("local ok, e = pcall(CS.Widget.Throw, 'boom') return e");
        Assert.Contains("Widget.Throw", (string)r[0]!);     // the C# stack trace

        var e = Assert.Throws<LuaException>(() => env.DoString("local function f() CS.Widget.Throw('deep') end\nf()", "script.lua"));
        Assert.Contains("deep", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Contains("script.lua\"]:1", e.Message);
        Assert.Equal(0, env.StackTop);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void NestedFailuresUnwindCleanly(bool useShim)
    {
        using var env = Create(useShim);
        // step and Nest call each other, one level deeper each time. With failAt = 3 the path is
        // step(1), step(2), step(3), and the error level3 then has to cross every C# frame in
        // between on its way to pcall. The failAt test comes before the n >= 4 return, so level 4
        // can fail too.
        env.DoString("""
            function step(n)
              if n == failAt then error('level' .. n, 0) end
              if n >= 4 then return n end
              return CS.ErrorTests.Nest(step, n + 1)
            end
            """);
        // One environment serves all four depths, so anything left behind by one unwinding would
        // disturb the next round.
        for (int failAt = 1; failAt <= 4; failAt++)
        {
            env["failAt"] = failAt;
            var r = env.DoString("return pcall(CS.ErrorTests.Nest, step, 1)");
            Assert.Equal(false, r[0]);
            Assert.Contains("level" + failAt, (string)r[1]!);
            Assert.Equal(0, env.StackTop);
        }
        // No level equals 0, so the recursion reaches n = 4 and that value travels back through
        // all the levels as the result.
        env["failAt"] = 0;
        Assert.Equal(new object?[] { true, 4L }, env.DoString("return pcall(CS.ErrorTests.Nest, step, 1)"));
    }

    // Unbounded Lua -> C# -> Lua recursion ends in Lua's own "C stack overflow" error, long before
    // the native or .NET stack runs out, and the environment goes on working.
    [Theory]
    [MemberData(nameof(Paths))]
    public void RunawayRecursionThroughCSharpIsACleanLuaError(bool useShim)
    {
        using var env = Create(useShim);
        // deepest is written before the next call goes down, so after the error it still holds the
        // last depth reached.
        env.DoString("deepest = 0 function down(n) deepest = n return CS.ErrorTests.Nest(down, n + 1) end");
        var r = env.DoString("return pcall(CS.ErrorTests.Nest, down, 1)");
        Assert.Equal(false, r[0]);
        Assert.Contains("stack overflow", (string)r[1]!);
        // The lower bound demands that reasonable nesting works, and the upper bound that the
        // limit comes early. The error text alone would show neither.
        Assert.InRange((long)env["deepest"]!, 100L, 1000L);
        Assert.Equal(0, env.StackTop);
        Assert.Equal(4L, env.Eval("CS.Widget.Twice(2)"));
        // A second overflow must fail in the same way, which would not hold if the first had left
        // the call depth or the stack in a bad state.
        Assert.Equal(false, env.DoString("return pcall(CS.ErrorTests.Nest, down, 1)")[0]);   // and again
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void ManyFailuresInALoopKeepTheStackBalanced(bool useShim)
    {
        using var env = Create(useShim);
        // The failures are counted inside Lua, so all 5000 happen within one DoString. A value
        // leaked by each failure would pile up there, and the final Twice(2) = 4 shows that calls
        // still work in the same chunk.
        var r = env.DoString("local n = 0 for i = 1, 5000 do if not pcall(CS.Widget.Twice, 'x') then n = n + 1 end end return n, CS.Widget.Twice(2)");
        Assert.Equal(new object?[] { 5000L, 4L }, r);
        Assert.Equal(0, env.StackTop);
    }

    // A single overload with a fixed arity reads missing arguments as nil; optional and params take what they can.
    [Theory]
    [InlineData(true, "return CS.Widget.Eight(1, 2, 3, 4, 5, 6, 7, 8)", new object[] { 36L })]
    [InlineData(false, "return CS.Widget.Eight(1, 2, 3, 4, 5, 6, 7, 8)", new object[] { 36L })]
    [InlineData(true, "return w:Greet('you', 'hi', 2)", new object[] { "hi you hi you" })]
    [InlineData(false, "return w:Greet('you', 'hi', 2)", new object[] { "hi you hi you" })]
    [InlineData(true, "return w:Sum(1, 2, 3, 4, 5, 6, 7, 8, 9, 10)", new object[] { 55L })]
    [InlineData(false, "return w:Sum(1, 2, 3, 4, 5, 6, 7, 8, 9, 10)", new object[] { 55L })]
    [InlineData(true, "return CS.Widget.IsNull()", new object[] { true })]
    [InlineData(false, "return CS.Widget.IsNull()", new object[] { true })]
    [InlineData(true, "return w:Describe(3)", new object[] { "int:3" })]
    [InlineData(false, "return w:Describe(3)", new object[] { "int:3" })]
    [InlineData(true, "return CS.Widget.TryHalf(10)", new object[] { true, 5L })]
    [InlineData(false, "return CS.Widget.TryHalf(10)", new object[] { true, 5L })]
    [InlineData(true, "return select('#', CS.Widget.Nothing())", new object[] { 1L })]
    [InlineData(false, "return select('#', CS.Widget.Nothing())", new object[] { 1L })]
    public void ArgumentCountsMatchOnBothPaths(bool useShim, string chunk, object[] expected)
    {
        // Expected arrays are exact, so a surplus result fails as well. TryHalf(10) gives the flag
        // and then the half, true and 5, and select('#', CS.Widget.Nothing()) expects 1, meaning
        // that call yields one value rather than none.
        using var env = Create(useShim);
        Assert.Equal(expected, env.DoString(chunk));
        Assert.Equal(0, env.StackTop);
    }

    // C# lists, multicast '-=' and event removal find a script function again only if each
    // conversion of it to one delegate type gives an equal delegate.
    [Theory]
    [MemberData(nameof(Paths))]
    public void OneFunctionGivesEqualDelegatesOfOneType(bool useShim)
    {
        using var env = Create(useShim);
        var w = (Widget)env["w"]!;
        var r = env.DoString("""
            calls = 0
            f = function() calls = calls + 1 end
            g = function() end
            w:AddListener(f) w:AddListener(g)
            return CS.Widget.SameDelegate(f, f), CS.Widget.SameDelegate(f, g), w:RemoveListener(f), w:RemoveListener(f)
            """);
        // f was added once, so its first removal finds it and the second does not. Without equal
        // delegates, the first removal would already return false.
        Assert.Equal(new object?[] { true, false, true, false }, r);
        Assert.Single(w.Listeners);
        // The remaining listener must be g, whose body is empty. Had g been removed in place of f,
        // this call would raise calls to 1.
        w.Listeners[0]();
        Assert.Equal(0L, env["calls"]);

        // The assignment and UnsetText convert h separately, so OnText becomes null only if the
        // two delegates compare equal.
        env.DoString("h = function(s) last = s end w.OnText = h w:UnsetText(h)");
        Assert.Null(w.OnText);

        // the same function added twice and removed once is gone; a slot holding it still calls it
        env.DoString("w.OnText = h w:Changed('+', h) w:Changed('+', h) w:Changed('-', h)");
        // Ordinary C# multicast removal takes away one entry and would leave the other; here the
        // count has to be 0.
        Assert.Equal(0, w.ChangedCount);
        w.OnText!("still");
        Assert.Equal("still", env["last"]);
        Assert.Equal(0, env.StackTop);
    }

    /// <summary>
    /// Conversions of one function give equal delegates until the callback behind them is disposed.
    /// After that, a new conversion has to produce a working one; a released callback would do
    /// nothing and hits would stay nil.
    /// </summary>
    [Fact]
    public void ReleasedCallbackIsNotHandedOutAgain()
    {
        using var env = LuaTestEnv.Create();
        var fn = (LuaFunction)env.Eval("function() hits = (hits or 0) + 1 end")!;
        var first = fn.ToDelegate<Action>();
        Assert.Equal(first, fn.ToDelegate<Action>());
        LuaCallback.Of(first)!.Dispose();
        var second = fn.ToDelegate<Action>();
        second();
        Assert.Equal(1L, env["hits"]);
        // Equality holds within one delegate type only. The cast to Delegate gives both arguments
        // a common type for the comparison.
        Assert.NotEqual(fn.ToDelegate<Action>(), (Delegate)fn.ToDelegate<Action<int>>());
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void HostFunctionsReturnAnyNumberOfResultsAndRaise(bool useShim)
    {
        using var env = Create(useShim);
        // A host function reads its arguments from the Lua stack, pushes its results in order and
        // returns how many there are. spread(3) pushes 1, 2, 3 and returns 3, while spread(0)
        // pushes nothing and gives an empty result array. An exception thrown inside becomes a Lua
        // error that pcall can catch.
        env.RegisterFunction("spread", (e, L) =>
        {
            long n = global::Tern.Lua.Bridge.LuaMarshal.ReadInt64(e, L, 1);
            if (n < 0) throw new ArgumentOutOfRangeException(nameof(n), "negative count");
            for (long i = 1; i <= n; i++) global::Tern.Lua.Bridge.LuaMarshal.PushInt64(e, L, i);
            return (int)n;
        });
        Assert.Equal(new object?[] { 1L, 2L, 3L }, env.DoString("return spread(3)"));
        Assert.Empty(env.DoString("return spread(0)"));
        var r = env.DoString("return pcall(spread, -1)");
        Assert.Equal(false, r[0]);
        Assert.Contains("negative count", (string)r[1]!);

        // A negative count is no way to raise: whatever sits on top must not become the error.
        env.RegisterFunction("minus", (e, L) =>
        {
            global::Tern.Lua.Bridge.LuaMarshal.PushInt64(e, L, 7);
            return -1;
        });
        // The pushed 7 sits on top when -1 is returned, so the message check proves that the error
        // is the bridge's own text, with the function's name, and not that 7.
        var m = env.DoString("return pcall(minus)");
        Assert.Equal(false, m[0]);
        Assert.Contains("minus returned a negative result count (-1)", (string)m[1]!);
        Assert.Equal(0, env.StackTop);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void MetamethodsAndPrintWork(bool useShim)
    {
        var printed = new List<string>();
        using var env = Create(useShim);
        env.PrintSink = printed.Add;
        // a == w compares two different widgets and must be false, while a == a is true. #list
        // gives the element count, 2.
        var r = env.DoString("local a = CS.Widget('x') print(1, 'two', nil) return tostring(w), a == a, a == w, #list");
        Assert.Equal(new object?[] { "Tern.Lua.Tests.Widget", true, false, 2L }, r);
        Assert.Equal(new[] { "1\ttwo\tnil" }, printed);

        // An exception from the sink must reach the script as an error of print, instead of being
        // swallowed or escaping past pcall.
        env.PrintSink = _ => throw new IOException("log closed");
        var p = env.DoString("return pcall(print, 'x')");
        Assert.Equal(false, p[0]);
        Assert.Contains("log closed", (string)p[1]!);
    }

    [Fact]
    public void ShimIsUsedWhenItsLibrarySitsBesideTheAssembly()
    {
        // TERN_LUA_NO_SHIM=1 turns it off on purpose; without gcc at build time there is no library.
        using var env = new LuaEnv();
        // With the shim turned off the test can check only that a default environment respects
        // that, so it returns before asking for the library.
        if (ShimTurnedOff)
        {
            Assert.False(env.UsesShim);
            return;
        }
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "libternlua.so")), NoShim);
        Assert.True(env.UsesShim);
        // The constructor argument must win even when the library is present, since the wrapper
        // half of the other tests depends on it.
        using var forced = new LuaEnv(LuaGcMode.Generational, useShim: false);
        Assert.False(forced.UsesShim);
    }

    // A member's first calls run an interpreted thunk and later ones a compiled one; a script must not see
    // the switch. Fresh members (no other test calls them), each called past the switch on both paths.
    public sealed class Tiered
    {
        /// <summary>
        /// Count is a field and Label a property, so the calls cover both kinds of member access,
        /// next to static, overloaded, optional, params and out calls.
        /// </summary>
        public int Count;
        public string Label { get; set; } = "t";
        public static string Throw(string s) => throw new InvalidOperationException("tiered " + s);
        public static int Twice(int x) => x * 2;
        public static string Pick(int n) => "int:" + n;
        public static string Pick(string s) => "string:" + s;
        public static string Greet(string who, string greeting = "hi", int times = 1) =>
            string.Join(" ", Enumerable.Repeat(greeting + " " + who, times));
        public static int Sum(params int[] xs) => xs.Sum();
        public static bool TryHalf(int x, out int half)
        {
            half = x / 2;
            return x % 2 == 0;
        }
        public string Join(string a, string b) => Label + a + b;
    }

    /// <summary>
    /// Chunks with pcall put a failure beside successful calls, so error wording is compared across
    /// the switch along with the values.
    /// </summary>
    public static readonly TheoryData<string> TieredCalls = new()
    {
        "return pcall(CS.Tiered.Throw, 'boom')",
        "return pcall(CS.Tiered.Twice, 'x')",
        "return pcall(CS.Tiered.Twice, 0.5)",
        "return CS.Tiered.Twice(21)",
        "return CS.Tiered.Pick(3), CS.Tiered.Pick('s'), pcall(CS.Tiered.Pick, {})",
        "return CS.Tiered.Greet('a'), CS.Tiered.Greet('a', 'yo', 2), pcall(CS.Tiered.Greet)",
        "return CS.Tiered.Sum(), CS.Tiered.Sum(1, 2, 3), pcall(CS.Tiered.Sum, 'x')",
        "return CS.Tiered.TryHalf(9)",
        "local t = CS.Tiered() t.Count = 4 t.Label = 'L' return t.Count, t.Label, t:Join('a', 'b'), pcall(function() t.Count = 'x' end)",
        "local t = CS.Tiered() return pcall(function() return t.Join('a', 'b') end)",
    };

    [Theory]
    [MemberData(nameof(TieredCalls))]
    public void MembersAnswerAlikeBeforeAndAfterTheirThunkIsCompiled(string chunk)
    {
        foreach (bool useShim in new[] { true, false })
        {
            using var env = Create(useShim);
            env.Bind(typeof(Tiered));
            // The reference is reset for each path: repeated calls are compared within one path,
            // not between the two.
            string? first = null;
            // Four runs beyond the InterpretedCalls threshold make sure that the later answers
            // come after the switch. The first run supplies the reference text.
            for (int i = 0; i < global::Tern.Lua.Bridge.TypeBinding.InterpretedCalls + 4; i++)
            {
                var r = env.DoString(chunk);
                // Error texts carry a stack trace whose frames differ between the two; their first line may not.
                string seen = string.Join(" | ", r.Select(x => x is string t ? t.Split('\n')[0] : Convert.ToString(x, System.Globalization.CultureInfo.InvariantCulture)));
                first ??= seen;
                Assert.Equal(first, seen);
                Assert.Equal(0, env.StackTop);
            }
        }
    }

    // The check is on in Debug builds and in the test projects (TERN_LUA_CHECK_STACK=1).
    [Theory]
    [MemberData(nameof(Paths))]
    public void HostFunctionClaimingMoreResultsThanItPushedIsReported(bool useShim)
    {
        using var env = Create(useShim);
        env.RegisterFunction("leaky", (e, L) =>
        {
            global::Tern.Lua.Bridge.LuaMarshal.PushInt64(e, L, 1);
            return 2;   // one pushed, two declared
        });
        // The stack went from 0 to 1 while two results were claimed. Passing that on would hand
        // the script a value that was never pushed, so the mismatch is raised as an error.
        var ex = Assert.Throws<LuaException>(() => env.DoString("leaky()"));
        Assert.Contains("claimed 2 results but left the Lua stack at 1 from 0", ex.Message);
        Assert.Equal(0, env.StackTop);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void ValuesLeftBelowTheResultsAreDropped(bool useShim)
    {
        using var env = Create(useShim);
        env.RegisterFunction("extra", (e, L) =>
        {
            global::Tern.Lua.Bridge.LuaMarshal.PushInt64(e, L, 1);
            global::Tern.Lua.Bridge.LuaMarshal.PushInt64(e, L, 2);
            return 1;   // the 2 on top is the result; the 1 below goes, as Lua's C functions allow
        });
        Assert.Equal(2L, env.DoString("return extra()")[0]);
        Assert.Equal(0, env.StackTop);
    }
}
