namespace Engine;

/// <summary>How a surface is drawn: a shader by name, a colour, an optional texture and named float properties.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new();

    public Material(string shaderName) => shader = shaderName;

    public Material(Material source)
    {
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        name = source.name;
    }

    public string shader { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture? mainTexture { get; set; }
    /// <summary>Unlit surfaces ignore the scene's light.</summary>
    public bool unlit { get; set; }

    public bool HasProperty(string property) => _floats.ContainsKey(property);
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetFloat(string property, float value) => _floats[property] = value;
    public IReadOnlyDictionary<string, float> Floats => _floats;
}
