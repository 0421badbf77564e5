// PropertyTargets: for each animated property that is not the scene node's, how to find (or add) its
// target on an object. The UI registers its own (UIAnimationTargets); a property nobody registered is
// left alone.
namespace Tern.Engine.Animation;

public static class PropertyTargets
{
    private static readonly Dictionary<AnimatedProperty, Func<SceneObject, IPropertyTarget?>> s_finders = new();

    /// <summary>Sets how <paramref name="property"/> finds its target on an object (null: the object has none).</summary>
    public static void Register(AnimatedProperty property, Func<SceneObject, IPropertyTarget?> find)
    {
        ArgumentNullException.ThrowIfNull(find);
        lock (s_finders) s_finders[property] = find;
    }

    internal static IPropertyTarget? Find(SceneObject o, AnimatedProperty property)
    {
        Func<SceneObject, IPropertyTarget?>? find;
        lock (s_finders) s_finders.TryGetValue(property, out find);
        return find?.Invoke(o);
    }
}
