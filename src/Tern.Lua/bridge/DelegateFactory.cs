// Builds, once per delegate type, a compiled factory turning a LuaCallback into a delegate of exactly
// that type (any arity, results, ref/out parameters as extra results).
using System.Linq.Expressions;
using System.Reflection;

namespace Tern.Lua.Bridge;

/// <summary>
/// Turns a script callback into a delegate of any requested type by building an expression tree
/// around the callback's Begin, Call and End. Create takes the type's factory from the cache, runs
/// it on the callback and records the pair, which is how OwnerOf later finds the callback. The
/// cache is locked, and its factories depend only on the delegate type, not on an environment.
/// </summary>
internal static class DelegateFactory
{
    private static readonly Dictionary<Type, Func<LuaCallback, Delegate>> s_cache = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaCallback> s_owners = new();

    /// <summary>The script callback behind a delegate made here, or null.</summary>
    public static LuaCallback? OwnerOf(Delegate d) => s_owners.TryGetValue(d, out var cb) ? cb : null;

    public static Delegate Create(Type delegateType, LuaCallback cb)
    {
        var d = FactoryFor(delegateType)(cb);
        // The entry is weak on the delegate, so recording it here does not keep the delegate
        // alive.
        s_owners.AddOrUpdate(d, cb);
        return d;
    }

    /// <summary>The type's factory, built now if it has not been (any thread).</summary>
    public static Func<LuaCallback, Delegate> FactoryFor(Type delegateType)
    {
        // Building happens inside the lock, so threads asking for the same type get one factory; a
        // failed build leaves nothing cached.
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(delegateType, out var f))
            {
                f = Build(delegateType);
                s_cache[delegateType] = f;
            }
            return f;
        }
    }

    private static Func<LuaCallback, Delegate> Build(Type dt)
    {
        var invoke = dt.GetMethod("Invoke") ?? throw new ArgumentException($"{dt} is not a delegate type");
        var ps = invoke.GetParameters();
        var ret = invoke.ReturnType;
        var cb = Expression.Parameter(typeof(LuaCallback), "cb");
        var lambdaParams = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var L = Expression.Variable(typeof(IntPtr), "L");
        var env = Expression.Variable(typeof(LuaEnv), "env");
        var result = ret == typeof(void) ? null : Expression.Variable(ret, "result");

        int nargs = ps.Count(p => !p.IsOut);
        // By-ref parameters come back as extra results after the return value. For int F(string a,
        // ref int b, out bool c), nargs is 2 (a, b) and nres is 3 (result, b, c).
        int nres = (ret == typeof(void) ? 0 : 1) + ps.Count(p => p.ParameterType.IsByRef);

        var vars = new List<ParameterExpression> { top, L, env };
        if (result != null) vars.Add(result);
        var body = new List<Expression>();
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].IsOut) body.Add(Expression.Assign(lambdaParams[i], Expression.Default(ps[i].ParameterType.GetElementType()!)));
        if (result != null) body.Add(Expression.Assign(result, Expression.Default(ret)));
        // Begin stays outside the try: a negative top skips the whole call, leaving out parameters
        // and the result at the defaults set above and ref parameters untouched.
        body.Add(Expression.Assign(top, Expression.Call(cb, nameof(LuaCallback.Begin), null, Expression.Constant(nargs))));

        var call = new List<Expression>
        {
            Expression.Assign(L, Expression.Property(cb, "L")),
            Expression.Assign(env, Expression.Property(cb, nameof(LuaCallback.Env))),
        };
        for (int i = 0; i < ps.Length; i++)
            if (!ps[i].IsOut) call.Add(LuaMarshal.PushExpr(lambdaParams[i], env, L));
        call.Add(Expression.Call(cb, nameof(LuaCallback.Call), null, top, Expression.Constant(nargs), Expression.Constant(nres)));
        // Begin puts the traceback handler at top + 1 and the function at top + 2, where the
        // results then start. With top 5 in the example above, the result is read at 7, b at 8 and
        // c at 9.
        int slot = 2;
        if (result != null) call.Add(Expression.Assign(result, LuaMarshal.ReadExpr(ret, env, L, Expression.Add(top, Expression.Constant(slot++)))));
        for (int i = 0; i < ps.Length; i++)
        {
            if (!ps[i].ParameterType.IsByRef) continue;
            var et = ps[i].ParameterType.GetElementType()!;
            call.Add(Expression.Assign(lambdaParams[i], LuaMarshal.ReadExpr(et, env, L, Expression.Add(top, Expression.Constant(slot++)))));
        }
        call.Add(Expression.Empty());

        body.Add(Expression.IfThen(Expression.GreaterThanOrEqual(top, Expression.Constant(0)),
            Expression.TryFinally(Expression.Block(call), Expression.Call(cb, nameof(LuaCallback.End), null, top))));
        if (result != null) body.Add(result);
        else body.Add(Expression.Empty());

        // The inner lambda closes over cb, so compilation happens once and each factory call only
        // makes a new closure.
        var inner = Expression.Lambda(dt, Expression.Block(ret, vars, body), lambdaParams);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), cb).Compile();
    }
}
