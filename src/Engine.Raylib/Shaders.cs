using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The GPU programs, read from the asset folders: the lit surface shader in its two builds, the UI blur
/// "UI/Blur/UIBlur" and the present pass's edge smoothing.</summary>
internal sealed class Shaders : IDisposable
{
    public const string BlurName = "UI/Blur/UIBlur";

    /// <summary>The lit shader lighting per pixel, and per vertex for meshes dense on screen; null when either is
    /// missing or broken.</summary>
    public LitProgram? Lit { get; }
    public LitProgram? LitPerVertex { get; }
    public Shader Blur { get; }
    public Shader Present { get; }
    public bool HasPresent { get; }
    public readonly int PresentTexel;
    public bool HasLit => Lit != null;
    public bool HasBlur { get; }

    public readonly int BlurDirection, BlurSize, BlurVibrancy, BlurHui;

    public Shaders(ResourceStore resources, Log log)
    {
        string? litVs = Read(resources, "Shaders/Lit", ".vs"), litFs = Read(resources, "Shaders/Lit", ".fs");
        string? lighting = Read(resources, "Shaders/Lighting", ".glsl");
        if (litVs != null && litFs != null && lighting != null)
        {
            Lit = new LitProgram(litVs, litFs, lighting, perVertex: false);
            LitPerVertex = new LitProgram(litVs, litFs, lighting, perVertex: true);
        }
        if (Lit is not { Valid: true } || LitPerVertex is not { Valid: true })
        {
            log.Warning("lit shader Shaders/Lit missing or broken; surfaces are drawn unlit");
            Lit?.Dispose();
            LitPerVertex?.Dispose();
            Lit = LitPerVertex = null;
        }

        Blur = LoadFragment(resources, BlurName, out bool hasBlur);
        HasBlur = hasBlur;
        if (!HasBlur) log.Warning("blur shader " + BlurName + " missing or broken; frosted glass is drawn plain");
        Present = LoadFragment(resources, "Shaders/Present", out bool hasPresent);
        HasPresent = hasPresent;
        PresentTexel = Location(Present, HasPresent, "texelSize");

        BlurDirection = Location(Blur, HasBlur, "direction");
        BlurSize = Location(Blur, HasBlur, "_BlurSize");
        BlurVibrancy = Location(Blur, HasBlur, "_Vibrancy");
        BlurHui = Location(Blur, HasBlur, "_Hui");
    }

    /// <summary>A program of raylib's vertex stage and a fragment stage from the asset folders.</summary>
    private static Shader LoadFragment(ResourceStore resources, string path, out bool valid)
    {
        valid = false;
        if (Read(resources, path, ".fs") is not { } fs) return default;
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, fs);
        valid = Raylib_cs.Raylib.IsShaderValid(shader);
        return shader;
    }

    private static string? Read(ResourceStore resources, string path, string extension) =>
        resources.Locate(path, extension) is { } file ? File.ReadAllText(file) : null;

    private static int Location(Shader shader, bool valid, string name) => valid ? Raylib_cs.Raylib.GetShaderLocation(shader, name) : -1;

    public void Dispose()
    {
        Lit?.Dispose();
        LitPerVertex?.Dispose();
        if (HasBlur) Raylib_cs.Raylib.UnloadShader(Blur);
        if (HasPresent) Raylib_cs.Raylib.UnloadShader(Present);
    }
}
