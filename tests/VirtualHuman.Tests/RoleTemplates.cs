/*
 * Builds avatar templates in memory, so that a test world can load roles without asset files.
 * Register runs Build once per role and stores the result in the world's resources under the role
 * path prefix, while RegisterWithoutController stores a barer object under the same kind of key.
 * Both kinds parse the same controller JSON. FaceShapes ties the parts of a full template
 * together: the mesh takes its shapes in array order, and the components refer to some of them by
 * name. A role has to be registered before the world is asked to load it.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using GM;
using AppManager = GM.GM;

namespace VirtualHuman.Tests;

/// <summary>
/// Small role templates built in memory and registered as "Role/" + identifier: the root carries the animator (a
/// small controller with the states and parameters the module drives), the voice source, gaze, lip sync and the
/// avatar controller; below it the face mesh (eyebrows at 19, smile at 20), a head with two eyes, and the two
/// outfit variants as children 2 and 3.
/// </summary>
public static class RoleTemplates
{
    /// <summary>
    /// The position in this array is the shape's index on the mesh, so the order matters as much as
    /// the names. The visemes fill 0 to 18, which puts browUp at 19, smile at 20, blink at 21,
    /// mouthLeft at 22 and mouthRight at 23. A new name belongs at the end, or the later indexes
    /// shift.
    /// </summary>
    public static readonly string[] FaceShapes =
        [.. Enumerable.Range(0, 19).Select(i => "viseme" + i), "browUp", "smile", "blink", "mouthLeft", "mouthRight"];

    /// <summary>
    /// Speak loops until StopSpeak fires, whereas the other states apart from Idle go back to Idle
    /// by themselves at exit time 1. The four Event states hang on any-state transitions, so they
    /// can interrupt speech too; the idle variants start only from Idle. SmileTalk and SmileTalk2
    /// carry the tag Idle, so a check by tag can't tell them from the Idle state. Speaking, X and Y
    /// are declared but drive no transition.
    /// </summary>
    private const string Controller = """
        {
          "parameters": [
            {"name":"Speaking","type":"Bool"}, {"name":"Speak","type":"Trigger"}, {"name":"StopSpeak","type":"Trigger"},
            {"name":"X","type":"Float"}, {"name":"Y","type":"Float"}, {"name":"RandomIdle","type":"Trigger"},
            {"name":"SmileTalk","type":"Trigger"}, {"name":"SmileTalk2","type":"Trigger"},
            {"name":"EventHello","type":"Trigger"}, {"name":"EventTired","type":"Trigger"},
            {"name":"EventClickScreen","type":"Trigger"}, {"name":"EventGood","type":"Trigger"}
          ],
          "layers": [{
            "name": "Base Layer", "defaultState": "Idle",
            "states": [
              {"name":"Idle","tag":"Idle","loop":true,"transitions":[
                {"to":"Speak","duration":0.1,"conditions":[{"parameter":"Speak","mode":"If"}]},
                {"to":"RandomIdle","duration":0.1,"conditions":[{"parameter":"RandomIdle","mode":"If"}]},
                {"to":"SmileTalk","duration":0.1,"conditions":[{"parameter":"SmileTalk","mode":"If"}]},
                {"to":"SmileTalk2","duration":0.1,"conditions":[{"parameter":"SmileTalk2","mode":"If"}]}]},
              {"name":"RandomIdle","tag":"RandomIdle","transitions":[{"to":"Idle","duration":0.1,"hasExitTime":true,"exitTime":1}]},
              {"name":"SmileTalk","tag":"Idle","transitions":[{"to":"Idle","duration":0.1,"hasExitTime":true,"exitTime":1}]},
              {"name":"SmileTalk2","tag":"Idle","transitions":[{"to":"Idle","duration":0.1,"hasExitTime":true,"exitTime":1}]},
              {"name":"Speak","tag":"Speak","loop":true,"transitions":[
                {"to":"Idle","duration":0.1,"conditions":[{"parameter":"StopSpeak","mode":"If"}]}]},
              {"name":"EventHello","transitions":[{"to":"Idle","duration":0.1,"hasExitTime":true,"exitTime":1}]},
              {"name":"EventTired","transitions":[{"to":"Idle","duration":0.1,"hasExitTime":true,"exitTime":1}]},
              {"name":"EventClickScreen","transitions":[{"to":"Idle","duration":0.1,"hasExitTime":true,"exitTime":1}]},
              {"name":"EventGood","transitions":[{"to":"Idle","duration":0.1,"hasExitTime":true,"exitTime":1}]}
            ],
            "anyStateTransitions": [
              {"to":"EventHello","duration":0.1,"conditions":[{"parameter":"EventHello","mode":"If"}]},
              {"to":"EventTired","duration":0.1,"conditions":[{"parameter":"EventTired","mode":"If"}]},
              {"to":"EventClickScreen","duration":0.1,"conditions":[{"parameter":"EventClickScreen","mode":"If"}]},
              {"to":"EventGood","duration":0.1,"conditions":[{"parameter":"EventGood","mode":"If"}]}
            ]
          }]
        }
        """;

    public static void Register(ModuleWorld w, params string[] roles) => Register(w.World, roles);

    public static void Register(World world, params string[] roles)
    {
        // Each role gets an object tree and mesh of its own, so changing one template leaves the
        // others as they were.
        foreach (var role in roles) world.Resources.Register(AppManager.ROLE_PATH_PREFIX + role, Build(world, role));
    }

    /// <summary>A template that lacks the avatar controller (a broken asset).</summary>
    public static void RegisterWithoutController(ModuleWorld w, string role)
    {
        // Voice source and animator are still present, so the absent VirtualHumanController is not
        // hidden behind a missing animator or audio source.
        var root = GameObject.CreateTemplate(w.World, role);
        root.AddComponent<AudioSource>();
        root.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromJson(Controller, "Teacher");
        w.World.Resources.Register(AppManager.ROLE_PATH_PREFIX + role, root);
    }

    private static GameObject Build(World world, string role)
    {
        var root = GameObject.CreateTemplate(world, role);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorController.FromJson(Controller, "Teacher");
        var voice = root.AddComponent<AudioSource>();

        var face = root.CreateChild("Face").AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { name = role + "Face" };
        // The shapes carry empty arrays and so deform nothing; what counts is that each name and
        // index exists and can be given a weight.
        foreach (var shape in FaceShapes) mesh.AddBlendShape(new BlendShape(shape, [], [], null));
        face.sharedMesh = mesh;

        // The eyes are children of the head, so their offsets add to its height: relative to the
        // root they sit at 1.65, 0.03 to either side.
        var head = root.CreateChild("Head").transform;
        head.localPosition = new Vector3(0, 1.6f, 0);
        var leftEye = head.gameObject.CreateChild("Eye_L").transform;
        leftEye.localPosition = new Vector3(0.03f, 0.05f, 0.08f);
        var rightEye = head.gameObject.CreateChild("Eye_R").transform;
        rightEye.localPosition = new Vector3(-0.03f, 0.05f, 0.08f);

        // Face and Head were created first as children 0 and 1, which makes these two children 2
        // and 3. A child added to the root above this point would shift both. Only the first
        // variant starts active.
        root.CreateChild("Outfit");
        root.CreateChild("OutfitAlternative").SetActive(false);

        var look = root.AddComponent<RandomLook>();
        look.eyeballJoints = [leftEye, rightEye];
        look.headMesh = face;
        look.blinkBlendShapeName = "blink";

        // Lip sync gets the same AudioSource that sits on the root and the same renderer that gaze
        // and the controller use, so all three write to one set of blend shapes.
        var mouth = root.AddComponent<MouthSync>();
        mouth.voiceAudioSource = voice;
        mouth.headMesh = face;

        // These names must match entries of FaceShapes exactly, since the mesh has no other
        // shapes.
        var controller = root.AddComponent<VirtualHumanController>();
        controller.Face = face;
        controller.BlinkBlendShape = "blink";
        controller.SmileBlendShape = "smile";
        controller.EyeBrowBlendShape = "browUp";
        controller.MouthLeftBlendShape = "mouthLeft";
        controller.MouthRightBlendShape = "mouthRight";
        controller.SmileInterval = 1000f;
        return root;
    }
}
