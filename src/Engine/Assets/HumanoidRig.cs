using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Makes an avatar file into a role template without a hand-written template: face shapes that are mixtures become
/// blendshapes of their own, the shared clips are retargeted onto the skeleton, and the root's components are
/// configured from what <see cref="AvatarDescription"/> found. The result is template entries, applied like written ones.
/// </summary>
public static class HumanoidRig
{
    /// <summary>Prefix of the blendshapes made here from mixtures.</summary>
    public const string MadeShapePrefix = "vh.";

    /// <summary>Path of the humanoid controller every such avatar shares.</summary>
    public const string SharedController = "Animators/Humanoid";

    /// <summary>
    /// Template entries that go before the written ones: for every .vrm file, and for a .glb or .gltf file whose template
    /// does not configure the root itself; none when the written template says everything.
    /// </summary>
    public static List<JsonNode> Defaults(World world, ImportedAvatar imported, string file, string templateName, IEnumerable<JsonNode?> written)
    {
        if (!IsAvatarFile(file) && WritesRoot(written)) return [];
        if (imported.Rigged is { } rigged) return rigged;
        var d = AvatarInspector.Describe(imported, file);
        if (!d.Usable) throw new JsonMappingException(templateName + ": " + Path.GetFileName(file) + ": " + d.Problems[0]);
        var humanoid = world.Resources.Load<HumanoidController>(SharedController)
            ?? throw new JsonMappingException(templateName + ": humanoid controller " + SharedController + " not found");
        return Entries(Apply(world, imported, d, humanoid));
    }

    /// <summary>A .vrm file, which is always rigged here whatever its template writes.</summary>
    public static bool IsAvatarFile(string file) => string.Equals(Path.GetExtension(file), ".vrm", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// <see cref="Defaults"/> for a template not yet in use, reading the shared controller and clips from their files
    /// rather than through the world: only files and the template's own objects are touched, so a worker may do it
    /// while the frame thread runs. Null when anything is missing or fails, for the load to rig a fresh template itself
    /// and report why.
    /// </summary>
    internal static ImportedAvatar? Rig(World world, ImportedAvatar imported, string file)
    {
        var resources = world.Resources;
        try
        {
            var d = AvatarInspector.Describe(imported, file);
            if (!d.Usable || resources.Locate(SharedController, ".json") is not { } controllerFile) return null;
            var humanoid = HumanoidController.FromJson(File.ReadAllText(controllerFile), Path.GetFileName(controllerFile));
            // A template of that name would be what the world loads in place of the bare clips file.
            if (resources.Locate(humanoid.Clips, ".json") != null || resources.Locate(humanoid.Clips, AvatarAssets.ModelExtensions) is not { } clipsFile)
                return null;
            var source = BakedModel.Prepare(clipsFile, world.Log).Create(world);
            return imported with { Rigged = Entries(Apply(imported, d, humanoid, source)) };
        }
        // Whatever went wrong, the load's own rigging meets it again and says so.
        catch (Exception) { return null; }
    }

    /// <summary>Through text, so numbers read back the way the template loader reads written ones.</summary>
    private static List<JsonNode> Entries(JsonArray applied)
    {
        var parsed = JsonNode.Parse(applied.ToJsonString())!.AsArray();
        var entries = new List<JsonNode>(parsed.Count);
        foreach (var entry in parsed) entries.Add(entry!);
        parsed.Clear();
        return entries;
    }

    // Loops and explicit arrays rather than LINQ and span arguments in what a role load runs: either makes code the
    // build does not precompile, compiled on the frame thread at the first load of an avatar file.
    private static bool WritesRoot(IEnumerable<JsonNode?> written)
    {
        foreach (var e in written)
            if (e?["node"]?.GetValueKind() == System.Text.Json.JsonValueKind.String && e["node"]!.GetValue<string>() == "" && e["components"] != null)
                return true;
        return false;
    }

    private static JsonArray Numbers(params double[] values)
    {
        var array = new JsonArray();
        foreach (double v in values) array.Add((JsonNode)v);
        return array;
    }

    public static JsonArray Apply(World world, ImportedAvatar imported, AvatarDescription d, HumanoidController humanoid) =>
        Apply(imported, d, humanoid, world.Resources.Load<GameObject>(humanoid.Clips)
            ?? throw new InvalidDataException("humanoid clips " + humanoid.Clips + " not found"));

    private static JsonArray Apply(ImportedAvatar imported, AvatarDescription d, HumanoidController humanoid, GameObject clipSource)
    {
        var root = imported.Root;
        var face = d.Face!;
        var names = MakeShapes(face, d);
        AddClips(root, d, clipSource);
        AddOutfitPlaceholders(root);

        string facePath = ClipRetarget.PathOf(face.transform, root.transform);
        JsonObject NodeRef(Transform t) => new() { ["node"] = ClipRetarget.PathOf(t, root.transform) };
        string ShapeName(string role) => names.GetValueOrDefault(role, "");
        var derived = new Dictionary<string, JsonObject>
        {
            ["Animator"] = new() { ["runtimeAnimatorController"] = new JsonObject { ["asset"] = humanoid.Controller } },
            ["RandomLook"] = new() { ["headMesh"] = new JsonObject { ["node"] = facePath }, ["blinkBlendShapeName"] = ShapeName(FaceShapeNames.Blink) },
            ["MouthSync"] = new()
            {
                ["headMesh"] = new JsonObject { ["node"] = facePath },
                ["faceBlendshapes"] = new JsonObject
                {
                    ["slots"] = Slots(face, names),
                    ["mouthOpen"] = Index(face, names, FaceShapeNames.MouthOpen),
                },
                ["shapeTemplate"] = "DAZ",
            },
            ["VirtualHumanController"] = new()
            {
                ["Face"] = new JsonObject { ["node"] = facePath },
                ["BlinkBlendShape"] = ShapeName(FaceShapeNames.Blink), ["SmileBlendShape"] = ShapeName(FaceShapeNames.Smile),
                ["EyeBrowBlendShape"] = ShapeName(FaceShapeNames.Eyebrows), ["MouthLeftBlendShape"] = ShapeName(FaceShapeNames.MouthLeft),
                ["MouthRightBlendShape"] = ShapeName(FaceShapeNames.MouthRight),
            },
        };
        if (d.Bone("leftEye") is { } leftEye && d.Bone("rightEye") is { } rightEye)
        {
            derived["RandomLook"]["eyeballJoints"] = new JsonArray { NodeRef(leftEye), NodeRef(rightEye) };
            // Gaze aims an eye's +Z; an eye whose rest looks ahead along another of its axes is turned onto that one.
            var ahead = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(leftEye.rotation));
            if (Vector3.Dot(ahead, Vector3.UnitZ) < 0.999f)
            {
                var offset = EulerAngles.FromQuaternion(ClipRetarget.FromTo(ahead, Vector3.UnitZ));
                derived["RandomLook"]["lookAngleOffset"] = Numbers(Round(offset.X), Round(offset.Y), Round(offset.Z));
            }
        }
        if (d.Bone("jaw") is { } jaw)
        {
            derived["MouthSync"]["jawJoint"] = NodeRef(jaw);
            // The jaw opens about the avatar's left-right axis, whatever the bone's own axes are.
            var axis = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(jaw.rotation));
            derived["MouthSync"]["jawOpenDirection"] = Numbers(Round(axis.X), Round(axis.Y), Round(axis.Z));
        }

        var components = new JsonArray();
        var seen = new HashSet<string>();
        foreach (var entry in humanoid.Components)
        {
            var copy = entry!.DeepClone().AsObject();
            string type = copy["type"]?.GetValue<string>() ?? "";
            seen.Add(type);
            if (derived.TryGetValue(type, out var fields)) Merge(copy, fields, d.LookLimit);
            components.Add(copy);
        }
        foreach (var (type, fields) in derived)
            if (!seen.Contains(type)) components.Insert(0, new JsonObject { ["type"] = type, ["fields"] = fields.DeepClone() });

        var entries = new JsonArray(new JsonObject { ["node"] = "", ["components"] = components });
        foreach (var chain in d.Springs)
            foreach (var joint in chain.Joints)
                entries.Add(new JsonObject
                {
                    ["node"] = ClipRetarget.PathOf(joint.Bone, root.transform),
                    ["components"] = new JsonArray { new JsonObject { ["type"] = "SwingBone", ["fields"] = SwingFields(joint) } },
                });
        return entries;
    }

    /// <summary>
    /// Spring settings in swing-bone terms: stiffness 1 follows at 50 per second, as a swing bone does by default;
    /// full drag force damps at 100. Gravity bends the bone by the share gravity has against stiffness.
    /// </summary>
    private static JsonObject SwingFields(SpringJoint j)
    {
        float drag = Math.Clamp(50f * j.Stiffness, 0.01f, 100f);
        float angelDrag = Math.Clamp(100f * j.DragForce, 0.01f, 100f);
        float bend = j.GravityPower <= 0 ? 0 : j.GravityPower / (j.GravityPower + Math.Max(j.Stiffness, 0));
        var g = j.GravityDir.LengthSquared() > 0 ? Vector3.Normalize(j.GravityDir) * bend : Vector3.Zero;
        return new JsonObject
        {
            ["drag"] = Round(drag), ["angelDrag"] = Round(angelDrag), ["affectChild"] = false,
            ["gravity"] = Numbers(Round(g.X), Round(g.Y), Round(g.Z)),
        };
    }

    // Template numbers are read as doubles.
    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>Derived fields go over the shared defaults; the gaze range only narrows them.</summary>
    private static void Merge(JsonObject entry, JsonObject derived, float? lookLimit)
    {
        var fields = entry["fields"] as JsonObject ?? new JsonObject();
        entry["fields"] = fields;
        foreach (var (key, value) in derived) fields[key] = value?.DeepClone();
        if (entry["type"]?.GetValue<string>() == "RandomLook" && lookLimit is { } limit)
        {
            float random = fields["randomLookMaxAngle"]?.GetValue<float>() ?? limit;
            fields["randomLookMaxAngle"] = Round(Math.Min(random, limit));
            fields["eyeTrackMaxAngle"] = Round(limit);
        }
    }

    private static int Index(SkinnedMeshRenderer face, Dictionary<string, string> names, string role) =>
        names.TryGetValue(role, out var n) ? face.GetBlendShapeIndex(n) : -1;

    private static JsonArray Slots(SkinnedMeshRenderer face, Dictionary<string, string> names)
    {
        var slots = new JsonArray();
        foreach (var viseme in FaceShapeNames.Visemes) slots.Add((JsonNode)Index(face, names, viseme));
        return slots;
    }

    /// <summary>The blendshape name of each found shape; a mixture, or one shape at part weight, gets a new blendshape.</summary>
    private static Dictionary<string, string> MakeShapes(SkinnedMeshRenderer face, AvatarDescription d)
    {
        var mesh = face.sharedMesh!;
        var names = new Dictionary<string, string>();
        foreach (var role in FaceShapeNames.Roles)
        {
            if (!d.Shapes.TryGetValue(role, out var terms)) continue;
            if (terms is [{ Weight: 1f } single])
            {
                names[role] = mesh.GetBlendShapeName(single.Index);
                continue;
            }
            string name = MadeShapePrefix + role;
            if (mesh.GetBlendShapeIndex(name) < 0) mesh.AddBlendShape(Mix(mesh, name, terms));
            names[role] = name;
        }
        return names;
    }

    private static BlendShape Mix(Mesh mesh, string name, (int Index, float Weight)[] terms)
    {
        var positions = new Vector3[mesh.vertexCount];
        bool withNormals = true;
        foreach (var (index, _) in terms) withNormals &= mesh.BlendShapes[index].DeltaNormals != null;
        Vector3[]? normals = withNormals ? new Vector3[mesh.vertexCount] : null;
        foreach (var (index, weight) in terms)
        {
            var shape = mesh.BlendShapes[index];
            for (int k = 0; k < shape.Vertices.Length; k++)
            {
                positions[shape.Vertices[k]] += shape.DeltaPositions[k] * weight;
                if (normals != null) normals[shape.Vertices[k]] += shape.DeltaNormals![k] * weight;
            }
        }
        return BlendShape.FromDense(name, positions, normals);
    }

    /// <summary>The shared clips retargeted onto this skeleton; clips of the file itself stay when their names differ.</summary>
    private static void AddClips(GameObject root, AvatarDescription d, GameObject source)
    {
        var sourceClips = source.GetComponent<Animator>()?.clips ?? [];
        var clips = ClipRetarget.Retarget(sourceClips, source.transform, d.Bones, root.transform);
        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        var names = new HashSet<string>();
        foreach (var clip in clips) names.Add(clip.name);
        var all = new List<AnimationClip>(clips);
        foreach (var own in animator.clips)
            if (!names.Contains(own.name)) all.Add(own);
        animator.clips = all.ToArray();
    }

    /// <summary>Outfit switching toggles the root's children 2 and 3; a file without outfits gets two empty ones there.</summary>
    private static void AddOutfitPlaceholders(GameObject root)
    {
        var children = root.transform.Children;
        for (int i = 0; i < 2; i++)
        {
            var placeholder = root.CreateChild("NoOutfit" + (i + 1)).transform;
            children.Remove(placeholder);
            children.Insert(Math.Min(2 + i, children.Count), placeholder);
        }
        if (children.Count > 3) children[3].gameObject.SetActive(false);
    }
}
