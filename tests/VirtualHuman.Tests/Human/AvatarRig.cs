using System.Numerics;
using Engine;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Human;

/// <summary>
/// A small avatar built in code: root with animator, controller and gaze; a face mesh with the five named blendshapes;
/// a head carrying two eyeball joints. The scene has the background image "BG". Components wake when
/// <see cref="Activate"/> is called, so tests can change settings first.
/// </summary>
public sealed class AvatarRig : TestWorld
{
    public const int BLINK = 0, SMILE = 1;
    public static readonly string[] ShapeNames = ["blink", "smile", "browUp", "mouthLeft", "mouthRight"];

    public GameObject Root { get; }
    public Animator Animator { get; }
    public VirtualHumanController Controller { get; }
    public RandomLook Look { get; }
    public SkinnedMeshRenderer Face { get; }
    public Transform Head { get; }
    public Transform LeftEye { get; }
    public Transform RightEye { get; }
    public Image? Background { get; }

    private static readonly string[] TriggerNames = ["RandomIdle", "SmileTalk", "SmileTalk2"];
    private readonly List<string> _triggers = new();

    public AvatarRig(int seed = 1, float delta = 1f / 60f, bool withBackground = true) : base(seed)
    {
        Delta = delta;
        if (withBackground) Background = Create("BG").AddComponent<Image>();

        Root = Create("sara");
        Root.SetActive(false);
        Animator = Root.AddComponent<Animator>();
        Animator.runtimeAnimatorController = StateMachine();
        Look = Root.AddComponent<RandomLook>();
        Controller = Root.AddComponent<VirtualHumanController>();

        var faceObject = Create("Face", Root.transform);
        Face = faceObject.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { name = "FaceMesh" };
        foreach (var shape in ShapeNames) mesh.AddBlendShape(new BlendShape(shape, [], [], null));
        Face.sharedMesh = mesh;

        Head = Create("Head", Root.transform).transform;
        Head.localPosition = new Vector3(0, 1.6f, 0);
        LeftEye = Create("Eye_L", Head).transform;
        LeftEye.localPosition = new Vector3(0.03f, 0.05f, 0.08f);
        RightEye = Create("Eye_R", Head).transform;
        RightEye.localPosition = new Vector3(-0.03f, 0.05f, 0.08f);

        Controller.Face = Face;
        Controller.BlinkBlendShape = "blink";
        Controller.SmileBlendShape = "smile";
        Controller.EyeBrowBlendShape = "browUp";
        Controller.MouthLeftBlendShape = "mouthLeft";
        Controller.MouthRightBlendShape = "mouthRight";
        Look.eyeballJoints = [LeftEye, RightEye];
        Look.headMesh = Face;
        Look.blinkBlendShapeName = "blink";
    }

    public AvatarRig Activate()
    {
        Root.SetActive(true);
        return this;
    }

    /// <summary>Four motionless states, one per tag of the contract and one without; no transitions, so the test decides.</summary>
    private static AnimatorController StateMachine()
    {
        var data = new AnimatorControllerData();
        foreach (var trigger in TriggerNames) data.parameters.Add(new() { name = trigger, type = "Trigger" });
        data.parameters.Add(new() { name = "Y", type = "Float" });
        var layer = new AnimatorControllerData.LayerData { defaultState = "Idle" };
        foreach (var (state, tag) in new[] { ("Idle", "Idle"), ("RandomIdle", "RandomIdle"), ("Speak", "Speak"), ("EventHello", "") })
            layer.states.Add(new() { name = state, tag = tag, loop = true });
        data.layers.Add(layer);
        return AnimatorController.Compile(data, "TestStates");
    }

    /// <summary>Puts layer 0 of the animator into the state with this tag (null: a state without any of the three).</summary>
    public void SetState(string? tag) => Animator.Play(tag ?? "EventHello");

    /// <summary>Steps frames and collects the triggers set during each one.</summary>
    public new void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            base.Step();
            foreach (var trigger in TriggerNames)
            {
                if (!Animator.GetTrigger(trigger)) continue;
                _triggers.Add(trigger);
                Animator.ResetTrigger(trigger);
            }
        }
    }

    public new void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / Delta - 1e-4));

    /// <summary>Every trigger set so far, in order.</summary>
    public IReadOnlyList<string> Triggers => _triggers;

    public float Gesture => Animator.GetFloat("Y");

    public float Weight(int shape) => Face.GetBlendShapeWeight(shape);

    public int Count(string warning) => Lines(LogLevel.Warning).Count(l => l == warning);
}
