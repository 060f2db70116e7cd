using Engine;
using Xunit.Abstractions;

namespace Avatar.Tests;

/// <summary>
/// The face's mouth shapes are big enough to read at the window's size: open vowels drop the jaw, round ones narrow
/// the mouth, wide ones stretch it, the smile lifts the corners, and the closures keep the lips together.
/// </summary>
public class MouthShapeTests(ITestOutputHelper output)
{
    /// <summary>Largest drop, largest rise and largest sideways move of any vertex of a blendshape, in metres.</summary>
    private static (float down, float up, float side) Reach(BlendShape shape) =>
        (shape.DeltaPositions.Max(d => -d.Y), shape.DeltaPositions.Max(d => d.Y), shape.DeltaPositions.Max(d => MathF.Abs(d.X)));

    public static TheoryData<string> Roles => Assets.RoleIds;

    [Theory]
    [MemberData(nameof(Roles))]
    public void Mouth_shapes_move_the_mouth_far_enough_to_see(string role)
    {
        var w = Assets.World();
        var face = Assets.Model(w, "Role/" + role).transform.GetChild(1).gameObject.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;
        (float down, float up, float side) Of(string name) => Reach(face.BlendShapes[face.GetBlendShapeIndex(name)]);
        foreach (var name in new[] { "PP", "FF", "aa", "E", "ih", "oh", "ou", "mouthOpen", "smile" })
            output.WriteLine($"{role} {name}: {Of(name)}");

        Assert.InRange(Of("aa").down, 0.015f, 0.03f);
        Assert.InRange(Of("mouthOpen").down, 0.013f, 0.03f);
        Assert.InRange(Of("oh").down, 0.009f, 0.03f);
        Assert.InRange(Of("ou").side, 0.007f, 0.03f);
        Assert.InRange(Of("E").side, 0.004f, 0.03f);
        Assert.InRange(Of("smile").up, 0.005f, 0.03f);
        Assert.InRange(Of("PP").down, 0f, 0.003f);
    }
}
