using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>
/// Draws the scene's meshes for a camera with the lit shader: static meshes with their object's transform, skinned
/// meshes from the engine's posed (morphed and skinned, world-space) buffers, uploaded again whenever the pose changed.
/// Opaque surfaces go first, then translucent ones.
/// </summary>
internal sealed class MeshPass : IDisposable
{
    private readonly FrameRenderer _frame;
    private readonly Dictionary<Component, GpuMesh> _meshes = new();
    private readonly List<(GpuMesh gpu, GpuMesh.Part part, Material material, Matrix4x4 model)> _translucent = new();
    private GpuMesh? _skinShown;
    private readonly HashSet<Engine.Mesh> _refused = new();
    private readonly List<Component> _gone = new();
    private RMaterial _material;
    private bool _hasMaterial;
    private bool _culling;

    public MeshPass(FrameRenderer frame) => _frame = frame;

    /// <summary>Draws what the camera sees; <paramref name="bounds"/>, when given, grows by every mesh drawn.</summary>
    public void Draw(World world, Camera camera, ScreenBounds? bounds)
    {
        var shaders = _frame.Shaders;
        EnsureMaterial(shaders);
        SetLight(world, camera, shaders);
        Rlgl.DisableBackfaceCulling();
        _translucent.Clear();
        _skinShown = null;
        int frame = world.Time.frameCount;

        var statics = world.EnabledOfType<MeshRenderer>();
        for (int i = 0; i < statics.Count; i++)
        {
            var r = statics[i];
            if (r.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh || !mesh) continue;
            if (Gpu(r, mesh, dynamic: false) is not { } gpu) continue;
            var toWorld = r.transform.localToWorldMatrix;
            bounds?.Add(gpu.Min, gpu.Max, toWorld);
            DrawParts(gpu, r.materials, Convert.ModelMatrix(toWorld));
        }
        var skinned = world.EnabledOfType<SkinnedMeshRenderer>();
        for (int i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            if (r.sharedMesh is not { } mesh || !mesh) continue;
            if (Gpu(r, mesh, dynamic: true) is not { } gpu) continue;
            if (gpu.PosedFrame != frame)
            {
                // Once a frame, however many cameras draw it.
                gpu.PosedFrame = frame;
                if (gpu.GpuSkinned) gpu.UploadSkin(r);
                else if (r.UpdatePose()) gpu.UploadPose(r);
            }
            if (bounds != null) AddBounds(bounds, gpu, r);
            // Skinned vertices are in world space, and so are bone matrices: the model matrix only mirrors into GL.
            DrawParts(gpu, r.materials, Convert.ModelMatrix(Matrix4x4.Identity));
        }
        foreach (var (gpu, part, material, model) in _translucent) DrawPart(gpu, part, material, model);
        Rlgl.EnableBackfaceCulling();
    }

    private static void AddBounds(ScreenBounds bounds, GpuMesh gpu, SkinnedMeshRenderer renderer)
    {
        if (!gpu.GpuSkinned)
        {
            bounds.Add(renderer.PosedBoundsMin, renderer.PosedBoundsMax, Matrix4x4.Identity);
            return;
        }
        var skin = renderer.SkinMatrices;
        var boxes = gpu.BoneBoxes;
        for (int b = 0; b < boxes.Length && b < skin.Length; b++)
            if (boxes[b].min.X <= boxes[b].max.X) bounds.Add(boxes[b].min, boxes[b].max, skin[b]);
    }

    private void DrawParts(GpuMesh gpu, Material[] materials, Matrix4x4 model)
    {
        for (int i = 0; i < gpu.Parts.Count; i++)
        {
            var material = materials.Length == 0 ? null : materials[Math.Min(i, materials.Length - 1)];
            if (material is null || !material) continue;
            if (material.color.a < 0.99f) _translucent.Add((gpu, gpu.Parts[i], material, model));
            else DrawPart(gpu, gpu.Parts[i], material, model);
        }
    }

    private unsafe void DrawPart(GpuMesh gpu, GpuMesh.Part part, Material material, Matrix4x4 model)
    {
        var shaders = _frame.Shaders;
        if (shaders.HasLit && _skinShown != gpu)
        {
            _skinShown = gpu;
            Raylib_cs.Raylib.SetShaderValue(shaders.Lit, shaders.LitSkinned, gpu.GpuSkinned ? 1f : 0f, ShaderUniformDataType.Float);
            if (gpu.GpuSkinned) Rlgl.SetUniformMatrices(shaders.LitBones, gpu.Bones);
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _frame.Textures.Get(material.mainTexture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRaylib(material.color);
        if (shaders.HasLit) Raylib_cs.Raylib.SetShaderValue(shaders.Lit, shaders.LitUnlit, material.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        SetCulling(OneSided(material));
        Raylib_cs.Raylib.DrawMesh(part.Mesh, _material, model);
    }

    /// <summary>Only a file's material that says so is drawn front faces only: surfaces made in code keep both sides.</summary>
    private static bool OneSided(Material material) =>
        material.HasProperty("doubleSided") && material.GetFloat("doubleSided") == 0;

    private void SetCulling(bool on)
    {
        if (on == _culling) return;
        _culling = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    private GpuMesh? Gpu(Component renderer, Engine.Mesh mesh, bool dynamic)
    {
        if (_meshes.TryGetValue(renderer, out var gpu) && gpu.Source == mesh) return gpu;
        gpu?.Dispose();
        _meshes.Remove(renderer);
        if (_refused.Contains(mesh)) return null;
        gpu = GpuMesh.Create(mesh, dynamic);
        if (gpu is null)
        {
            _refused.Add(mesh);
            renderer.World.Log.Warning("mesh " + mesh.name + " has more vertices than the window backend draws (65536); skipped");
            return null;
        }
        _meshes[renderer] = gpu;
        return gpu;
    }

    private unsafe void EnsureMaterial(Shaders shaders)
    {
        if (_hasMaterial) return;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        if (shaders.HasLit) _material.Shader = shaders.Lit;
        _hasMaterial = true;
    }

    private static void SetLight(World world, Camera camera, Shaders shaders)
    {
        if (!shaders.HasLit) return;
        var lights = world.EnabledOfType<Light>();
        var light = lights.Count > 0 ? lights[0] : null;
        var direction = light is null ? new Vector3(0.3f, -0.6f, 0.75f) : light.transform.forward;
        var colour = light is null ? Vector3.One : Convert.Rgb(light.color) * light.intensity;
        var ambient = light is null ? new Vector3(0.45f) : Convert.Rgb(light.ambient);
        Raylib_cs.Raylib.SetShaderValue(shaders.Lit, shaders.LitLightDirection, Convert.ToGl(Vector3.Normalize(direction)), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shaders.Lit, shaders.LitLightColor, colour, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shaders.Lit, shaders.LitAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shaders.Lit, shaders.LitViewPosition, Convert.ToGl(camera.transform.position), ShaderUniformDataType.Vec3);
    }

    /// <summary>Frees the GPU meshes of renderers and meshes that are gone.</summary>
    public void Collect()
    {
        foreach (var (renderer, gpu) in _meshes)
            if (renderer.IsDestroyed || gpu.Source.IsDestroyed) _gone.Add(renderer);
        foreach (var renderer in _gone)
        {
            _meshes[renderer].Dispose();
            _meshes.Remove(renderer);
        }
        _gone.Clear();
    }

    public unsafe void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
        if (_hasMaterial)
        {
            // The shader and textures belong to others; only the map array is this material's.
            Raylib_cs.Raylib.MemFree(_material.Maps);
            _hasMaterial = false;
        }
    }
}
