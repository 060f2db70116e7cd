/*
 * Looks up a type's per-frame methods by reflection when it is first asked about and keeps the
 * answer, so later requests cost one dictionary lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame methods a component type overrides, so the world calls only those.</summary>
internal readonly record struct LifecycleOverrides(bool Update, bool LateUpdate, bool FixedUpdate, bool OnGUI)
{
    private static readonly ConcurrentDictionary<Type, LifecycleOverrides> Cache = new();

    public static LifecycleOverrides Of(Type type) => Cache.GetOrAdd(type, t => new LifecycleOverrides(
        Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "FixedUpdate"), Overrides(t, "OnGUI")));

    private static bool Overrides(Type t, string method)
    {
        // An override inherited from an intermediate class counts too. A method that hides
        // Component's with "new" does not, as it is its own base definition.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
