using System.Numerics;
using App.Scene;
using Engine;
using Engine.Tests;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// Every clip of every teacher, sampled through its length, seen by the main scene's camera in the window's portrait
/// shape: both hands and the whole head stay inside the picture, the head below a speech bubble of two lines.
/// </summary>
public class ClipFramingTests(ITestOutputHelper output)
{
    private static readonly string Generated = Path.Combine(TestWorld.RepoRoot, "assets", "generated");
    private const float Aspect = 540f / 1170f;
    // The speech bubble grows down from the top with its text; two lines of it reach about a fifth of the way down.
    // The edges keep a little air.
    private const float TopLimit = 1f - 2f * 0.19f, EdgeLimit = 0.96f;

    public static TheoryData<string> Roles => new(["sara", "EnglishTeacher", "Lily", "AI06", "AI06-2"]);

    [Theory]
    [MemberData(nameof(Roles))]
    public void Hands_and_head_stay_in_the_big_view_through_every_clip(string role)
    {
        var world = new TestWorld(1, null, Generated);
        var camera = MainScene.Build(world.World).MainCamera.transform;
        var model = GltfImporter.Load(world.World, Path.Combine(Generated, "Role", role + ".glb"));
        var bones = model.GetComponentsInChildren<Transform>(true).ToDictionary(t => t.gameObject.name);
        var rest = bones.Values.ToDictionary(t => t, t => t.localRotation);
        float tan = MathF.Tan(camera.GetComponent<Camera>()!.fieldOfView * MathF.PI / 360f);

        Vector2 Project(Vector3 p)
        {
            var d = p - camera.position;
            float z = Vector3.Dot(d, camera.forward);
            return new Vector2(Vector3.Dot(d, camera.right) / (z * tan * Aspect), Vector3.Dot(d, camera.up) / (z * tan));
        }

        var misses = new List<string>();
        foreach (var clip in model.GetComponent<Animator>()!.clips)
        {
            float worstX = 0, top = -1;
            for (float t = 0; t <= clip.length; t += 1f / 30)
            {
                foreach (var (bone, r) in rest) bone.localRotation = r;
                foreach (var curve in clip.curves.Where(c => c.property == CurveProperty.Rotation))
                {
                    var v = curve.Evaluate(t);
                    bones[curve.path.Split('/')[^1]].localRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                }
                var head = bones["Head"];
                var points = new (string name, Vector3 at)[]
                {
                    ("left hand", bones["LeftHand"].position), ("left fingers", bones["LeftMiddle2"].position),
                    ("right hand", bones["RightHand"].position), ("right fingers", bones["RightMiddle2"].position),
                    ("head top", head.TransformPoint(new Vector3(0, 0.21f, 0))),
                };
                foreach (var (name, at) in points)
                {
                    var p = Project(at);
                    worstX = MathF.Max(worstX, MathF.Abs(p.X));
                    top = MathF.Max(top, p.Y);
                    if (MathF.Abs(p.X) > EdgeLimit || p.Y < -EdgeLimit || p.Y > (name == "head top" ? TopLimit : EdgeLimit))
                        misses.Add($"{clip.name} at {t:0.00} s: {name} at ({p.X:0.00}, {p.Y:0.00})");
                }
            }
            output.WriteLine($"{role} {clip.name}: widest {worstX:0.00}, highest {top:0.00}");
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses.Distinct().Take(20)));
    }
}
