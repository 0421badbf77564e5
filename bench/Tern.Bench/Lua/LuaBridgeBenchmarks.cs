// Tern's Lua bridge against NLua on the same Lua 5.4 library, one pair per operation.
// Each Lua-side benchmark runs a loop of N calls inside one precompiled chunk, so the figures are
// per bridged call (plus a few ns of loop).
// Static calls also show the floor: the same loop calling math.max, a C function of the same Lua
// library; an empty C# function (the crossing alone); and Tern with its native call shim turned
// off (the Lua wrapper path). Member rows have floors built from the same metatable: an instance call
// through a plain methods table; the same call through the least C __index there is (one raw look-up in
// its upvalue, the shim's tern_lookup), since a type with properties needs a function as __index to see
// the object; a property read + write calling the getter and setter straight; and the same read + write
// through the plain C __index / __newindex of a property (one raw look-up of the getter or setter
// function, then a Lua call of it: the shim's tern_lookup_get / tern_lookup_set).
// Callback and byte rows have plain KeraLua peers (the same function pushed and pcall'ed by hand); the
// frame mix is 1,000 property writes and 1,000 instance calls, as a screen script makes in a frame.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tern.Lua;

namespace Tern.Bench.Lua;

public class BenchTarget
{
    public int Value { get; set; }
    public static double Add(double a, double b) => a + b;
    public int Inc(int by) => Value += by;
}

[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBridgeBenchmarks
{
    private const int N = 1000;

    private LuaEnv _tern = null!;
    private LuaEnv _ternWrapped = null!;
    private Action _ternEmpty = null!;
    private Action _nativeFloor = null!, _ternWrappedStatic = null!, _ternWrappedInstance = null!;
    private NLua.Lua _nlua = null!;
    private Action _ternStatic = null!, _ternInstance = null!, _ternProperty = null!, _ternConstruct = null!;
    private NLua.LuaFunction _nStatic = null!, _nInstance = null!, _nProperty = null!, _nConstruct = null!;
    private Action _methodsTableFloor = null!, _cIndexFloor = null!, _directMembersFloor = null!, _cIndexPropertyFloor = null!, _ternFrameMix = null!;
    private NLua.LuaFunction _nFrameMix = null!;
    private KeraLua.Lua _kera = null!;
    private int _onTextRef, _onBytesRef;
    private Action<string> _ternCallback = null!;
    private NLua.LuaFunction _nCallback = null!;
    private Action<byte[]> _ternBytes = null!;
    private NLua.LuaFunction _nBytes = null!;
    private readonly byte[] _payload = new byte[4096];

    private const string Loops = """
        local T, obj = ...
        local function static_call() local Add = T.Add for i = 1, 1000 do local r = Add(1, 2) end end
        local function instance_call() for i = 1, 1000 do obj:Inc(1) end end
        local function property() for i = 1, 1000 do local v = obj.Value obj.Value = v end end
        local function construct() for i = 1, 1000 do local o = T() end end
        -- What a screen script does in a frame: a property write and an instance call per element.
        local function frame_mix() for i = 1, 1000 do obj.Value = i obj:Inc(1) end end
        return static_call, instance_call, property, construct, frame_mix
        """;

    // Floors of the member rows, from the instance metatable's own tables: an instance call through a
    // metatable whose __index is the member table itself (no look-up function); a property read + write that
    // calls the getter and setter functions straight (no look-up at all); and the same through plain C
    // look-ups of those functions.
    private const string MemberFloors = """
        local obj, get, set = ...
        local mt = getmetatable(obj)
        local _, members = debug.getupvalue(mt.__index, 1)
        local function with(index, newindex)
          local m = {}
          for k, v in pairs(mt) do m[k] = v end
          m.__index = index
          if newindex ~= nil then m.__newindex = newindex end
          local o = CS.BenchTarget()
          debug.setmetatable(o, m)
          return o
        end
        local o = with(members)
        local c = with(c_lookup(members))
        local p = with(c_lookup_get({ Value = get }), c_lookup_set({ Value = set }))
        local function methods_table() for i = 1, 1000 do o:Inc(1) end end
        local function direct_members() for i = 1, 1000 do local v = get(obj) set(obj, v) end end
        local function c_index() for i = 1, 1000 do c:Inc(1) end end
        local function c_index_property() for i = 1, 1000 do local v = p.Value p.Value = v end end
        return methods_table, direct_members, c_index, c_index_property
        """;

    private const string FloorLoop = """
        local max = math.max
        return function() for i = 1, 1000 do local r = max(1, 2) end end
        """;

    // A C# function that reads and returns nothing: the price of crossing into C# and back.
    private const string EmptyLoop = """
        local f = noop
        return function() for i = 1, 1000 do f(1, 2) end end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _tern = new LuaEnv();
        _tern.Bind(typeof(BenchTarget));
        _tern.SetGlobal("obj", new BenchTarget());
        var fns = _tern.DoString("return load([[" + Loops + "]])(CS.BenchTarget, obj)");
        _ternStatic = ((LuaFunction)fns[0]!).ToDelegate<Action>();
        _ternInstance = ((LuaFunction)fns[1]!).ToDelegate<Action>();
        _ternProperty = ((LuaFunction)fns[2]!).ToDelegate<Action>();
        _ternConstruct = ((LuaFunction)fns[3]!).ToDelegate<Action>();
        _ternFrameMix = ((LuaFunction)fns[4]!).ToDelegate<Action>();
        _tern.DoString("function onText(s) end function onBytes(b) end");
        // The plain KeraLua peers of the callback rows: the same functions on the same Lua library, in a
        // state of their own (KeraLua keeps its own data in a state's extra space), pushed and pcall'ed by hand.
        _kera = new KeraLua.Lua();
        _kera.DoString("function onText(s) end function onBytes(b) end");
        _kera.GetGlobal("onText");
        _onTextRef = _kera.Ref(KeraLua.LuaRegistry.Index);
        _kera.GetGlobal("onBytes");
        _onBytesRef = _kera.Ref(KeraLua.LuaRegistry.Index);
        _ternCallback = _tern.GetGlobal<LuaFunction>("onText")!.ToDelegate<Action<string>>();
        _ternBytes = _tern.GetGlobal<LuaFunction>("onBytes")!.ToDelegate<Action<byte[]>>();
        _nativeFloor = ((LuaFunction)_tern.DoString(FloorLoop)[0]!).ToDelegate<Action>();
        _tern.RegisterFunction("noop", (_, _) => 0, 0);
        _ternEmpty = ((LuaFunction)_tern.DoString(EmptyLoop)[0]!).ToDelegate<Action>();
        if (!_tern.UsesShim) Console.Error.WriteLine("// Tern_* rows run on the Lua wrapper path: libternlua.so was not loaded");
        if (Tern.Lua.Native.CallShim.Lookup == IntPtr.Zero || Tern.Lua.Native.CallShim.LookupGet == IntPtr.Zero)
            throw new InvalidOperationException("libternlua.so without tern_lookup / tern_lookup_get: rebuild Tern.Lua");
        RegisterClosureMaker("c_lookup", Tern.Lua.Native.CallShim.Lookup);
        RegisterClosureMaker("c_lookup_get", Tern.Lua.Native.CallShim.LookupGet);
        RegisterClosureMaker("c_lookup_set", Tern.Lua.Native.CallShim.LookupSet);
        // The property's getter and setter as the bridged functions a script would call straight.
        var binding = Tern.Lua.Bridge.TypeBinding.For(typeof(BenchTarget));
        int getId = binding.InstanceGetters.Single(g => g.Name == "Value").Id;
        int setId = binding.InstanceSetters.Single(g => g.Name == "Value").Id;
        _tern.RegisterFunction("value_accessors", (env, L) =>
        {
            env.PushRawFunction(L, getId);
            env.PushRawFunction(L, setId);
            return 2;
        }, 2);
        var floors = _tern.DoString("return load([[" + MemberFloors + "]])(obj, value_accessors())");
        _methodsTableFloor = ((LuaFunction)floors[0]!).ToDelegate<Action>();
        _directMembersFloor = ((LuaFunction)floors[1]!).ToDelegate<Action>();
        _cIndexFloor = ((LuaFunction)floors[2]!).ToDelegate<Action>();
        _cIndexPropertyFloor = ((LuaFunction)floors[3]!).ToDelegate<Action>();

        _ternWrapped = new LuaEnv(LuaGcMode.Generational, useShim: false);
        _ternWrapped.Bind(typeof(BenchTarget));
        _ternWrapped.SetGlobal("obj", new BenchTarget());
        var wfns = _ternWrapped.DoString("return load([[" + Loops + "]])(CS.BenchTarget, obj)");
        _ternWrappedStatic = ((LuaFunction)wfns[0]!).ToDelegate<Action>();
        _ternWrappedInstance = ((LuaFunction)wfns[1]!).ToDelegate<Action>();

        _nlua = new NLua.Lua();
        _nlua.LoadCLRPackage();
        _nlua["obj"] = new BenchTarget();
        _nlua.DoString("luanet.load_assembly('Tern.Bench') T = luanet.import_type('Tern.Bench.Lua.BenchTarget')");
        var nf = _nlua.DoString("return load([[" + Loops + "]])(T, obj)");
        (_nStatic, _nInstance, _nProperty, _nConstruct) =
            ((NLua.LuaFunction)nf[0], (NLua.LuaFunction)nf[1], (NLua.LuaFunction)nf[2], (NLua.LuaFunction)nf[3]);
        _nFrameMix = (NLua.LuaFunction)nf[4];
        _nlua.DoString("function onText(s) end function onBytes(b) end");
        _nCallback = _nlua.GetFunction("onText");
        _nBytes = _nlua.GetFunction("onBytes");
    }

    // c_lookup*(t): a C closure of the shim's function fn with t as its one upvalue.
    private void RegisterClosureMaker(string name, IntPtr fn)
    {
        _tern.RegisterFunction(name, (_, L) =>
        {
            Tern.Lua.Native.LuaNative.lua_pushvalue(L, 1);
            Tern.Lua.Native.LuaNative.lua_pushcclosure(L, fn, 1);
            return 1;
        }, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tern.Dispose();
        _ternWrapped.Dispose();
        _kera.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("StaticCall")]
    public void NLua_StaticCall() => _nStatic.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("StaticCall")]
    public void Tern_StaticCall() => _ternStatic();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("StaticCall")]
    public void TernWrapped_StaticCall() => _ternWrappedStatic();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("StaticCall")]
    public void NativeFloor_StaticCall() => _nativeFloor();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("StaticCall")]
    public void TernEmpty_StaticCall() => _ternEmpty();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("InstanceCall")]
    public void NLua_InstanceCall() => _nInstance.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("InstanceCall")]
    public void Tern_InstanceCall() => _ternInstance();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("InstanceCall")]
    public void TernWrapped_InstanceCall() => _ternWrappedInstance();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("InstanceCall")]
    public void MethodsTableFloor_InstanceCall() => _methodsTableFloor();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("InstanceCall")]
    public void CIndexFloor_InstanceCall() => _cIndexFloor();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("PropertyReadWrite")]
    public void NLua_PropertyReadWrite() => _nProperty.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("PropertyReadWrite")]
    public void DirectMembersFloor_PropertyReadWrite() => _directMembersFloor();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("PropertyReadWrite")]
    public void CIndexFloor_PropertyReadWrite() => _cIndexPropertyFloor();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("PropertyReadWrite")]
    public void Tern_PropertyReadWrite() => _ternProperty();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Construct")]
    public void NLua_Construct() => _nConstruct.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Construct")]
    public void Tern_Construct() => _ternConstruct();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("FrameMix")]
    public void NLua_FrameMix() => _nFrameMix.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("FrameMix")]
    public void Tern_FrameMix() => _ternFrameMix();

    [Benchmark(Baseline = true), BenchmarkCategory("CallbackString")]
    public void NLua_CallbackString() => _nCallback.Call("hello");

    // The floor of the callback: the same function called with a plain pcall from C#.
    [Benchmark, BenchmarkCategory("CallbackString")]
    public void KeraLuaPcall_CallbackString()
    {
        _kera.RawGetInteger(KeraLua.LuaRegistry.Index, _onTextRef);
        _kera.PushString("hello");
        if (_kera.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_kera.ToString(-1));
    }

    [Benchmark, BenchmarkCategory("CallbackString")]
    public void Tern_CallbackString() => _ternCallback("hello");

    // NLua hands the script a userdata, not a string: shown, but not the like-for-like peer of this row.
    [Benchmark, BenchmarkCategory("Bytes4K")]
    public void NLua_Bytes4K() => _nBytes.Call(_payload);

    // The like-for-like peer: the same 4 KiB pushed as a Lua string and pcall'ed with plain KeraLua calls.
    [Benchmark(Baseline = true), BenchmarkCategory("Bytes4K")]
    public void KeraLuaString_Bytes4K()
    {
        _kera.RawGetInteger(KeraLua.LuaRegistry.Index, _onBytesRef);
        _kera.PushBuffer(_payload);
        if (_kera.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_kera.ToString(-1));
    }

    [Benchmark, BenchmarkCategory("Bytes4K")]
    public void Tern_Bytes4K() => _ternBytes(_payload);
}
