/*
 * Checks that avatars in users' formats end up with a working face, eyes, swing chains and
 * animation clips. The first tests load generated files as they are. The face-tracking and VRM 0.x
 * tests rewrite the JSON of a generated file with GlbJson.Edit, save it beside a small role
 * template in a temporary folder, and load it from a world opened on that folder. The retargeting
 * tests need no files: they build two small skeletons, pose both from a clip and its retargeted
 * copy, and compare bone directions. All but those depend on the output of tools/make-assets.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using AvatarGen;
using Engine;
using GM;

namespace Avatar.Tests;

/// <summary>The two generated files in users' formats, loaded through role templates that name only the file.</summary>
public class OwnAvatarTests
{
    /// <summary>
    /// Looks for sara.vrm whichever role is asked for, so a missing asset build fails with a hint
    /// instead of a null template. The error log is checked before instantiating, so a load problem
    /// shows its own message rather than a null reference.
    /// </summary>
    static GameObject Load(Engine.Tests.TestWorld w, string role)
    {
        Assert.True(File.Exists(Path.Combine(Assets.Generated, "Avatars", "sara.vrm")), "generated avatars missing: run tools/make-assets");
        var template = w.World.Resources.Load<GameObject>("Role/" + role);
        Assert.Empty(w.Lines(LogLevel.Error));
        return w.World.Instantiate(template!);
    }

    /// <summary>
    /// A negative index means that no shape was found. It becomes "-", so a missing slot can stand
    /// in the same list as real names.
    /// </summary>
    static string ShapeName(SkinnedMeshRenderer face, int index) => index < 0 ? "-" : face.sharedMesh!.GetBlendShapeName(index);

    /// <summary>
    /// Each row holds the role, the shape names for slots 0 to 14, then mouth-open, blink, smile
    /// and eyebrows. Slot order is that of the visemes, from sil and PP through to the five vowels.
    /// In the sara-vrm row the vh. names are mixtures made on load and the Fcl_ names are the
    /// file's own shapes. An absent mouth-open shape is "-" because it passes through ShapeName,
    /// while absent eyebrows are an empty string because the controller stores a name.
    /// </summary>
    public static TheoryData<string, string[], string, string, string, string> Faces => new()
    {
        {
            "sara-vrm",
            ["-", "-", "vh.FF", "vh.TH", "vh.DD", "vh.kk", "vh.CH", "vh.SS", "vh.nn", "vh.RR", "Fcl_aa", "Fcl_E", "Fcl_ih", "Fcl_oh", "Fcl_ou"],
            "-", "Fcl_blink", "Fcl_smile", ""
        },
        {
            "Lily-visemes",
            ["viseme_sil", "viseme_PP", "viseme_FF", "viseme_TH", "viseme_DD", "viseme_kk", "viseme_CH", "viseme_SS", "viseme_nn",
             "viseme_RR", "viseme_aa", "viseme_E", "viseme_I", "viseme_O", "viseme_U"],
            "mouthOpen", "blink", "smile", "eyebrows"
        },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Visemes_blink_smile_and_eyebrows_are_found_by_name(string role, string[] slots, string mouthOpen, string blink, string smile, string eyebrows)
    {
        var w = Assets.World();
        var avatar = Load(w, role);
        var mouth = avatar.GetComponent<MouthSync>()!;
        var face = mouth.headMesh!;
        Assert.Equal(slots, Enumerable.Range(0, 15).Select(k => ShapeName(face, mouth.faceBlendshapes.SlotIndex(k))));
        Assert.Equal(mouthOpen, ShapeName(face, mouth.faceBlendshapes.MouthOpenIndex));
        // Expected of both rows, so a face without a mouth-open shape still gets the mode that
        // uses jaw and visemes.
        Assert.Equal(TrackingMode.JawAndVisemes, mouth.trackingMode);
        Assert.Equal(blink, avatar.GetComponent<RandomLook>()!.blinkBlendShapeName);
        var controller = avatar.GetComponent<VirtualHumanController>()!;
        // The controller must hold the very renderer MouthSync drives, since the shape names
        // compared next are looked up on that face.
        Assert.Same(face, controller.Face);
        Assert.Equal((blink, smile, eyebrows), (controller.BlinkBlendShape, controller.SmileBlendShape, controller.EyeBrowBlendShape));
    }

    /// <summary>
    /// With the weights below, a vertex that Fcl_aa moves by 0.010 and Fcl_ih by 0.005 in the same
    /// direction must move by 0.35 * 0.010 + 0.2 * 0.005 = 0.0045 in vh.kk.
    /// </summary>
    [Fact]
    public void Consonants_of_a_vowel_only_face_are_mixtures_of_its_vowels()
    {
        var w = Assets.World();
        var face = Load(w, "sara-vrm").GetComponent<MouthSync>()!.headMesh!.sharedMesh!;
        // Blendshapes are sparse: Vertices lists the moved vertices and DeltaPositions runs
        // parallel to it. A vertex that is not listed does not move, hence zero rather than a
        // failure.
        Vector3 Delta(string shape, int vertex)
        {
            var s = face.BlendShapes[face.GetBlendShapeIndex(shape)];
            int k = Array.IndexOf(s.Vertices, vertex);
            return k < 0 ? Vector3.Zero : s.DeltaPositions[k];
        }
        foreach (var (consonant, terms) in new[] { ("vh.SS", new[] { ("Fcl_ih", 0.6f) }), ("vh.kk", [("Fcl_aa", 0.35f), ("Fcl_ih", 0.2f)]) })
        {
            // The vertices compared are those the first term moves. For vh.kk that means the ones
            // Fcl_aa moves, and a vertex moved by Fcl_ih alone is not visited.
            var moved = face.BlendShapes[face.GetBlendShapeIndex(terms[0].Item1)].Vertices;
            // Without this, an empty vertex list would skip the loop and the test would pass
            // having compared nothing.
            Assert.NotEmpty(moved);
            foreach (int v in moved)
            {
                var expected = terms.Aggregate(Vector3.Zero, (sum, t) => sum + Delta(t.Item1, v) * t.Item2);
                Assert.True(Vector3.Distance(expected, Delta(consonant, v)) < 1e-6f, consonant + " at vertex " + v);
            }
        }
    }

    [Fact]
    public void Humanoid_bones_give_jaw_eyes_gaze_limit_and_swing_chains_with_their_settings()
    {
        var w = Assets.World();
        var avatar = Load(w, "sara-vrm");
        Assert.Equal("Jaw", avatar.GetComponent<MouthSync>()!.jawJoint!.gameObject.name);
        var look = avatar.GetComponent<RandomLook>()!;
        Assert.Equal(["LeftEye", "RightEye"], look.eyeballJoints!.Select(j => j!.gameObject.name));
        Assert.Equal(12f, look.eyeTrackMaxAngle);
        Assert.Equal(12f, look.randomLookMaxAngle);
        var swings = avatar.GetComponentsInChildren<SwingBone>(true);
        // The first four swing bones must be one ponytail in order from root to tip. Later ones
        // are checked by their settings only.
        Assert.Equal(["Ponytail1", "Ponytail2", "Ponytail3", "Ponytail4"], swings.Select(s => s.gameObject.name).Take(4));
        // Assert.All passes on an empty list, but the comparison above has already shown that
        // there are at least four swing bones.
        Assert.All(swings, s => Assert.Equal((40f, 5f, Vector3.Zero), (s.drag, s.angelDrag, s.gravity)));
    }

    [Fact]
    public void Shared_clips_retargeted_onto_the_same_skeleton_pose_it_as_the_teacher_own_clips_do()
    {
        var w = Assets.World();
        var vrm = Load(w, "sara-vrm");
        var teacher = w.World.Instantiate(w.World.Resources.Load<GameObject>("Role/sara")!);
        var controller = w.World.Resources.Load<AnimatorController>("Animators/Teacher")!;
        Assert.All(controller.ClipNames, name => Assert.Contains(name, vrm.GetComponent<Animator>()!.clips.Select(c => c.name)));
        // Both avatars live in the same world, so one call advances their animators by the same
        // time and the poses can be compared.
        w.StepSeconds(2.5f);
        foreach (var bone in new[] { "Head", "Neck", "LeftHand", "RightLowerArm", "LeftIndex2" })
        {
            var a = vrm.transform.FindDeep(bone)!;
            var b = teacher.transform.FindDeep(bone)!;
            // Each position is taken relative to its avatar's own root, so where the two stand
            // does not matter. Only the offset is removed, so a difference in facing would still
            // fail.
            Assert.True(Vector3.Distance(a.position - vrm.transform.position, b.position - teacher.transform.position) < 1e-3f, bone);
        }
    }

    [Fact]
    public void Outfit_switching_on_a_one_outfit_file_toggles_empty_placeholders()
    {
        var w = Assets.World();
        var avatar = Load(w, "sara-vrm");
        // Children 2 and 3 must exist even when the file has a single outfit, so that code picking
        // outfits by child index finds an object to switch.
        Assert.Equal(["NoOutfit1", "NoOutfit2"], new[] { 2, 3 }.Select(i => avatar.transform.GetChild(i).gameObject.name));
        // Inactive objects are searched too, so a hidden mesh under the placeholder would be
        // found.
        Assert.Empty(avatar.transform.GetChild(2).gameObject.GetComponentsInChildren<SkinnedMeshRenderer>(true));
    }
}

/// <summary>A glTF face whose blendshapes carry face-tracking names (some with an exporter's prefix).</summary>
public sealed class FaceTrackingNameTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Position matters: entry i renames blendshape i of the face, so jawOpen becomes shape 0. The
    /// prefix on the first entry is part of the name and must be repeated wherever the shape is
    /// looked up by name.
    /// </summary>
    static readonly string[] Names =
        ["blendShape1.jawOpen", "mouthFunnel", "mouthPucker", "mouthStretchLeft", "mouthStretchRight", "eyeBlinkLeft", "eyeBlinkRight",
         "mouthSmileLeft", "mouthSmileRight", "browInnerUp", "mouthPressLeft", "mouthPressRight", "mouthRollLower", "tongueOut"];

    /// <summary>
    /// Builds the renamed avatar, checks which shapes were chosen for each purpose, and returns the
    /// face mesh so that the theory can check the deltas of the mixtures.
    /// </summary>
    Mesh Face()
    {
        var glb = GlbJson.Edit(File.ReadAllBytes(Path.Combine(Assets.Generated, "Avatars", "Lily-visemes.glb")), json =>
        {
            var node = json["nodes"]!.AsArray().First(n => n!["name"]!.GetValue<string>() == "Face")!;
            var names = json["meshes"]![node["mesh"]!.GetValue<int>()]!["extras"]!["targetNames"]!.AsArray();
            // Only names change; the deltas stay those of the generated shapes, which is enough to
            // check the arithmetic. Shapes past the 14 names become "unused14", "unused15" and so
            // on, so that no old viseme name is left to be matched.
            for (int i = 0; i < names.Count; i++) names[i] = i < Names.Length ? Names[i] : "unused" + i;
        });
        Directory.CreateDirectory(Path.Combine(_folder.Path, "Avatars"));
        File.WriteAllBytes(Path.Combine(_folder.Path, "Avatars", "tracked.glb"), glb);
        _folder.Write("Role/tracked.json", """{ "model": "Avatars/tracked" }""");
        var w = Assets.World(_folder.Path);
        var avatar = w.World.Instantiate(w.World.Resources.Load<GameObject>("Role/tracked")!);
        Assert.Empty(w.Lines(LogLevel.Error));
        var mouth = avatar.GetComponent<MouthSync>()!;
        // Shape 0 is the prefixed jawOpen, so this also proves that the exporter's prefix does not
        // hide a name.
        Assert.Equal(0, mouth.faceBlendshapes.MouthOpenIndex);
        Assert.Equal("vh.blink", avatar.GetComponent<RandomLook>()!.blinkBlendShapeName);
        Assert.Equal(("vh.smile", "browInnerUp"), (avatar.GetComponent<VirtualHumanController>()!.SmileBlendShape, avatar.GetComponent<VirtualHumanController>()!.EyeBrowBlendShape));
        // Every viseme but sil must have a made shape, for example "vh.PP" for PP. Sil has none,
        // so a negative slot index is turned into "-" on the other side.
        Assert.Equal(FaceShapeNames.Visemes.Select(v => v == "sil" ? "-" : "vh." + v),
            Enumerable.Range(0, 15).Select(k => mouth.faceBlendshapes.SlotIndex(k) is var i and >= 0 ? mouth.headMesh!.sharedMesh!.GetBlendShapeName(i) : "-"));
        return mouth.headMesh!.sharedMesh!;
    }

    /// <summary>
    /// Each row gives a made shape and the file's shapes it is summed from, with their weights. The
    /// weights are not scaled to add up to one: those of vh.ou come to 0.8 + 0.3 + 0.15 = 1.25.
    /// </summary>
    public static TheoryData<string, (string, float)[]> Mixtures => new()
    {
        { "vh.blink", [("eyeBlinkLeft", 1f), ("eyeBlinkRight", 1f)] },
        { "vh.smile", [("mouthSmileLeft", 1f), ("mouthSmileRight", 1f)] },
        { "vh.oh", [("blendShape1.jawOpen", 0.4f), ("mouthFunnel", 0.6f)] },
        { "vh.ou", [("mouthPucker", 0.8f), ("mouthFunnel", 0.3f), ("blendShape1.jawOpen", 0.15f)] },
        { "vh.PP", [("mouthPressLeft", 0.5f), ("mouthPressRight", 0.5f), ("mouthRollLower", 0.3f)] },
        { "vh.TH", [("blendShape1.jawOpen", 0.12f), ("tongueOut", 0.4f)] },
    };

    [Theory]
    [MemberData(nameof(Mixtures))]
    public void Each_shape_is_the_weighted_sum_of_the_face_tracking_shapes_the_file_has(string shape, (string, float)[] terms)
    {
        var face = Face();
        var made = face.BlendShapes[face.GetBlendShapeIndex(shape)];
        // The sparse deltas are spread over one entry per vertex. A vertex missing from a shape
        // then counts as zero, and a vertex the made shape moves without reason shows up as a
        // difference.
        var expected = new Vector3[face.vertexCount];
        foreach (var (name, weight) in terms)
        {
            var s = face.BlendShapes[face.GetBlendShapeIndex(name)];
            // Adds rather than assigns, because several terms can move the same vertex.
            for (int k = 0; k < s.Vertices.Length; k++) expected[s.Vertices[k]] += s.DeltaPositions[k] * weight;
        }
        var actual = new Vector3[face.vertexCount];
        for (int k = 0; k < made.Vertices.Length; k++) actual[made.Vertices[k]] = made.DeltaPositions[k];
        // If the terms moved nothing, a made shape that also moved nothing would pass the
        // comparison below.
        Assert.Contains(expected, v => v != Vector3.Zero);
        Assert.All(Enumerable.Range(0, face.vertexCount), v => Assert.True(Vector3.Distance(expected[v], actual[v]) < 1e-6f, shape + " at " + v));
    }
}

/// <summary>A VRM 0.x file: the generated VRM 1.0 file told in the older extension, facing -Z as those files do.</summary>
public sealed class Vrm0Tests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Only yRange differs between the ranges. AsVrm0 writes 12, 12, 10 and 12, and the test
    /// expects the smallest, 10, as the eye limit.
    /// </summary>
    static JsonObject Range(double degrees) => new() { ["curve"] = new JsonArray(0, 0, 0, 1, 1, 1, 1, 0), ["xRange"] = 90, ["yRange"] = degrees };

    /// <summary>
    /// Translates the 1.0 extensions into the 0.x one while meshes and node indices stay as they
    /// are. The new arrays are filled from the old extensions before those are replaced. Values are
    /// read out with GetValue because a JsonNode that already has a parent cannot be added to
    /// another one.
    /// </summary>
    static byte[] AsVrm0(byte[] vrm1) => GlbJson.Edit(vrm1, json =>
    {
        var ext = json["extensions"]!.AsObject();
        var vrm = ext["VRMC_vrm"]!;
        var nodes = json["nodes"]!.AsArray();
        // The thumb names shift by one between the versions, and the order of the two replacements
        // matters. Proximal must become Intermediate first; the other way round, Metacarpal would
        // turn into Proximal and then into Intermediate, leaving two bones with the same name.
        var bones = new JsonArray();
        foreach (var (name, bone) in vrm["humanoid"]!["humanBones"]!.AsObject())
            bones.Add(new JsonObject { ["bone"] = name.Replace("ThumbProximal", "ThumbIntermediate").Replace("ThumbMetacarpal", "ThumbProximal"), ["node"] = bone!["node"]!.GetValue<int>() });
        // Maps 1.0 preset names to 0.x ones. The lookup throws for a name not listed, so an
        // expression added to the generated file needs an entry here.
        var presets = new Dictionary<string, string> { ["aa"] = "a", ["ih"] = "i", ["ou"] = "u", ["ee"] = "e", ["oh"] = "o", ["blink"] = "blink", ["happy"] = "joy" };
        var groups = new JsonArray();
        foreach (var (name, expression) in vrm["expressions"]!["preset"]!.AsObject())
            groups.Add(new JsonObject
            {
                ["name"] = name, ["presetName"] = presets[name],
                ["binds"] = new JsonArray(expression!["morphTargetBinds"]!.AsArray().Select(b => (JsonNode)new JsonObject
                {
                    // A 0.x bind points to a mesh where a 1.0 bind points to a node, hence the
                    // step through the node. Weights go from a scale of 0 to 1 to one of 0 to 100,
                    // so 1.0 becomes 100.
                    ["mesh"] = nodes[b!["node"]!.GetValue<int>()]!["mesh"]!.GetValue<int>(), ["index"] = b["index"]!.GetValue<int>(),
                    ["weight"] = b["weight"]!.GetValue<double>() * 100,
                }).ToArray()),
            });
        // A 0.x group names the bone a chain starts from and has one set of values for the chain,
        // so only the first joint of each spring is read. The key "stiffiness" is spelled that way
        // in the format and must stay so.
        var boneGroups = new JsonArray();
        foreach (var spring in ext["VRMC_springBone"]!["springs"]!.AsArray())
        {
            var joint = spring!["joints"]![0]!;
            boneGroups.Add(new JsonObject
            {
                ["comment"] = spring["name"]!.GetValue<string>(), ["stiffiness"] = joint["stiffness"]!.GetValue<double>(),
                ["dragForce"] = joint["dragForce"]!.GetValue<double>(), ["gravityPower"] = 0.0,
                ["gravityDir"] = new JsonObject { ["x"] = 0, ["y"] = -1, ["z"] = 0 }, ["bones"] = new JsonArray(joint["node"]!.GetValue<int>()),
            });
        }
        json["extensions"] = new JsonObject
        {
            ["VRM"] = new JsonObject
            {
                ["humanoid"] = new JsonObject { ["humanBones"] = bones },
                ["blendShapeMaster"] = new JsonObject { ["blendShapeGroups"] = groups },
                ["secondaryAnimation"] = new JsonObject { ["boneGroups"] = boneGroups },
                ["firstPerson"] = new JsonObject
                {
                    ["lookAtTypeName"] = "Bone", ["lookAtHorizontalInner"] = Range(12), ["lookAtHorizontalOuter"] = Range(12),
                    ["lookAtVerticalDown"] = Range(10), ["lookAtVerticalUp"] = Range(12),
                },
            },
        };
        json["extensionsUsed"] = new JsonArray("VRM");
        // The quaternion (0, 1, 0, 0) is a half turn about Y, which takes (0.5, 1, 0.1) to (-0.5,
        // 1, -0.1). It replaces any rotation on the scene's first root node, so the file faces the
        // other way until the loader turns it back.
        nodes[json["scenes"]![0]!["nodes"]![0]!.GetValue<int>()]!["rotation"] = new JsonArray(0, 1, 0, 0);
    });

    [Fact]
    public void A_VRM_0_file_turns_to_face_forward_and_gets_the_same_face_bones_and_chains_as_its_1_0_twin()
    {
        var vrm1 = File.ReadAllBytes(Path.Combine(Assets.Generated, "Avatars", "sara.vrm"));
        Directory.CreateDirectory(Path.Combine(_folder.Path, "Avatars"));
        File.WriteAllBytes(Path.Combine(_folder.Path, "Avatars", "old.vrm"), AsVrm0(vrm1));
        _folder.Write("Role/old.json", """{ "model": "Avatars/old" }""");
        var w = Assets.World(_folder.Path);
        var old = w.World.Instantiate(w.World.Resources.Load<GameObject>("Role/old")!);
        var twin = w.World.Instantiate(w.World.Resources.Load<GameObject>("Role/sara-vrm")!);
        Assert.Empty(w.Lines(LogLevel.Error));

        var (a, b) = (old.GetComponent<MouthSync>()!, twin.GetComponent<MouthSync>()!);
        // Slot indices can be compared directly because the conversion leaves the meshes, and so
        // the order of the file's shapes, unchanged.
        Assert.Equal(Enumerable.Range(0, 15).Select(b.faceBlendshapes.SlotIndex), Enumerable.Range(0, 15).Select(a.faceBlendshapes.SlotIndex));
        Assert.Equal("Fcl_blink", old.GetComponent<RandomLook>()!.blinkBlendShapeName);
        Assert.Equal("Fcl_smile", old.GetComponent<VirtualHumanController>()!.SmileBlendShape);
        Assert.Equal(10f, old.GetComponent<RandomLook>()!.eyeTrackMaxAngle);
        Assert.Equal(Vector3.Zero, old.GetComponent<RandomLook>()!.lookAngleOffset);
        Assert.Equal(twin.GetComponentsInChildren<SwingBone>(true).Select(s => (s.gameObject.name, s.drag, s.angelDrag)),
            old.GetComponentsInChildren<SwingBone>(true).Select(s => (s.gameObject.name, s.drag, s.angelDrag)));
        // World positions are compared, so an avatar left facing backwards would fail at LeftHand,
        // whose x would have the opposite sign.
        foreach (var bone in new[] { "LeftEye", "Jaw", "LeftHand", "Ponytail3" })
            Assert.True(Vector3.Distance(old.transform.FindDeep(bone)!.position, twin.transform.FindDeep(bone)!.position) < 1e-4f, bone);
    }
}

/// <summary>Retargeting onto skeletons whose rest pose differs from the clips' skeleton.</summary>
public class ClipRetargetTests
{
    /// <summary>
    /// World positions at rest. A parent must come before its child, because Skeleton looks parents
    /// up as it goes, and the list must remain one unbranched chain, because Wave makes each path
    /// by extending the one before it.
    /// </summary>
    static readonly (string Name, string? Parent, Vector3 Position)[] Bones =
    [
        ("hips", null, new(0, 1, 0)), ("spine", "hips", new(0, 1.1f, 0)), ("chest", "spine", new(0, 1.25f, 0)),
        ("leftUpperArm", "chest", new(0.18f, 1.4f, 0)), ("leftLowerArm", "leftUpperArm", new(0.2f, 1.12f, 0)),
        ("leftHand", "leftLowerArm", new(0.21f, 0.88f, 0)),
    ];

    /// <summary>A skeleton with the bones at these world positions (arm overrides), each bone given a rest rotation.</summary>
    static Dictionary<string, Transform> Skeleton(Engine.Tests.TestWorld w, string name, Func<string, Quaternion> rest, Dictionary<string, Vector3>? moved = null)
    {
        var root = w.Create(name).transform;
        var bones = new Dictionary<string, Transform>();
        foreach (var (bone, parent, position) in Bones)
        {
            var t = w.Create(bone, parent == null ? root : bones[parent]).transform;
            // Position and rotation are set in world space while the bone has no children yet and
            // its parent is already final. Nothing placed earlier is moved, so a rest rotation
            // does not shift any joint.
            t.position = moved?.GetValueOrDefault(bone, position) ?? position;
            t.rotation = rest(bone);
            bones[bone] = t;
        }
        return bones;
    }

    /// <summary>
    /// Every bone turns from no rotation at 0 s to the same local rotation q at 1 s, so the turns
    /// add up down the chain and the hand turns furthest. Paths grow as "hips", "hips/spine",
    /// "hips/spine/chest".
    /// </summary>
    static AnimationClip Wave()
    {
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, -0.4f);
        var curves = new List<AnimationCurve>();
        string path = "";
        foreach (var (bone, _, _) in Bones)
        {
            path = path.Length == 0 ? bone : path + "/" + bone;
            curves.Add(new AnimationCurve(path, CurveProperty.Rotation, [0f, 1f], [new(0, 0, 0, 1), new(q.X, q.Y, q.Z, q.W)]));
        }
        return new AnimationClip("Wave", 1f, curves);
    }

    /// <summary>
    /// Finds each curve's bone by its path below the root and writes the value as a local rotation,
    /// so the clip may hold rotation curves only. A path with no matching bone throws.
    /// </summary>
    static void Pose(Dictionary<string, Transform> bones, AnimationClip clip, float t)
    {
        foreach (var c in clip.curves)
        {
            var v = c.Evaluate(t);
            var bone = bones.Values.First(b => ClipRetarget.PathOf(b, b.root) == c.path);
            bone.localRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
        }
    }

    /// <summary>
    /// Normalized, so differing bone lengths do not count: the upper arm is 0.28 long when held
    /// sideways and about 0.281 in the source skeleton.
    /// </summary>
    static Vector3 Direction(Dictionary<string, Transform> s, string from, string to) => Vector3.Normalize(s[to].position - s[from].position);

    public static TheoryData<string> Targets => new() { "twisted rest rotations", "arms held out sideways" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_bone_points_where_the_source_bone_points(string target)
    {
        var w = new Engine.Tests.TestWorld();
        var source = Skeleton(w, "source", _ => Quaternion.Identity);
        var twist = target == "twisted rest rotations";
        // The twisted case keeps all joints in place but gives bones rest rotations that depend on
        // the length of their names, such as a yaw of 2.8 radians for "hips". The other case keeps
        // the rotations and moves the lower arm and hand out to shoulder height.
        var avatar = Skeleton(w, "avatar",
            b => twist ? Quaternion.CreateFromYawPitchRoll(b.Length * 0.7f, -b.Length * 0.3f, 0.2f) : Quaternion.Identity,
            twist ? null : new() { ["leftLowerArm"] = new(0.46f, 1.4f, 0), ["leftHand"] = new(0.7f, 1.4f, 0) });
        var clip = Wave();
        var retargeted = ClipRetarget.Retarget([clip], source["hips"].parent!, avatar, avatar["hips"].parent!).Single();

        // Time 0 is a real check too: the source is in its rest pose there, so an avatar whose
        // arms rest sideways must already have lowered them.
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            Pose(source, clip, t);
            Pose(avatar, retargeted, t);
            foreach (var (from, to) in new[] { ("hips", "spine"), ("chest", "leftUpperArm"), ("leftUpperArm", "leftLowerArm"), ("leftLowerArm", "leftHand") })
                Assert.True(Vector3.Distance(Direction(source, from, to), Direction(avatar, from, to)) < 1e-3f, $"{from}→{to} at {t}");
        }
    }
}
