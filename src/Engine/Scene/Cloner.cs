/*
 * Copies an object hierarchy in two passes that share a CloneMap. CloneObjects first builds every
 * object and component and records each original with its copy; Clone then copies the field values
 * through CopyValue, which looks references up in that map. The split matters because a field may
 * refer to a component that comes later in the hierarchy. Components are added without being
 * activated, so no Awake or OnEnable call is made from here.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Maps objects and components of a cloned hierarchy to their copies.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keyed by identity, so an equality defined by a component type cannot merge two originals.
    /// </summary>
    internal readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object inside the cloned hierarchy, or the object itself when it lies outside.</summary>
    public T? Resolve<T>(T? original) where T : EngineObject =>
        original is not null && Map.TryGetValue(original, out var copy) ? (T)copy : original;
}

/// <summary>
/// Clones a hierarchy: objects, transforms, components and their public (or [SerializeField]) field values. References
/// into the hierarchy point at the copies; arrays, lists and plain records are copied deeply; assets are shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsCache = new();

    public static GameObject Clone(World world, GameObject original)
    {
        var map = new CloneMap();
        var root = CloneObjects(world, original, map);
        foreach (var (from, to) in map.Map)
            if (from is Component src && to is Component dst && src is not Transform)
            {
                foreach (var f in SerializedFields(src.GetType())) f.SetValue(dst, CopyValue(f.GetValue(src), map, 0));
                // Runs once this component's own fields are copied; other components of the clone
                // may still be waiting for theirs.
                dst.OnCloned(src, map);
            }
        return root;
    }

    private static GameObject CloneObjects(World world, GameObject src, CloneMap map)
    {
        var dst = new GameObject(world, src.name, live: true) { tag = src.tag, layer = src.layer };
        // Switched off while the object holds only its transform, before any copied component
        // could be affected.
        if (!src.activeSelf) dst.SetActive(false);
        map.Map[src] = dst;
        map.Map[src.transform] = dst.transform;
        dst.transform.InitCloneFrom(src.transform);
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a public parameterless constructor on the component type; without one this
            // throws and the clone is abandoned midway.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.gameObject = dst;
            // The enabled property would activate or deactivate the component through the world;
            // this sets the flag alone.
            copy.SetEnabledSilently(c.enabled);
            dst.Components.Add(copy);
            map.Map[c] = copy;
        }
        foreach (var child in src.transform.Children)
            dst.transform.AttachCloneChild(CloneObjects(world, child.gameObject, map).transform);
        return dst;
    }

    internal static FieldInfo[] SerializedFields(Type type) => FieldsCache.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        // Climbs the base types one by one because reflection on a derived type does not return
        // the private fields of its bases.
        for (var k = t; k != null && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The compiler-generated check leaves out the backing fields of auto-properties.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        return list.ToArray();
    });

    private static object? CopyValue(object? value, CloneMap map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject o: return map.Map.TryGetValue(o, out var copy) ? copy : o;
            // A shared delegate keeps its target, so one bound to the source component still calls
            // the source.
            case string or Delegate: return value;
        }
        var type = value.GetType();
        // Structs are copied whole, so references inside them still point at the originals. The
        // depth limit ends cyclic records: values at depths 0 to 8 are copied, and those at 9 are
        // shared.
        if (type.IsValueType || depth > 8) return value;
        if (value is Array array)
        {
            var result = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) result.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return result;
        }
        if (value is IList list && type.IsGenericType && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var result = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) result.Add(CopyValue(item, map, depth + 1));
            return result;
        }
        if (type.GetConstructor(Type.EmptyTypes) is { } ctor && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            var result = ctor.Invoke(null);
            // Only public writable fields carry over; other state keeps what the constructor gave
            // it.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly) f.SetValue(result, CopyValue(f.GetValue(value), map, depth + 1));
            return result;
        }
        // Whatever fits no case stays shared, for example a dictionary, which is enumerable but
        // not an IList.
        return value;
    }
}
