using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws a small skinned, coloured triangle with both builds of the lit shader into an off-screen target when the
/// window opens, with back faces culled and not. A software GL compiles a shader variant on the first draw of each vertex layout and
/// state (about 4 ms on llvmpipe); without this it falls on the frame where the first avatar appears.
/// </summary>
internal static class ShaderWarmUp
{
    public static unsafe void Run(Shaders shaders)
    {
        if (!shaders.HasLit) return;
        var mesh = new Engine.Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            colors32 = [.. Enumerable.Repeat((byte)255, 12)],
            triangles = [0, 1, 2],
            boneWeights = [new() { weight0 = 1 }, new() { weight0 = 1 }, new() { weight0 = 1 }],
            bindposes = [Matrix4x4.Identity],
        };
        if (GpuMesh.Create(mesh, dynamic: true) is not { } gpu) return;
        var target = Raylib_cs.Raylib.LoadRenderTexture(8, 8);
        var material = Raylib_cs.Raylib.LoadMaterialDefault();
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.BeginMode3D(new Camera3D { Position = new Vector3(0, 0, 3), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45 });
        foreach (var program in new[] { shaders.Lit!, shaders.LitPerVertex! })
        {
            material.Shader = program.Shader;
            Raylib_cs.Raylib.SetShaderValue(program.Shader, program.Skinned, 1f, ShaderUniformDataType.Float);
            Rlgl.SetUniformMatrices(program.Bones, gpu.Bones);
            foreach (bool culled in new[] { false, true })
            {
                if (culled) Rlgl.EnableBackfaceCulling();
                else Rlgl.DisableBackfaceCulling();
                Raylib_cs.Raylib.DrawMesh(gpu.Parts[0].Mesh, material, Matrix4x4.Identity);
            }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
        Raylib_cs.Raylib.EndTextureMode();
        // The material's shader and default texture stay: only its own map list goes.
        Raylib_cs.Raylib.MemFree(material.Maps);
        gpu.Dispose();
        Raylib_cs.Raylib.UnloadRenderTexture(target);
    }
}
