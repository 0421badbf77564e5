// ComponentTypes: the component types a scene file may name. Only registered concrete subclasses of
// Component resolve, never arbitrary types. A type resolves by its full name or, when unambiguous,
// its short name. The engine's own components are always registered.
using System.Reflection;

namespace Tern.Engine.Serialization;

public static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        Reset();
        EngineState.RegisterReset(Reset);
    }

    public static void Register<T>() where T : Component => Register(typeof(T));

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type.FullName} is not a concrete Component type", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor", nameof(type));
        lock (s_lock)
        {
            var full = type.FullName ?? type.Name;
            if (s_byFullName.TryAdd(full, type))
            {
                if (!s_byShortName.TryGetValue(type.Name, out var list)) s_byShortName[type.Name] = list = new();
                list.Add(type);
            }
        }
    }

    /// <summary>Registers every public concrete component type of the assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition &&
                t.GetConstructor(Type.EmptyTypes) is not null)
                Register(t);
    }

    /// <summary>Resolves a name; the error text says why not (unknown or ambiguous).</summary>
    public static bool TryResolve(string name, out Type? type, out string? error)
    {
        lock (s_lock)
        {
            if (s_byFullName.TryGetValue(name, out type))
            {
                error = null;
                return true;
            }
            if (s_byShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    type = list[0];
                    error = null;
                    return true;
                }
                error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
                type = null;
                return false;
            }
        }
        error = $"unknown component type '{name}'";
        type = null;
        return false;
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_byFullName.Clear();
            s_byShortName.Clear();
        }
        RegisterAssembly(typeof(Component).Assembly);
    }
}
