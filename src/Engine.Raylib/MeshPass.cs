using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>
/// Draws the scene's meshes for a camera with the lit shader: static meshes with their object's transform, skinned
/// meshes from the engine's posed (morphed and skinned, world-space) buffers, uploaded again whenever the pose changed.
/// Opaque surfaces go first, skinned ones largest on screen first, then translucent ones. A mesh whose triangles cover only a few pixels each on screen is lit
/// per vertex: a software rasteriser shades whole 4×4 blocks for every small triangle, and at that size the light
/// between vertices looks the same.
/// </summary>
internal sealed class MeshPass : IDisposable
{
    private readonly FrameRenderer _frame;
    private readonly Dictionary<Component, GpuMesh> _meshes = new();
    private readonly List<(GpuMesh gpu, GpuMesh.Part part, Material material, Matrix4x4 model, LitProgram? program)> _translucent = new();
    private readonly List<(SkinnedMeshRenderer renderer, GpuMesh gpu, LitProgram? program, float area)> _skinnedOrder = new();
    private GpuMesh? _skinShown;
    private LitProgram? _skinShownIn;
    private readonly ScreenBounds _meshBounds = new();
    /// <summary>Screen pixels per triangle (of the mesh's screen rectangle) below which a mesh is lit per vertex.</summary>
    private const float PerVertexPixels = 16f;
    private readonly HashSet<Engine.Mesh> _refused = new();
    private readonly List<Component> _gone = new();
    private RMaterial _material;
    private bool _hasMaterial;
    private bool _culling;
    private const int CullFront = 0, CullBack = 1;

    public MeshPass(FrameRenderer frame) => _frame = frame;

    /// <summary>Draws what the camera sees; <paramref name="smoothing"/>, when given, is marked where meshes are drawn.</summary>
    public void Draw(World world, Camera camera, SmoothingArea? smoothing)
    {
        var shaders = _frame.Shaders;
        EnsureMaterial();
        SetLight(world, camera, shaders);
        Rlgl.DisableBackfaceCulling();
        _culling = false;
        _translucent.Clear();
        _skinShown = null;
        int frame = world.Time.frameCount;
        _meshBounds.Begin(camera, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        _meshBounds.Smoothing = smoothing;

        var statics = world.EnabledOfType<MeshRenderer>();
        for (int i = 0; i < statics.Count; i++)
        {
            var r = statics[i];
            if (r.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh || !mesh) continue;
            if (Gpu(r, mesh, dynamic: false) is not { } gpu) continue;
            var toWorld = r.transform.localToWorldMatrix;
            _meshBounds.Reset();
            _meshBounds.Add(gpu.Min, gpu.Max, toWorld);
            DrawParts(gpu, r.materials, Convert.ModelMatrix(toWorld), Program(gpu, _meshBounds.Area));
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
            _meshBounds.Reset();
            AddBounds(_meshBounds, gpu, r);
            float area = _meshBounds.Area;
            int at = _skinnedOrder.Count;
            _skinnedOrder.Add(default);
            // Largest on screen first: what encloses others (clothes over the body) hides them from the early depth
            // test before they are shaded.
            for (; at > 0 && _skinnedOrder[at - 1].area < area; at--) _skinnedOrder[at] = _skinnedOrder[at - 1];
            _skinnedOrder[at] = (r, gpu, Program(gpu, area), area);
        }
        // Skinned vertices are in world space, and so are bone matrices: the model matrix only mirrors into GL.
        var identity = Convert.ModelMatrix(Matrix4x4.Identity);
        foreach (var (r, gpu, program, _) in _skinnedOrder) DrawParts(gpu, r.materials, identity, program);
        _skinnedOrder.Clear();
        foreach (var (gpu, part, material, model, program) in _translucent) DrawPart(gpu, part, material, model, program, opaque: false);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The lit build for a mesh that covers <paramref name="area"/> pixels on screen.</summary>
    private LitProgram? Program(GpuMesh gpu, float area)
    {
        var shaders = _frame.Shaders;
        return area < gpu.TriangleCount * PerVertexPixels ? shaders.LitPerVertex : shaders.Lit;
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

    private void DrawParts(GpuMesh gpu, Material[] materials, Matrix4x4 model, LitProgram? program)
    {
        for (int i = 0; i < gpu.Parts.Count; i++)
        {
            var material = materials.Length == 0 ? null : materials[Math.Min(i, materials.Length - 1)];
            if (material is null || !material) continue;
            if (material.color.a < 0.99f) _translucent.Add((gpu, gpu.Parts[i], material, model, program));
            else DrawPart(gpu, gpu.Parts[i], material, model, program, opaque: true);
        }
    }

    private unsafe void DrawPart(GpuMesh gpu, GpuMesh.Part part, Material material, Matrix4x4 model, LitProgram? program,
        bool opaque)
    {
        if (program != null)
        {
            _material.Shader = program.Shader;
            if (_skinShown != gpu || _skinShownIn != program)
            {
                _skinShown = gpu;
                _skinShownIn = program;
                Raylib_cs.Raylib.SetShaderValue(program.Shader, program.Skinned, gpu.GpuSkinned ? 1f : 0f, ShaderUniformDataType.Float);
                if (gpu.GpuSkinned) Rlgl.SetUniformMatrices(program.Bones, gpu.Bones);
            }
            Raylib_cs.Raylib.SetShaderValue(program.Shader, program.Unlit, material.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _frame.Textures.Get(material.mainTexture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRaylib(material.color);
        bool oneSided = OneSided(material);
        SetCulling(oneSided || opaque);
        Raylib_cs.Raylib.DrawMesh(part.Mesh, _material, model);
        if (oneSided || !opaque) return;
        // Both sides of an opaque surface go as front faces, then back faces: most back faces lie behind the front
        // ones and fail the early depth test instead of being shaded (the depth test keeps the nearest either way).
        Rlgl.SetCullFace(CullFront);
        Raylib_cs.Raylib.DrawMesh(part.Mesh, _material, model);
        Rlgl.SetCullFace(CullBack);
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
        // A renderer that was given another mesh fails the Source test; its old GPU copy is then
        // freed before a new one is built. On a plain miss gpu is null and there is nothing to
        // free.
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

    private void EnsureMaterial()
    {
        if (_hasMaterial) return;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _hasMaterial = true;
    }

    private static void SetLight(World world, Camera camera, Shaders shaders)
    {
        if (shaders.Lit is null || shaders.LitPerVertex is null) return;
        var lights = world.EnabledOfType<Light>();
        var light = lights.Count > 0 ? lights[0] : null;
        var direction = Convert.ToGl(Vector3.Normalize(light is null ? new Vector3(0.3f, -0.6f, 0.75f) : light.transform.forward));
        var colour = light is null ? Vector3.One : Convert.Rgb(light.color) * light.intensity;
        var ambient = light is null ? new Vector3(0.45f) : Convert.Rgb(light.ambient);
        var eye = Convert.ToGl(camera.transform.position);
        foreach (var program in (ReadOnlySpan<LitProgram>)[shaders.Lit, shaders.LitPerVertex])
        {
            Raylib_cs.Raylib.SetShaderValue(program.Shader, program.LightDirection, direction, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(program.Shader, program.LightColor, colour, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(program.Shader, program.Ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(program.Shader, program.ViewPosition, eye, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>Frees the GPU meshes of renderers and meshes that are gone.</summary>
    public void Collect()
    {
        foreach (var (renderer, gpu) in _meshes)
            if (renderer.IsDestroyed || gpu.Source.IsDestroyed) _gone.Add(renderer);
        foreach (var renderer in _gone)
            if (_meshes.Remove(renderer, out var gpu)) gpu.Dispose();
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
            // Clearing the flag keeps a second Dispose from freeing the map array twice.
            _hasMaterial = false;
        }
    }
}
