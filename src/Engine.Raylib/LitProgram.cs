using Raylib_cs;

namespace Engine.Raylib;

/// <summary>One build of the lit shader and the places of its settings.</summary>
internal sealed class LitProgram : IDisposable
{
    public Shader Shader { get; }
    public bool Valid { get; }
    public readonly int LightDirection, LightColor, Ambient, ViewPosition, Unlit, Skinned, Bones;

    /// <summary>Builds the program from its two stages, with the lighting function (and, for per-vertex lighting, the
    /// switch that picks it) put in after each stage's first line, the version line.</summary>
    public LitProgram(string vertex, string fragment, string lighting, bool perVertex)
    {
        string insert = (perVertex ? "#define VERTEX_LIGHTING\n" : "") + lighting + "\n";
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(Compose(vertex, insert), Compose(fragment, insert));
        Valid = Raylib_cs.Raylib.IsShaderValid(Shader);
        LightDirection = Location("lightDirection");
        LightColor = Location("lightColor");
        Ambient = Location("ambientColor");
        ViewPosition = Location("viewPosition");
        Unlit = Location("unlit");
        Skinned = Location("skinned");
        Bones = Location("boneMatrices");
    }

    private static string Compose(string stage, string insert)
    {
        int line = stage.IndexOf('\n');
        return line < 0 ? stage + "\n" + insert : stage[..(line + 1)] + insert + stage[(line + 1)..];
    }

    private int Location(string name) => Valid ? Raylib_cs.Raylib.GetShaderLocation(Shader, name) : -1;

    public void Dispose()
    {
        if (Valid) Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
