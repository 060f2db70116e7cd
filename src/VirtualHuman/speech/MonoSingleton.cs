using Engine;

namespace GM;

/// <summary>
/// A component that exists once per world: found among the active objects or created on first use. Only the lookup
/// stores the instance, so a second component of T placed in a scene later is ignored once one is stored.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            var world = World.Current;
            // Tests run many worlds in one process: one stored in another world, or destroyed, counts as none.
            if (instance is { } stored && stored && stored.World == world) return stored;
            instance = world.FindObjectOfType<T>();
            if (instance is null)
            {
                var go = world.CreateObject(typeof(T).Name + " (Singleton)");
                instance = go.AddComponent<T>();
                world.DontDestroyOnLoad(go);
            }
            return instance;
        }
    }
}
