namespace Tern.Lua.Tests.Bridge;

// Bindings and callback converters are per process: one made ahead on another thread (the client's start-up
// warm-up does this) must serve a script exactly as one made on the script's first use.
public class PrepareTests
{
    public sealed class Prepared
    {
        public static int Twice(int n) => n * 2;
        public string Label { get; set; } = "new";
        public int Count;
        public Prepared() { }
        public Prepared(int count) => Count = count;
        public string Describe(string prefix) => $"{prefix}:{Label}:{Count}";
    }

    public delegate string PreparedReply(int code, string text);

    public sealed class Holder
    {
        public PreparedReply? OnReply;
        public string Fire(int code, string text) => OnReply?.Invoke(code, text) ?? "nothing";
    }

    [Fact]
    public async Task TypePreparedOnAnotherThreadServesScriptsLikeOneBoundOnFirstUse()
    {
        await Task.Run(() => LuaTypes.Prepare(typeof(Prepared)));
        using var env = LuaTestEnv.Create();
        env.Bind(typeof(Prepared));
        Assert.Equal(
            new object?[] { 14L, "p:new:3", "p:set:3", 0L },
            env.DoString("""
                local a = CS.Prepared(3)
                local first = a:Describe("p")
                a.Label = "set"
                return CS.Prepared.Twice(7), first, a:Describe("p"), CS.Prepared().Count
                """));
        // The same errors as ever for what the type does not have.
        var e = Assert.Throws<LuaException>(() => env.DoString("return CS.Prepared.NoSuchMember(1)"));
        Assert.Contains("NoSuchMember", e.Message);
    }

    [Fact]
    public async Task CallbacksPreparedOnAnotherThreadTurnScriptFunctionsIntoThatDelegate()
    {
        await Task.Run(() => LuaTypes.PrepareCallbacks(typeof(PreparedReply)));
        using var env = LuaTestEnv.Create();
        var h = new Holder();
        env["h"] = h;
        env.DoString("h.OnReply = function(code, text) return text .. '#' .. code end");
        Assert.Equal("ok#200", h.Fire(200, "ok"));
        Assert.IsType<PreparedReply>(h.OnReply);
    }

    [Fact]
    public void PreparingCallbacksOfATypeThatIsNoDelegateIsRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => LuaTypes.PrepareCallbacks(typeof(string)));
        Assert.Contains("is not a delegate type", e.Message);
    }
}
