using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A role from disk to an instantiated avatar in a fresh world (goal: 60 ms warm), the model import alone, and one
/// steady frame of the avatar: animator evaluation plus morphing and skinning of all its meshes (goal: no allocation).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AvatarLoadBenchmarks
{
    private World _animated = null!;
    private SkinnedMeshRenderer[] _meshes = [];
    private int _frame;

    private static string[] Roots()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VirtualHuman.slnx"))) dir = dir.Parent;
        var repo = dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
        return [Path.Combine(repo, "assets"), Path.Combine(repo, "assets", "generated")];
    }

    private static World NewWorld() => new(new WorldOptions { Seed = 1, AssetRoots = Roots() });

    [GlobalSetup]
    public void Setup()
    {
        // The module's components must be loaded for the role templates that name them.
        _ = typeof(GM.MouthSync);
        _animated = NewWorld();
        var avatar = _animated.Instantiate(GltfImporter.Load(_animated, _animated.Resources.Locate("Role/sara", ".glb")!));
        avatar.GetComponent<Animator>()!.runtimeAnimatorController = _animated.Resources.Load<AnimatorController>("Animators/Teacher");
        _meshes = avatar.GetComponentsInChildren<SkinnedMeshRenderer>();
        for (int i = 0; i < 120; i++) AnimateFrame();
    }

    [Benchmark]
    public GameObject LoadRole()
    {
        var world = NewWorld();
        return world.Instantiate(world.Resources.Load<GameObject>("Role/sara")!);
    }

    [Benchmark]
    public GameObject ImportModel()
    {
        var world = NewWorld();
        return world.Instantiate(GltfImporter.Load(world, world.Resources.Locate("Role/sara", ".glb")!));
    }

    [Benchmark]
    public void AnimateFrame()
    {
        _animated.Step(1f / 60f);
        // A smile now and then, so the frames measured include morphing with a weight set.
        if (++_frame % 90 == 0) _meshes[1].SetBlendShapeWeight(20, _frame % 180 == 0 ? 0 : 60);
        foreach (var m in _meshes) m.UpdatePose();
    }
}
