/*
 * Builds one small avatar in a seeded world and times a single frame of it. Setup assembles the
 * object tree under an inactive root, wires the components to each other, activates the root and
 * runs the scene in; the benchmark then repeats the same Frame call. Frame moves a private clock,
 * turns the head from it and steps the world, so pose and component state carry on from one
 * measured frame to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using GM;

namespace Benchmarks;

/// <summary>
/// One frame of a single avatar's own life: the controller's state tracking and draws, gaze and blink on the fixed
/// step, and a hair chain of twelve swing bones behind a swaying head.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AvatarBehaviourBenchmarks
{
    private World _world = null!;
    private Transform _head = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1 });
        _world.CreateObject("BG").AddComponent<Image>();
        var root = _world.CreateObject("sara");
        // Kept inactive until the face, joints and shape names are assigned, so the avatar comes
        // alive only when fully wired.
        root.SetActive(false);
        root.AddComponent<Animator>().runtimeAnimatorController = IdleStates();
        var look = root.AddComponent<RandomLook>();
        var controller = root.AddComponent<VirtualHumanController>();

        var face = _world.CreateObject("Face", root.transform).AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh();
        // The shapes hold empty arrays: they give the components names to find, with no vertex
        // data behind them.
        foreach (var shape in new[] { "blink", "smile" }) mesh.AddBlendShape(new BlendShape(shape, [], [], null));
        face.sharedMesh = mesh;

        _head = _world.CreateObject("Head", root.transform).transform;
        _head.localPosition = new Vector3(0, 1.6f, 0);
        var left = _world.CreateObject("Eye_L", _head).transform;
        left.localPosition = new Vector3(0.03f, 0.05f, 0.08f);
        var right = _world.CreateObject("Eye_R", _head).transform;
        right.localPosition = new Vector3(-0.03f, 0.05f, 0.08f);
        // Three strands at x = -0.05, 0 and 0.05, each a top bone with three more nested below it:
        // 3 * 4 = 12 bones.
        foreach (float side in new[] { -1f, 0f, 1f })
        {
            var bone = _world.CreateObject("Hair", _head).transform;
            bone.localPosition = new Vector3(0.05f * side, 0.05f, -0.09f);
            for (int i = 1; i < 4; i++)
            {
                bone = _world.CreateObject("Hair", bone).transform;
                bone.localPosition = new Vector3(0, -0.05f, -0.01f);
            }
        }
        // All twelve bones share the name "Hair", so the parent test is what picks out the three
        // strand tops; each strand gets one SwingBone, at its top.
        foreach (var top in _head.gameObject.GetComponentsInChildren<Transform>().Where(t => t.parent == _head && t.gameObject.name == "Hair"))
            top.gameObject.AddComponent<SwingBone>();

        // Roles set a smile period; left at 0 every idle frame would start a smile.
        controller.SmileInterval = 6f;
        controller.Face = face;
        controller.BlinkBlendShape = "blink";
        controller.SmileBlendShape = "smile";
        look.eyeballJoints = [left, right];
        look.headMesh = face;
        look.blinkBlendShapeName = "blink";
        root.SetActive(true);
        // 600 frames are 10 simulated seconds, longer than the 6-second smile interval set above.
        for (int i = 0; i < 600; i++) Frame();
    }

    /// <summary>Motionless idle and speaking states, so the frame measures the avatar's own components, not clip sampling.</summary>
    private static AnimatorController IdleStates()
    {
        var data = new AnimatorControllerData();
        foreach (var trigger in new[] { "RandomIdle", "SmileTalk", "SmileTalk2" }) data.parameters.Add(new() { name = trigger, type = "Trigger" });
        data.parameters.Add(new() { name = "Y", type = "Float" });
        var layer = new AnimatorControllerData.LayerData { defaultState = "Idle" };
        layer.states.Add(new() { name = "Idle", tag = "Idle", loop = true });
        layer.states.Add(new() { name = "Speak", tag = "Speak", loop = true });
        data.layers.Add(layer);
        return AnimatorController.Compile(data, "BenchStates");
    }

    [Benchmark]
    public void OneFrame() => Frame();

    private void Frame()
    {
        _time += 1f / 60f;
        // Set before the step, so this frame's components see the new head pose. Yaw swings by 0.2
        // rad about every 7 s and pitch by 0.05 rad about every 3.7 s.
        _head.localRotation = Quaternion.CreateFromYawPitchRoll(0.2f * MathF.Sin(_time * 0.9f), 0.05f * MathF.Sin(_time * 1.7f), 0);
        _world.Step(1f / 60f);
    }
}
