using System.Collections;

namespace Engine;

/// <summary>
/// Enabled components on active objects, by exact type, kept up to date as components are enabled and disabled, so
/// per-frame passes (cameras, lights, renderers) read a list instead of scanning every object.
/// </summary>
internal sealed class ComponentRegistry
{
    private readonly Dictionary<Type, IList> _byType = new();

    public List<T> Of<T>() where T : Component
    {
        if (_byType.TryGetValue(typeof(T), out var list)) return (List<T>)list;
        var created = new List<T>();
        _byType[typeof(T)] = created;
        return created;
    }

    public void Add(Component c)
    {
        if (!_byType.TryGetValue(c.GetType(), out var list))
        {
            list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(c.GetType()))!;
            _byType[c.GetType()] = list;
        }
        list.Add(c);
    }

    public void Remove(Component c)
    {
        if (_byType.TryGetValue(c.GetType(), out var list)) list.Remove(c);
    }
}
