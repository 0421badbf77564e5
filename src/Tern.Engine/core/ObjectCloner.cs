// ObjectCloner: copies a live hierarchy (objects, nodes, components and their settable members).
// References that point into the copied hierarchy are redirected to the copy; everything else (assets,
// outside objects) is shared. The copy is built switched off and switched on at the end, so its
// components wake with their members already set.
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tern.Engine;

/// <summary>
/// Clones in two passes over a shared identity map. CreateShell first builds the whole inactive
/// tree, recording original-to-copy pairs for objects, nodes and components; CopyMembers then
/// copies values, with Remap swapping mapped references. The passes cannot be merged, because a
/// component may refer to one that is created later. Enabled flags and the root's activation come
/// last.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Reflection runs once per component type; the result is reused by later clones.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();

    public static SceneObject Clone(SceneObject original, SceneNode? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        // Keys compare by identity, so a type that overrides Equals cannot make two originals
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CreateShell(original, map, pairs);
        bool wantActive = original.ActiveSelf;
        if (parent is not null) root.Node.SetParent(parent, worldPositionStays);
        else
        {
            // CreateShell copied the pose relative to the original's parent, which the copy lacks.
            // With that parent at x=10 and the original at local x=1, the copy must stand at 11,
            // not 1. Scale keeps its local value.
            root.Node.Position = original.Node.Position;
            root.Node.Rotation = original.Node.Rotation;
        }
        foreach (var (from, to) in pairs) CopyMembers(from, to, map);
        // MembersOf stops below Component, so the reflected copy does not carry this flag.
        foreach (var (from, to) in pairs) to.Enabled = from.Enabled;
        if (wantActive) root.SetActive(true);
        return root;
    }

    private static SceneObject CreateShell(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name);
        // Must precede AddComponent, or components would wake before their members are filled in.
        copy.SetActive(false);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        map[source] = copy;
        // The node is mapped as well as the object, so members holding either kind are redirected.
        map[source.Node] = copy.Node;
        copy.Node.LocalPosition = source.Node.LocalPosition;
        copy.Node.LocalRotation = source.Node.LocalRotation;
        copy.Node.LocalScale = source.Node.LocalScale;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = copy.AddComponent(c.GetType());
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var childNode in source.Node.Children)
        {
            var child = childNode.SceneObject;
            if (child.IsDestroyed) continue;
            var childCopy = CreateShell(child, map, pairs);
            // Attaching comes before the child's SetActive(true) below: under an inactive parent
            // the child only regains its own flag and stays inactive in the hierarchy until Clone
            // switches the root on.
            childCopy.Node.SetParent(copy.Node, false);
            childCopy.Node.LocalPosition = child.Node.LocalPosition;
            childCopy.Node.LocalRotation = child.Node.LocalRotation;
            childCopy.Node.LocalScale = child.Node.LocalScale;
            if (child.ActiveSelf) childCopy.SetActive(true);
        }
        return copy;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var m in MembersOf(from.GetType()))
        {
            // The try wraps a single member, so a throwing getter or setter costs only that member
            // and the rest are still copied.
            try
            {
                switch (m)
                {
                    case FieldInfo f:
                        f.SetValue(to, Remap(f.GetValue(from), f.FieldType, map));
                        break;
                    case PropertyInfo p:
                        p.SetValue(to, Remap(p.GetValue(from), p.PropertyType, map));
                        break;
                }
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                // Reflection wraps exceptions thrown by accessors; unwrapping puts the real cause
                // in the warning.
                var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
                EngineLog.LogWarning($"clone of '{from.SceneObject.Name}': {from.GetType().Name}.{m.Name} not copied ({inner.Message})");
            }
        }
    }

    private static object? Remap(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        // Arrays are rebuilt so that original and copy do not share one. For {A, X} with A inside
        // the hierarchy and X outside, the result is {copy of A, X}. An array held in a member
        // declared as another type, such as object, skips this and stays shared.
        if (value is Array array && declared.IsArray)
        {
            var copy = Array.CreateInstance(declared.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), copy.GetType().GetElementType()!, map), i);
            return copy;
        }
        // Only members declared exactly as List<T> are rebuilt; dictionaries and other collections
        // fall through and are shared.
        if (value is IList list && declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(declared)!;
            var element = declared.GetGenericArguments()[0];
            foreach (var item in list) copy.Add(Remap(item, element, map));
            return copy;
        }
        return value;
    }

    // Public settable members and [SceneField] ones, as the scene format sees them, below Component itself.
    private static MemberInfo[] MembersOf(Type type) => s_members.GetOrAdd(type, static t =>
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var list = new List<MemberInfo>();
        // Climbs level by level because reflection on a derived type does not return private
        // fields of its bases, which may carry SceneField.
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var f in c.GetFields(all))
            {
                // Skips readonly and const fields, and the backing fields of auto-properties,
                // whose values go through the property loop instead.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))) list.Add(f);
            }
            foreach (var p in c.GetProperties(all))
            {
                if (p.GetIndexParameters().Length != 0 || p.GetMethod is null || p.SetMethod is not { } set) continue;
                // A property with a private setter is copied only when marked with SceneField.
                if ((set.IsPublic && p.GetMethod.IsPublic) || p.IsDefined(typeof(SceneFieldAttribute))) list.Add(p);
            }
        }
        return list.ToArray();
    });
}
