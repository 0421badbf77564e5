namespace Tern.Lua;

/// <summary>
/// The process-wide list of types every new <see cref="LuaEnv"/> binds as CS.&lt;Name&gt;; the client
/// registers its script-visible classes here once, so each restart's environment has them.
/// </summary>
public static class LuaTypes
{
    private static readonly List<(Type Type, string? Name)> s_types = new();

    public static void Register(Type type, string? name = null)
    {
        lock (s_types)
        {
            s_types.RemoveAll(x => x.Type == type && x.Name == name);
            s_types.Add((type, name));
        }
    }

    public static void Register<T>(string? name = null) => Register(typeof(T), name);

    public static void RegisterAll(IEnumerable<Type> types)
    {
        foreach (var t in types) Register(t);
    }

    /// <summary>
    /// Binds the type's members now, from any thread: bindings belong to the process, so the first script
    /// that names the type (in any environment) finds them made. A start-up warm-up uses it.
    /// </summary>
    public static void Prepare(Type type) => Bridge.TypeBinding.For(type);

    /// <summary>Builds now, from any thread, what turns a script function into a delegate of this type.</summary>
    /// <exception cref="ArgumentException">The type is not a delegate type.</exception>
    public static void PrepareCallbacks(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
            throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        Bridge.DelegateFactory.FactoryFor(delegateType);
    }

    /// <summary>Every type a new environment binds, with its CS name.</summary>
    public static IReadOnlyList<(Type Type, string Name)> Bound() =>
        Snapshot().Select(x => (x.Type, x.Name ?? Bridge.TypeBinding.ScriptName(x.Type))).ToArray();

    internal static (Type Type, string? Name)[] Snapshot()
    {
        lock (s_types)
        {
            var basics = new (Type, string?)[]
            {
                (typeof(string), "String"), (typeof(Math), "Math"), (typeof(DateTime), "DateTime"),
                (typeof(TimeSpan), "TimeSpan"), (typeof(Convert), "Convert"), (typeof(Bytes), "Bytes"),
            };
            return basics.Concat(s_types).ToArray();
        }
    }
}
