// TypeBinding: the members of one C# type, bound once per process into bridged functions.
// Each member's thunk is compiled on its first call (expression trees), then reused by every env.
using System.Linq.Expressions;
using System.Reflection;
using Tern.Lua.Native;

namespace Tern.Lua.Bridge;

/// <summary>
/// Reflects over the public members of a type and gives the bindable ones function ids, kept in
/// lists by kind. For returns the cached binding or builds it under a lock; the constructor
/// registers a light stub for each member through Lazy. On its first calls a stub runs an
/// interpreted thunk, then it makes a compiled one and puts it into FunctionRegistry under the same
/// id. Thunks builds these delegates from expression trees that read arguments off the Lua stack,
/// call the member, push the results and return their count; Group adds the choice between
/// overloads.
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// Also serves as its own lock object. Entries are never removed, so a type keeps the ids it
    /// got first.
    /// </summary>
    private static readonly Dictionary<Type, TypeBinding> s_cache = new();

    public readonly Type Type;
    public readonly string Name;
    /// <summary>
    /// Results is the number of values pushed, or -1 when the overloads differ. Arity is the exact
    /// number of Lua arguments, self included, or -1 when it is not fixed. Events are listed here
    /// as well, with 0 and -1.
    /// </summary>
    public readonly List<(string Name, int Id, int Results, int Arity)> StaticMethods = new();
    public readonly List<(string Name, int Id, int Results, int Arity)> InstanceMethods = new();
    public readonly List<(string Name, int Id)> StaticGetters = new();
    public readonly List<(string Name, int Id)> StaticSetters = new();
    public readonly List<(string Name, int Id)> InstanceGetters = new();
    public readonly List<(string Name, int Id)> InstanceSetters = new();
    public readonly List<(string Name, long Value)> EnumValues = new();
    public readonly List<Type> Nested = new();
    /// <summary>
    /// Stays -1 for abstract types, which include interfaces and static classes, and for classes
    /// without a bindable public constructor.
    /// </summary>
    public int CtorId = -1;
    // The constructor as the type table's __call on the shim path: drops the table, then constructs.
    public int CallCtorId = -1;
    /// <summary>
    /// These repeat the ids of the get_Item and set_Item entries in InstanceMethods; -1 means there
    /// is no such entry.
    /// </summary>
    public int IndexGetId = -1;
    public int IndexSetId = -1;

    public static TypeBinding For(Type t)
    {
        // The binding is built inside the lock, so two threads asking for the same type cannot
        // register its members twice.
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(t, out var b))
            {
                b = new TypeBinding(t);
                s_cache[t] = b;
            }
            return b;
        }
    }

    /// <summary>
    /// Cuts the generic arity suffix: Dictionary`2 becomes Dictionary. Types that differ only in
    /// that suffix therefore share a script name.
    /// </summary>
    public static string ScriptName(Type t)
    {
        string n = t.Name;
        int tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }

    private TypeBinding(Type t)
    {
        Type = t;
        Name = ScriptName(t);
        const BindingFlags pub = BindingFlags.Public;

        if (t.IsEnum)
        {
            foreach (var f in t.GetFields(pub | BindingFlags.Static))
                EnumValues.Add((f.Name, Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)));
        }

        // FlattenHierarchy brings in inherited static methods, which reflection otherwise leaves
        // out. The special-name test drops property and event accessors and operators. Arguments
        // start at stack index 1 because there is no self.
        foreach (var g in t.GetMethods(pub | BindingFlags.Static | BindingFlags.FlattenHierarchy)
                     .Where(m => Bindable(m) && !m.IsSpecialName).GroupBy(m => m.Name))
            AddGroup(StaticMethods, g.Key, g.Cast<MethodBase>().ToArray(), isInstance: false, argBase: 1);

        // Indexer accessors are let through despite being special names, since the property loop
        // below skips properties with index parameters. Self takes stack index 1, so arguments
        // start at 2.
        var instMethods = t.GetMethods(pub | BindingFlags.Instance)
            .Where(m => Bindable(m) && (!m.IsSpecialName || m.Name is "get_Item" or "set_Item")).GroupBy(m => m.Name);
        foreach (var g in instMethods)
        {
            int id = AddGroup(InstanceMethods, g.Key, g.Cast<MethodBase>().ToArray(), isInstance: true, argBase: 2);
            if (g.Key == "get_Item") IndexGetId = id;
            if (g.Key == "set_Item") IndexSetId = id;
        }

        var ctors = t.GetConstructors(pub | BindingFlags.Instance).Where(Bindable).Cast<MethodBase>().ToList();
        // Reflection does not list the implicit parameterless constructor of a struct, so a null
        // entry stands in for it; AddOverloads and Build both test for null. Enums are value types
        // too and get the same entry.
        if (t.IsValueType && !ctors.Any(c => c.GetParameters().Length == 0)) ctors.Insert(0, null!); // default(T)
        if (ctors.Count > 0 && !t.IsAbstract)
        {
            int ctor = CtorId = AddOverloads($"{Name}.ctor", ctors.ToArray(), isInstance: false, argBase: 1, isCtor: true).Id;
            CallCtorId = FunctionRegistry.Register((env, L) =>
            {
                // Turns Type, a, b into a, b, Type and then pops Type, so the constructor thunk
                // finds its arguments from index 1.
                LuaNative.lua_rotate(L, 1, -1);
                LuaNative.lua_settop(L, -2);
                // Looked up on each call rather than once, because Lazy replaces the function
                // behind this id when it compiles.
                int n = FunctionRegistry.Get(ctor)(env, L);
                // The stack check counts from the top the call came in with: give back the dropped slot.
                if (LuaEnv.CheckStackBalance && n >= 0)
                {
                    // The nil goes to index 1, beneath everything else, so the n results stay on
                    // top.
                    LuaNative.lua_pushnil(L);
                    LuaNative.lua_rotate(L, 1, 1);
                }
                return n;
            }, $"{Name}.ctor");
        }

        foreach (var p in t.GetProperties(pub | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy))
        {
            if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || p.PropertyType.IsByRef || p.PropertyType.IsPointer) continue;
            // A write-only property has no getter and a read-only one no setter, so whichever
            // accessor exists tells whether it is static.
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            // Each accessor is tested by itself: a property with a public getter and a private
            // setter appears here too, and must then get a getter only.
            if (p.GetMethod is { IsPublic: true })
                (isStatic ? StaticGetters : InstanceGetters).Add((p.Name, Lazy($"{Name}.{p.Name} get", () => Thunks.Getter(t, p, null))));
            if (p.SetMethod is { IsPublic: true })
                (isStatic ? StaticSetters : InstanceSetters).Add((p.Name, Lazy($"{Name}.{p.Name} set", () => Thunks.Setter(t, p, null))));
        }

        // The constants of an enum are already in EnumValues; without this test they would be
        // listed again as static getters.
        if (!t.IsEnum)
        {
            foreach (var f in t.GetFields(pub | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy))
            {
                if (f.FieldType.IsByRefLike || f.FieldType.IsPointer) continue;
                var getters = f.IsStatic ? StaticGetters : InstanceGetters;
                // The first getter with a name keeps it, so a property wins over a field of the
                // same name. The skip also leaves out the field's setter.
                if (getters.Any(x => x.Name == f.Name)) continue;
                getters.Add((f.Name, Lazy($"{Name}.{f.Name} get", () => Thunks.Getter(t, null, f))));
                // Readonly and const fields get a getter but no setter.
                if (!f.IsInitOnly && !f.IsLiteral)
                    (f.IsStatic ? StaticSetters : InstanceSetters).Add((f.Name, Lazy($"{Name}.{f.Name} set", () => Thunks.Setter(t, null, f))));
            }
        }

        foreach (var e in t.GetEvents(pub | BindingFlags.Static | BindingFlags.Instance))
        {
            bool isStatic = e.AddMethod!.IsStatic;
            var ev = e;
            var list = isStatic ? StaticMethods : InstanceMethods;
            // An event takes its name over from methods already listed, so a lookup by that name
            // finds just the event. This relies on the method groups having been added earlier.
            list.RemoveAll(x => x.Name == e.Name);
            list.Add((e.Name, Lazy($"{Name}.{e.Name} event", () => Thunks.Event(ev, isStatic)), 0, -1));
        }

        // Types nested in a generic type come back as open definitions, even when asked of a
        // closed one such as List<int>, so they are left out.
        foreach (var n in t.GetNestedTypes(pub))
            if (!n.ContainsGenericParameters) Nested.Add(n);
    }

    /// <summary>
    /// Decides whether a method or constructor can have a thunk at all. Open generics, members
    /// whose Obsolete attribute makes use an error, and signatures with pointers or ref structs are
    /// turned down; members that are obsolete with only a warning pass.
    /// </summary>
    internal static bool Bindable(MethodBase m)
    {
        if (m.ContainsGenericParameters) return false;
        if (m.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true }) return false;
        foreach (var p in m.GetParameters())
        {
            // A by-ref parameter is judged by the type it refers to, so ref int and out int pass
            // this test, while the next one rejects in parameters.
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (pt.IsPointer || pt.IsByRefLike || pt == typeof(TypedReference)) return false;
            if (p.ParameterType.IsByRef && p.IsIn) return false;
        }
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer)) return false;
        return true;
    }

    /// <summary>
    /// Registers all overloads of one name under a single id and lists them. The id is returned so
    /// that the constructor can pick out the indexer accessors.
    /// </summary>
    private int AddGroup(List<(string, int, int, int)> list, string name, MethodBase[] overloads, bool isInstance, int argBase)
    {
        int arity = FixedArity(overloads, isInstance);
        var (id, results) = AddOverloads($"{Name}.{name}", overloads, isInstance, argBase, isCtor: false, arity);
        list.Add((name, id, results, arity));
        return id;
    }

    // A single overload without optional/params parameters has one exact Lua arity (self included).
    private static int FixedArity(MethodBase[] overloads, bool isInstance)
    {
        if (overloads.Length != 1 || overloads[0] == null) return -1;
        var ps = overloads[0].GetParameters();
        if (ps.Any(p => p.IsOptional || p.GetCustomAttribute<ParamArrayAttribute>() != null)) return -1;
        // Out parameters take no Lua argument. An instance method F(int a, ref int b, out int c)
        // gives 3: self, a and b.
        return ps.Count(p => !p.IsOut) + (isInstance ? 1 : 0);
    }

    private (int Id, int Results) AddOverloads(string name, MethodBase[] overloads, bool isInstance, int argBase, bool isCtor, int arity = -1)
    {
        // -2 means no overload seen yet. Counts of 1, 1 and 2 leave 1, 1 and then -1; since no
        // count is negative, -1 stays once it is set.
        int results = -2;
        foreach (var m in overloads)
        {
            int r = m == null ? 1 : Thunks.ResultCount(m);
            results = results == -2 || results == r ? r : -1;
        }
        // Such a method is pushed with its arity: the wrapper path passes missing arguments as nil through
        // fixed parameters, its thunk pads them on the shim path; extra arguments are an error on both.
        bool countFixed = arity >= 0 && arity <= CallShim.MaxFixedArity && results is 0 or 1;
        var type = Type;
        int id = Lazy(name, () => Thunks.Group(type, name, overloads, isInstance, argBase, isCtor, countFixed));
        return (id, results);
    }

    /// <summary>Calls a member runs through its interpreted thunk before it gets a compiled one.</summary>
    internal const int InterpretedCalls = 8;

    /// <summary>
    /// Registers a stub at once and puts off building the thunk. Calls 1 to 8 share one interpreted
    /// delegate; call 9 compiles, replaces the stub under the same id, so ids already handed out
    /// stay valid, and runs the new function.
    /// </summary>
    private static int Lazy(string name, Func<LuaCFunc> compile)
    {
        int id = -1, calls = 0;
        LuaCFunc? interpreted = null;
        LuaCFunc stub = (env, L) =>
        {
            // Races between environments on other threads only make an extra thunk or call; both are harmless.
            if (++calls <= InterpretedCalls)
            {
                interpreted ??= Make(compile, interpret: true);
                return interpreted(env, L);
            }
            var f = Make(compile, interpret: false);
            FunctionRegistry.Replace(id, f);
            return f(env, L);
        };
        // The stub captures the variable, not its value at creation, so this assignment has to
        // happen before a call gets as far as Replace.
        id = FunctionRegistry.Register(stub, name);
        return id;
    }

    /// <summary>
    /// The mode travels through a thread-static flag that Thunks.Compile reads, so compile must do
    /// its work on this thread. The old value is restored even on failure; otherwise later thunks
    /// made on this thread would use the wrong mode.
    /// </summary>
    private static LuaCFunc Make(Func<LuaCFunc> compile, bool interpret)
    {
        bool was = Thunks.t_interpret;
        Thunks.t_interpret = interpret;
        try
        {
            return compile();
        }
        finally
        {
            Thunks.t_interpret = was;
        }
    }
}

/// <summary>Compiles the call thunks of members.</summary>
internal static class Thunks
{
    // Set while a member's first thunk is made: interpreted, so a member called only a few times (most of
    // a boot's) never generates and JITs code.
    [ThreadStatic] internal static bool t_interpret;

    private static LuaCFunc Compile(Expression<LuaCFunc> lambda) => lambda.Compile(preferInterpretation: t_interpret);

    private static readonly MethodInfo s_gettop = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!;

    /// <summary>
    /// Must agree with what Build pushes: the return value or new object, plus one value for each
    /// by-ref parameter. bool TryGet(string key, out int value) gives 2, a void method without
    /// by-ref parameters 0.
    /// </summary>
    public static int ResultCount(MethodBase m)
    {
        int n = m is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0;
        if (m is ConstructorInfo) n = 1;
        return n + m.GetParameters().Count(p => p.ParameterType.IsByRef);
    }

    private sealed class Overload
    {
        /// <summary>
        /// Null stands for the default value of a struct.
        /// </summary>
        public required MethodBase? Method;
        public required LuaCFunc Call;
        /// <summary>
        /// One entry per Lua argument, so out parameters are missing. A params parameter is the
        /// last entry, with its array type.
        /// </summary>
        public required Type[] ParamTypes;
        /// <summary>
        /// Parallel to ParamTypes, except that the entry of a params parameter holds the kind of
        /// its element, not of the array.
        /// </summary>
        public required TypeKind[] Kinds;
        public required int Required;   // parameters without defaults (excluding out and params)
        public required int Max;        // Lua arguments it can take (int.MaxValue with params)
        public Type? ParamsElement;
        public TypeKind ParamsKind;
    }

    /// <summary>
    /// Builds the delegate for one name. A lone method is returned as it is and checks its own
    /// argument count; if only one of several could be built, a range check is put before it;
    /// otherwise each call scores the overloads against the actual arguments and runs the best.
    /// </summary>
    public static LuaCFunc Group(Type type, string name, MethodBase[] methods, bool isInstance, int argBase, bool isCtor, bool countFixed = false)
    {
        var list = new List<Overload>();
        // A lone overload counts its own arguments (none to count when the caller fixed them): one delegate
        // call and one or two stack queries less per call.
        bool lone = methods.Length == 1;
        string? checkName = lone ? name : null;
        foreach (var m in methods)
        {
            // An overload whose expression tree cannot be built is dropped and the others stay
            // usable. Only when none is left does the name get a thunk that raises an error.
            try { list.Add(Build(type, m, isInstance, argBase, isCtor, checkName, countFixed)); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { }
        }
        if (list.Count == 0)
            return (_, _) => throw new LuaRaiseException($"{name} cannot be called from Lua");
        // The order settles ties: the scoring loop takes a later overload only for a strictly
        // higher score, so among equals the one with more required parameters wins.
        var overloads = list.OrderByDescending(o => o.Required).ToArray();
        if (lone) return overloads[0].Call;
        if (overloads.Length == 1)
        {
            var only = overloads[0];
            // Converts argument counts to stack heights. With argBase 2, one required and two
            // possible arguments give 2 to 3, self included. int.MaxValue is passed on unchanged
            // because adding to it would overflow.
            int min = only.Required + argBase - 1, max = only.Max == int.MaxValue ? int.MaxValue : only.Max + argBase - 1;
            var call = only.Call;
            return (env, L) =>
            {
                int top = LuaNative.lua_gettop(L);
                if (top < min || top > max)
                    throw new LuaRaiseException($"{name}: expected {Arity(only)} argument(s), got {top - argBase + 1}");
                return call(env, L);
            };
        }
        return (env, L) =>
        {
            int n = LuaNative.lua_gettop(L) - argBase + 1;
            Overload? best = null;
            int bestScore = 0;
            foreach (var o in overloads)
            {
                if (n < o.Required || n > o.Max) continue;
                int s = ScoreOf(env, L, o, argBase, n);
                if (s > bestScore)
                {
                    best = o;
                    bestScore = s;
                }
            }
            // With obj.Add(5) in place of obj:Add(5), the 5 lands in the self slot and n is 0.
            // Checking self first reports that mistake rather than a misleading one about the
            // arguments.
            if (best == null && isInstance && !type.IsInstanceOfType(env.Objects.Get(L, 1)))
                throw LuaMarshal.SelfError(type, L, 1);
            if (best == null) throw new LuaRaiseException($"{name}: no overload takes these {n} argument(s) ({DescribeArgs(L, argBase, n)})");
            return best.Call(env, L);
        };
    }

    private static string Arity(Overload o) => Arity(o.Required, o.Max);

    private static string Arity(int required, int max) =>
        max == int.MaxValue ? $"{required} or more" : required == max ? $"{required}" : $"{required} to {max}";

    private static LuaRaiseException ArityError(string name, string arity, int got) =>
        new($"{name}: expected {arity} argument(s), got {got}");

    /// <summary>
    /// An instance call with an empty stack gives n = 0 - 2 + 1 = -1, and Enumerable.Range throws
    /// on a negative count, hence the clamp.
    /// </summary>
    private static string DescribeArgs(IntPtr L, int argBase, int n) =>
        string.Join(", ", Enumerable.Range(argBase, Math.Max(0, n)).Select(i => LuaEnv.TypeName(LuaNative.lua_type(L, i))));

    private static int ScoreOf(LuaEnv env, IntPtr L, Overload o, int argBase, int n)
    {
        // Starts at 1 so that a call without arguments still beats the initial best score of 0.
        // One argument scoring 0 rules the overload out, whatever the others score.
        int total = 1;
        // Arguments past the fixed parameters are scored against the params element. The caller
        // has already checked n against Max, so ParamsElement is set whenever that branch is
        // reached.
        int fixedCount = o.ParamsElement == null ? o.ParamTypes.Length : o.ParamTypes.Length - 1;
        for (int i = 0, k = 0; i < n; i++)
        {
            int s;
            if (k < fixedCount)
            {
                s = LuaMarshal.Score(env, L, argBase + i, o.ParamTypes[k], o.Kinds[k]);
                k++;
            }
            else s = LuaMarshal.Score(env, L, argBase + i, o.ParamsElement!, o.ParamsKind);
            if (s == 0) return 0;
            total += s;
        }
        return total;
    }

    /// <summary>
    /// Assembles one thunk as a block: a prologue for the stack height, reads of ref parameters,
    /// the call, pushes of its results and the result count. Ordinary arguments are read inside the
    /// call expression itself. checkName is null when Group does the argument counting.
    /// </summary>
    private static Overload Build(Type type, MethodBase? m, bool isInstance, int argBase, bool isCtor, string? checkName, bool countFixed)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        var vars = new List<ParameterExpression> { top };
        var body = new List<Expression>();

        var ps = m?.GetParameters() ?? Array.Empty<ParameterInfo>();
        var luaParams = new List<Type>();
        var kinds = new List<TypeKind>();
        // required holds the stack index of the last parameter that must be given, not a count,
        // and 0 while there is none. luaIndex is the next stack slot to read; it moves only for
        // parameters that take a Lua argument.
        int required = 0, luaIndex = argBase;
        Type? paramsElement = null;
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();

        foreach (var p in ps)
        {
            var pt = p.ParameterType;
            if (pt.IsByRef)
            {
                var et = pt.GetElementType()!;
                // The variable gives the by-ref argument a place to be written to; its value after
                // the call is pushed as an extra result.
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                byRefs.Add(v);
                args.Add(v);
                if (p.IsOut) continue;
                // ref: read the current value from Lua like an ordinary argument
                body.Add(Expression.Assign(v, ReadOptional(et, p, env, L, top, luaIndex, ref required)));
                luaParams.Add(et);
                kinds.Add(LuaMarshal.KindOf(et));
                luaIndex++;
                continue;
            }
            if (p.GetCustomAttribute<ParamArrayAttribute>() != null && pt.IsArray)
            {
                paramsElement = pt.GetElementType()!;
                var collect = typeof(Thunks).GetMethod(nameof(CollectParams), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(paramsElement);
                // Takes all arguments from luaIndex to the top of the stack. The index is not
                // advanced, as a params parameter comes last.
                args.Add(Expression.Call(collect, env, L, Expression.Constant(luaIndex), top));
                luaParams.Add(pt);
                kinds.Add(LuaMarshal.KindOf(paramsElement));
                continue;
            }
            args.Add(ReadOptional(pt, p, env, L, top, luaIndex, ref required));
            luaParams.Add(pt);
            kinds.Add(LuaMarshal.KindOf(pt));
            luaIndex++;
        }

        Expression call;
        if (isCtor)
            call = m == null ? Expression.Default(type) : Expression.New((ConstructorInfo)m, args);
        else if (isInstance)
        {
            var self = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadSelf))!.MakeGenericMethod(type), env, L, Expression.Constant(1));
            call = Expression.Call(self, (MethodInfo)m!, args);
        }
        else call = Expression.Call((MethodInfo)m!, args);

        int results = 0;
        if (isCtor && !type.IsValueType)
        {
            // A new object: pushed without looking for an identity it cannot have yet (see PushNew).
            var epoch = Expression.Variable(typeof(int), "epoch");
            var r = Expression.Variable(call.Type, "r");
            vars.Add(epoch);
            vars.Add(r);
            // The epoch is taken before the constructor runs, so PushNewObject receives the value
            // from before any of the constructor's code had an effect.
            body.Add(Expression.Assign(epoch, Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ObjectEpoch))!, env)));
            body.Add(Expression.Assign(r, call));
            body.Add(Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushNewObject))!, env, L, r, epoch));
            results++;
        }
        else if (call.Type != typeof(void))
        {
            var r = Expression.Variable(call.Type, "r");
            vars.Add(r);
            body.Add(Expression.Assign(r, call));
            body.Add(LuaMarshal.PushExpr(r, env, L));
            results++;
        }
        else body.Add(call);
        // By-ref values follow the return value in parameter order, so Lua code can write: ok,
        // value = obj:TryGet(key).
        foreach (var v in byRefs)
        {
            body.Add(LuaMarshal.PushExpr(v, env, L));
            results++;
        }
        // The last expression of a block is its value, so this constant becomes the delegate's
        // return value: the number of results.
        body.Add(Expression.Constant(results));
        var paramsIdx = paramsElement != null ? luaParams.Count - 1 : -1;
        int max = paramsElement != null ? int.MaxValue : luaParams.Count;
        // Turns the stack index into a count. With argBase 2 and two required parameters, required
        // is 3 and the count 3 - 2 + 1 = 2.
        int requiredCount = required == 0 ? 0 : required - argBase + 1;

        // The stack top is read once, and only when something needs it.
        var prologue = new List<Expression>();
        bool readsTop = paramsElement != null || ps.Any(p => p.IsOptional);
        if (readsTop || checkName != null) prologue.Add(Expression.Assign(top, Expression.Call(s_gettop, L)));
        if (checkName != null)
        {
            // Bounds on the stack height, self included; the error message subtracts argBase - 1
            // so that it counts real arguments only.
            int lo = requiredCount + argBase - 1, hi = max == int.MaxValue ? int.MaxValue : max + argBase - 1;
            var error = typeof(Thunks).GetMethod(nameof(ArityError), BindingFlags.NonPublic | BindingFlags.Static)!;
            var wrong = countFixed
                ? Expression.GreaterThan(top, Expression.Constant(hi))   // missing ones read as nil
                : Expression.OrElse(Expression.LessThan(top, Expression.Constant(lo)), Expression.GreaterThan(top, Expression.Constant(hi)));
            prologue.Add(Expression.IfThen(wrong,
                Expression.Throw(Expression.Call(error, Expression.Constant(checkName), Expression.Constant(Arity(requiredCount, max)),
                    Expression.Subtract(top, Expression.Constant(argBase - 1))))));
            // lua_settop fills the new slots with nil. For an instance method with two parameters
            // hi is 3, so a call that arrives with height 2 gets a nil at index 3 and each later
            // read hits an existing slot.
            if (countFixed)
                prologue.Add(Expression.IfThen(Expression.LessThan(top, Expression.Constant(hi)),
                    Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_settop))!, L, Expression.Constant(hi))));
        }
        // Has to go in front: the reads of ref parameters already in the body may use top, which
        // the prologue assigns.
        body.InsertRange(0, prologue);
        var lambda = Expression.Lambda<LuaCFunc>(Expression.Block(vars, body), env, L);
        var types = luaParams.ToArray();
        var kindArr = kinds.ToArray();
        return new Overload
        {
            Method = m,
            Call = Compile(lambda),
            ParamTypes = types,
            Kinds = kindArr,
            Required = requiredCount,
            Max = max,
            ParamsElement = paramsElement,
            ParamsKind = paramsElement != null ? kindArr[paramsIdx] : default,
        };
    }

    private static Expression ReadOptional(Type t, ParameterInfo p, ParameterExpression env, ParameterExpression L, ParameterExpression top, int luaIndex, ref int required)
    {
        var read = LuaMarshal.ReadExpr(t, env, L, Expression.Constant(luaIndex));
        if (!p.IsOptional)
        {
            // Overwritten by each required parameter, so the last one counts. An optional
            // parameter that stands before a required one must therefore be passed too.
            required = luaIndex;
            return read;
        }
        // A parameter can be optional without a recorded default; it then gets the default value
        // of its type.
        object? def = p.HasDefaultValue ? p.DefaultValue : null;
        // The constant has the type of the boxed value, so the conversion is needed for cases such
        // as an int? parameter with default 5.
        Expression defExpr = def == null || def == DBNull.Value
            ? Expression.Default(t)
            : Expression.Convert(Expression.Constant(t.IsEnum ? Enum.ToObject(t, def) : def), t);
        // Only the stack height decides. An explicit nil fills its slot and goes through the
        // normal read, so it does not bring in the C# default.
        return Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(luaIndex)), read, defExpr);
    }

    private static T[] CollectParams<T>(LuaEnv env, IntPtr L, int from, int top)
    {
        // A single userdata that already holds a fitting array is passed on as the same instance,
        // so writes by the callee reach the caller's array.
        if (top == from && LuaNative.lua_type(L, from) == LuaNative.LUA_TUSERDATA && env.Objects.Get(L, from) is T[] given) return given;
        // From 3 with top 5 gives three elements; top 2 gives 0 and so an empty array, not null.
        int n = Math.Max(0, top - from + 1);
        var a = new T[n];
        for (int i = 0; i < n; i++) a[i] = LuaMarshal.Read<T>(env, L, from + i);
        return a;
    }

    /// <summary>
    /// Exactly one of p and f is given. Instance members read self from stack index 1; the thunk
    /// pushes one value and returns 1.
    /// </summary>
    public static LuaCFunc Getter(Type type, PropertyInfo? p, FieldInfo? f)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        bool isStatic = p != null ? p.GetMethod!.IsStatic : f!.IsStatic;
        Expression? self = isStatic ? null : SelfExpr(type, env, L);
        Expression value = f is { IsLiteral: true }
            ? Expression.Constant(f.GetRawConstantValue(), f.FieldType)
            : p != null ? Expression.Property(self, p) : Expression.Field(self, f!);
        var body = Expression.Block(LuaMarshal.PushExpr(value, env, L), Expression.Constant(1));
        return Compile(Expression.Lambda<LuaCFunc>(body, env, L));
    }

    public static LuaCFunc Setter(Type type, PropertyInfo? p, FieldInfo? f)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        bool isStatic = p != null ? p.SetMethod!.IsStatic : f!.IsStatic;
        var valueType = p?.PropertyType ?? f!.FieldType;
        // The value is at index 1 for a static member and at 2 after self for an instance member.
        // Nothing is pushed, so the thunk returns 0.
        var value = LuaMarshal.ReadExpr(valueType, env, L, Expression.Constant(isStatic ? 1 : 2));
        Expression body;
        if (isStatic)
            body = Expression.Assign(p != null ? Expression.Property(null, p) : Expression.Field(null, f!), value);
        else if (type.IsValueType)
        {
            // The userdata holds its own boxed copy: change a copy and store it back.
            var tmp = Expression.Variable(type, "tmp");
            var replace = typeof(Thunks).GetMethod(nameof(ReplaceSelf), BindingFlags.NonPublic | BindingFlags.Static)!;
            // The order is read self, assign, store. Without the last step the new value would be
            // lost with tmp.
            body = Expression.Block(new[] { tmp },
                Expression.Assign(tmp, SelfExpr(type, env, L)),
                Expression.Assign(p != null ? Expression.Property(tmp, p) : Expression.Field(tmp, f!), value),
                Expression.Call(replace, env, L, Expression.Convert(tmp, typeof(object))));
        }
        else
            body = Expression.Assign(p != null ? Expression.Property(SelfExpr(type, env, L), p) : Expression.Field(SelfExpr(type, env, L), f!), value);
        return Compile(Expression.Lambda<LuaCFunc>(Expression.Block(body, Expression.Constant(0)), env, L));
    }

    /// <summary>
    /// Puts the changed struct in place of the object that the userdata at stack index 1 refers to;
    /// an index of 0 means nothing is replaced.
    /// </summary>
    private static void ReplaceSelf(LuaEnv env, IntPtr L, object boxed)
    {
        int i = ObjectTable.IndexAt(L, 1);
        if (i != 0) env.Objects.ReplaceAt(i, boxed);
    }

    private static Expression SelfExpr(Type type, Expression env, Expression L) =>
        Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadSelf))!.MakeGenericMethod(type), env, L, Expression.Constant(1));

    /// <summary>obj:Event('+', fn) / obj:Event('-', fn); static events take ('+', fn).</summary>
    public static LuaCFunc Event(EventInfo e, bool isStatic)
    {
        var handlerType = e.EventHandlerType!;
        return (env, L) =>
        {
            // Stack index of the operation; the handler follows at b + 1. For an instance event
            // that is 2 and 3, after self.
            int b = isStatic ? 1 : 2;
            object? target = isStatic ? null : LuaMarshal.ReadSelf<object>(env, L, 1);
            string? op = LuaMarshal.ReadString(env, L, b);
            int top = LuaNative.lua_gettop(L);
            if (top > b + 1) throw new LuaRaiseException($"event {e.Name}: expected 2 argument(s), got {top - b + 1}");
            // A missing handler fails here as well, since an empty slot is neither a function nor
            // a delegate.
            if (LuaNative.lua_type(L, b + 1) != LuaNative.LUA_TFUNCTION && env.Objects.Get(L, b + 1) is not Delegate)
                throw new LuaRaiseException($"event {e.Name}: expected a function after '{op}'");
            switch (op)
            {
                case "+":
                    var d = (Delegate)LuaMarshal.ReadAs(env, L, b + 1, handlerType)!;
                    e.AddEventHandler(target, d);
                    // Keeps the delegate made for this Lua function so that '-' can find it again.
                    // It comes after AddEventHandler, so an add accessor that throws leaves
                    // nothing remembered.
                    env.RememberEventHandler(target, e, L, b + 1, d);
                    return 0;
                case "-":
                    // Removal needs the delegate that was added, so the remembered one comes
                    // first, then a C# delegate passed directly. If neither exists, nothing
                    // happens and no error is raised.
                    var old = env.ForgetEventHandler(target, e, L, b + 1) ?? env.Objects.Get(L, b + 1) as Delegate;
                    if (old != null) e.RemoveEventHandler(target, old);
                    return 0;
                default:
                    throw new LuaRaiseException($"event {e.Name}: the operation must be '+' or '-', got '{op}'");
            }
        };
    }
}
