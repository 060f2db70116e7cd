using Engine;

namespace GM;

/// <summary>A component that exists once per process: found among the loaded objects or created on first use.</summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    private static T? instance;

    public static T Instance => throw new NotImplementedException();
}
