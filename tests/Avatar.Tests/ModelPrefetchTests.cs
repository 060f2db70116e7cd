/*
 * Checks that a role template built after a prefetch equals one built by a plain load. Describe
 * flattens a GameObject tree into one line of text per component, with Fields and Value adding the
 * field values, so two templates can be compared as lists of strings. The comparison tests use one
 * world for the cold load and a second for the prefetched one. In the warm world the order is
 * LetFramesFlowWhileLoading where wanted, then Prefetch, then polling IsReady, then Load. The
 * error log is read last, once the load has had its chance to write to it.
 */
using Engine;
using Engine.Tests;

namespace Avatar.Tests;

/// <summary>Models read on a worker ahead of their first load build the same templates as models read on the spot.</summary>
public sealed class ModelPrefetchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so a case gets its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Inactive children are included, and order counts because the lists are compared element by
    /// element. Blendshape deltas and curve values are reduced to sums of lengths, which keeps the
    /// lines short while changed amounts still show. Fields leaves out names containing '&lt;',
    /// such as the backing fields of auto-properties.
    /// </summary>
    private static IEnumerable<string> Describe(GameObject root) =>
        root.GetComponentsInChildren<Component>(true).Select(c => c.gameObject.name + ":" + c.GetType().Name + c switch
        {
            SkinnedMeshRenderer s => " " + s.sharedMesh!.vertexCount + " " + string.Join(",", Enumerable.Range(0, s.BlendShapeCount).Select(s.sharedMesh.GetBlendShapeName))
                                     + " " + s.bones.Length + " " + string.Join(",", s.materials.Select(m => m.name))
                                     + " " + string.Join(",", s.sharedMesh.BlendShapes.Select(b => b.DeltaPositions.Sum(v => v.Length()))),
            Animator a => " " + string.Join(",", a.clips.Select(c => c.name + c.length + "[" + string.Join(",", c.curves.Select(k => k.path + k.values.Sum(v => v.Length()))) + "]")),
            Transform t => " " + t.localPosition + t.localRotation + t.gameObject.activeSelf,
            _ => "",
        } + Fields(c));

    // The values the template set, so that a field configured differently shows.
    private static string Fields(Component c) => string.Concat(c.GetType()
        .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
        .Where(f => !f.Name.Contains('<')).OrderBy(f => f.Name).Select(f => " " + f.Name + "=" + Value(f.GetValue(c))));

    /// <summary>
    /// The order of the arms matters: a string is also enumerable, so it must be caught before the
    /// collection arm or it would print as a list of characters. Objects are shown by name because
    /// the two worlds hold different instances. A list holding 1 and null gives "[1,null]"; other
    /// types show only their type name, so differences inside them go unseen.
    /// </summary>
    private static string Value(object? v) => v switch
    {
        null => "null",
        Component r => r.gameObject.name,
        GameObject g => g.name,
        string text => text,
        System.Collections.IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Select(Value)) + "]",
        _ when v.GetType().IsPrimitive || v.GetType().IsEnum || v is System.Numerics.Vector3 or System.Numerics.Quaternion => v.ToString()!,
        _ => v.GetType().Name,
    };

    // sara-vrm is an avatar file of the kind users bring, never baked: it is prepared in a queue of its own, whether
    // it comes first or after baked models.
    [Theory]
    [InlineData("Role/Lily", false, new[] { "Role/Lily", "Role/sara" })]
    [InlineData("Role/Lily", true, new[] { "Role/Lily", "Role/sara" })]
    [InlineData("Role/sara-vrm", true, new[] { "Role/sara", "Role/sara-vrm", "Role/Lily" })]
    [InlineData("Role/sara-vrm", true, new[] { "Role/sara-vrm", "Role/sara" })]
    [InlineData("Role/sara-vrm", false, new[] { "Role/sara", "Role/sara-vrm" })]
    public void A_prefetched_role_builds_the_template_a_cold_load_builds(string role, bool framesFlow, string[] prefetched)
    {
        // Describe is lazy, so ToList fixes the expected text before the warm world is created.
        var cold = Assets.World();
        var expected = Describe(cold.World.Resources.Load<GameObject>(role)!).ToList();

        var warm = Assets.World();
        if (framesFlow) AvatarAssets.LetFramesFlowWhileLoading(warm.World);
        AvatarAssets.Prefetch(warm.World, prefetched);
        // The program asks before its scene is built, and the module asks again when it starts.
        AvatarAssets.Prefetch(warm.World, prefetched.Reverse());
        // Only rows with flowing frames poll for readiness. The others go straight to Load, which
        // may find the worker still busy and must give the same template.
        if (framesFlow)
            foreach (var path in prefetched)
                Assert.True(SpinWait.SpinUntil(() => AvatarAssets.IsReady(warm.World, path), TimeSpan.FromMinutes(1)), path);
        Assert.Equal(expected, Describe(warm.World.Resources.Load<GameObject>(role)!));
        Assert.Empty(warm.Lines(LogLevel.Error));
    }

    // A role asked for later waits for the release, unless a load asks for it first or it has no baked file; either
    // way it builds what a cold load builds.
    [Theory]
    [InlineData("Role/Lily", true)]
    [InlineData("Role/Lily", false)]
    [InlineData("Role/sara-vrm", false)]
    public void A_role_asked_for_later_builds_the_template_a_cold_load_builds(string role, bool released)
    {
        var cold = Assets.World();
        var expected = Describe(cold.World.Resources.Load<GameObject>(role)!).ToList();

        var warm = Assets.World();
        AvatarAssets.LetFramesFlowWhileLoading(warm.World);
        AvatarAssets.Prefetch(warm.World, ["Role/sara"], [role, "Role/EnglishTeacher"]);
        Assert.True(SpinWait.SpinUntil(() => AvatarAssets.IsReady(warm.World, "Role/sara"), TimeSpan.FromMinutes(1)));
        // In the rows with released false, ReleasePrefetch is not called, and the role must still
        // become ready while IsReady is polled, before the Load below.
        if (released) AvatarAssets.ReleasePrefetch(warm.World);
        Assert.True(SpinWait.SpinUntil(() => AvatarAssets.IsReady(warm.World, role), TimeSpan.FromMinutes(1)), role);
        Assert.Equal(expected, Describe(warm.World.Resources.Load<GameObject>(role)!));
        Assert.Empty(warm.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_flowing_frames_a_path_is_always_ready_and_the_load_waits_for_the_worker()
    {
        var w = Assets.World();
        AvatarAssets.Prefetch(w.World, ["Role/sara"]);
        Assert.True(AvatarAssets.IsReady(w.World, "Role/sara"));
        Assert.NotNull(w.World.Resources.Load<GameObject>("Role/sara"));
    }

    [Fact]
    public void A_broken_model_fails_its_load_with_the_same_line_as_without_prefetch()
    {
        _folder.Write("Role/broken.glb", "not a model");
        _folder.Write("Role/broken.json", """{ "model": "Role/broken", "nodes": [] }""");
        var cold = Assets.World(_folder.Path);
        Assert.Null(cold.World.Resources.Load<GameObject>("Role/broken"));

        var warm = Assets.World(_folder.Path);
        AvatarAssets.LetFramesFlowWhileLoading(warm.World);
        AvatarAssets.Prefetch(warm.World, ["Role/broken", "Role/missing"]);
        Assert.True(SpinWait.SpinUntil(() => AvatarAssets.IsReady(warm.World, "Role/broken"), TimeSpan.FromMinutes(1)));
        // Asserted without polling: a path with no file behind it must count as ready at once, or
        // a caller waiting for it would never go on.
        Assert.True(AvatarAssets.IsReady(warm.World, "Role/missing"));
        Assert.Null(warm.World.Resources.Load<GameObject>("Role/broken"));
        Assert.Equal(cold.Lines(LogLevel.Error), warm.Lines(LogLevel.Error));
        // Equality alone would also hold for two empty logs. Exactly one line proves that the
        // broken model was reported and that prefetching the missing path added nothing.
        Assert.Single(warm.Lines(LogLevel.Error));
    }
}
