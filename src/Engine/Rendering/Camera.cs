namespace Engine;

/// <summary>A view of the scene. Enabled cameras are drawn in depth order; one with a target texture draws into it.</summary>
public sealed class Camera : Component
{
    public float depth;
    public float fieldOfView = 30f;
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 100f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>When false the camera keeps what earlier cameras drew (no clear).</summary>
    public bool clearBackground = true;
    public RenderTexture? targetTexture;

    /// <summary>The enabled camera tagged "MainCamera".</summary>
    public static Camera? FindMain(World world)
    {
        var cameras = world.EnabledOfType<Camera>();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].gameObject.tag == "MainCamera") return cameras[i];
        return null;
    }
}

/// <summary>A directional light; lit materials use the first enabled one.</summary>
public sealed class Light : Component
{
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.45f, 0.5f);
}
