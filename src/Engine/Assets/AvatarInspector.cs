using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Finds in an imported file what the module drives: from the VRM 1.0 extensions (VRMC_vrm humanoid, expressions and
/// look-at; VRMC_springBone springs) when the file has them, otherwise from bone and blendshape names.
/// </summary>
public static class AvatarInspector
{
    /// <summary>
    /// Reads an avatar file outside any template and says what it offers, including whether the shared clips fit it.
    /// A file that cannot be read throws <see cref="InvalidDataException"/> with one line.
    /// </summary>
    public static AvatarDescription Inspect(World world, string file)
    {
        var model = GltfImporter.Prepare(file);
        var imported = new ImportedAvatar(model.Create(world), new Dictionary<int, GameObject>(model.Nodes));
        var d = Describe(imported, GltfSource.ReadJson(file), file);
        if (!d.Usable) return d;
        if (world.Resources.Load<HumanoidController>(HumanoidRig.SharedController) is not { } humanoid)
            d.Notes.Add("shared humanoid controller " + HumanoidRig.SharedController + " not found: motion not checked");
        else
        {
            try { HumanoidRig.Apply(world, imported, d, humanoid); }
            catch (InvalidDataException e) { d.Problems.Add(e.Message); }
        }
        return d;
    }

    public static AvatarDescription Describe(ImportedAvatar imported, JsonObject json, string file)
    {
        var extensions = json["extensions"] as JsonObject;
        var vrm = extensions?["VRMC_vrm"] as JsonObject;
        var d = new AvatarDescription { Format = vrm != null ? "VRM 1.0" : "glTF", FileBytes = new FileInfo(file).Length };
        d.Triangles = imported.Root.GetComponentsInChildren<SkinnedMeshRenderer>(true).Sum(r => r.sharedMesh?.triangles.Length ?? 0) / 3
                      + imported.Root.GetComponentsInChildren<MeshFilter>(true).Sum(f => f.sharedMesh?.triangles.Length ?? 0) / 3;
        try
        {
            if (vrm != null)
            {
                var reader = new VrmReader(imported, d);
                reader.Humanoid(vrm["humanoid"]);
                reader.Expressions(vrm["expressions"]);
                reader.LookAt(vrm["lookAt"]);
                reader.Springs(extensions!["VRMC_springBone"]);
            }
            else
            {
                if (extensions?["VRM"] != null) d.Notes.Add("VRM 0.x extension not read; bones and shapes are found by name");
                BonesByName(imported, d);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException)
        {
            d.Problems.Add("VRM extension is malformed: " + e.Message);
        }
        if (d.Face == null) d.Face = FaceByNames(imported.Root);
        ShapesByName(d);
        ShapesFromVowels(d);
        foreach (var bone in HumanoidBones.Required)
            if (!d.Bones.ContainsKey(bone)) d.Problems.Add((vrm != null ? "no humanoid bone " : "no bone named like ") + bone);
        if (d.Face == null) d.Problems.Add("no mesh with blendshapes for a face");
        bool mouth = FaceShapeNames.Visemes.Any(d.HasShape) || d.HasShape(FaceShapeNames.MouthOpen) || d.Bones.ContainsKey("jaw");
        if (d.Face != null && !mouth) d.Problems.Add("nothing moves the mouth: no viseme, mouth-open or vowel shape and no jaw bone");
        if (!d.Bones.ContainsKey("leftEye") || !d.Bones.ContainsKey("rightEye")) d.Notes.Add("no eye bones: the eyes do not move");
        return d;
    }

    private static void BonesByName(ImportedAvatar imported, AvatarDescription d)
    {
        foreach (var go in imported.Nodes.OrderBy(n => n.Key).Select(n => n.Value))
        {
            if (HumanoidBones.FromNodeName(go.name) is { } bone) d.Bones.TryAdd(bone, go.transform);
        }
    }

    /// <summary>The skinned mesh whose blendshape names are most often ones the module knows.</summary>
    private static SkinnedMeshRenderer? FaceByNames(GameObject root) =>
        root.GetComponentsInChildren<SkinnedMeshRenderer>(true)
            .Where(r => r.BlendShapeCount > 0)
            .OrderByDescending(r => FaceShapeNames.Recognised(Names(r)))
            .ThenByDescending(r => r.BlendShapeCount)
            .FirstOrDefault();

    private static IEnumerable<string> Names(SkinnedMeshRenderer r) =>
        Enumerable.Range(0, r.BlendShapeCount).Select(i => r.sharedMesh!.GetBlendShapeName(i));

    /// <summary>Shapes not found so far, from the face's own blendshape names.</summary>
    private static void ShapesByName(AvatarDescription d)
    {
        if (d.Face == null) return;
        var byKey = new Dictionary<string, int>();
        var names = Names(d.Face).ToArray();
        for (int i = 0; i < names.Length; i++) byKey.TryAdd(FaceShapeNames.Key(names[i]), i);
        foreach (var role in FaceShapeNames.Roles)
        {
            if (d.HasShape(role)) continue;
            var recipe = FaceShapeNames.ForBlendshapes(role, n => byKey.ContainsKey(FaceShapeNames.Key(n)));
            if (recipe == null) continue;
            d.Shapes[role] = recipe.Terms.Select(t => (byKey[FaceShapeNames.Key(t.Source)], t.Weight)).ToArray();
            d.ShapeSources[role] = "blendshape " + string.Join(" + ", recipe.Terms.Select(t => names[byKey[FaceShapeNames.Key(t.Source)]]));
        }
    }

    /// <summary>Consonants the face lacks, mixed from its vowel shapes.</summary>
    private static void ShapesFromVowels(AvatarDescription d)
    {
        foreach (var (role, recipe) in FaceShapeNames.FromVowels)
        {
            if (d.HasShape(role) || !recipe.Terms.All(t => d.HasShape(t.Source))) continue;
            d.Shapes[role] = Combine(recipe.Terms.SelectMany(t => d.Shapes[t.Source].Select(s => (s.Index, s.Weight * t.Weight))));
            d.ShapeSources[role] = "mixed from vowels " + string.Join(" + ", recipe.Terms.Select(t => t.Source));
        }
    }

    /// <summary>Terms on the same blendshape added up.</summary>
    internal static (int Index, float Weight)[] Combine(IEnumerable<(int Index, float Weight)> terms) =>
        terms.GroupBy(t => t.Index).Select(g => (g.Key, g.Sum(t => t.Weight))).Where(t => t.Item2 != 0).ToArray();

    /// <summary>The VRMC_vrm and VRMC_springBone sections, checked against the file's nodes and blendshapes.</summary>
    private sealed class VrmReader(ImportedAvatar imported, AvatarDescription d)
    {
        private Transform? Node(JsonNode? index, string where)
        {
            if (index == null) return null;
            int i = index.GetValue<int>();
            if (imported.Nodes.TryGetValue(i, out var go)) return go.transform;
            d.Problems.Add(where + " names node " + i + ", which the file does not have");
            return null;
        }

        public void Humanoid(JsonNode? humanoid)
        {
            if (humanoid?["humanBones"] is not JsonObject bones || bones.Count == 0)
            {
                d.Problems.Add("VRMC_vrm has no humanoid bones");
                return;
            }
            foreach (var (name, entry) in bones)
                if (Node(entry?["node"], "humanoid bone " + name) is { } t) d.Bones[name] = t;
        }

        public void Expressions(JsonNode? expressions)
        {
            var all = new Dictionary<string, JsonObject>();
            foreach (var group in new[] { "preset", "custom" })
                if (expressions?[group] is JsonObject list)
                    foreach (var (name, e) in list)
                        if (e is JsonObject o) all.TryAdd(FaceShapeNames.Key(name), o);
            var binds = all.ToDictionary(kv => kv.Key, kv => Binds(kv.Key, kv.Value));
            if (binds.Values.All(b => b.Count == 0))
            {
                d.Notes.Add("VRMC_vrm has no expressions with blendshapes");
                return;
            }
            var face = binds.Values.SelectMany(b => b).GroupBy(b => b.Renderer).OrderByDescending(g => g.Count()).First().Key;
            d.Face = face;
            int elsewhere = 0;
            (int, float)[]? On(string key)
            {
                if (!binds.TryGetValue(FaceShapeNames.Key(key), out var list) || list.Count == 0) return null;
                elsewhere += list.Count(b => b.Renderer != face);
                var terms = Combine(list.Where(b => b.Renderer == face).Select(b => (b.Index, b.Weight)));
                return terms.Length > 0 ? terms : null;
            }
            foreach (var (role, names) in FaceShapeNames.Expressions)
                foreach (var name in names)
                    if (On(name) is { } terms) { d.Shapes[role] = terms; d.ShapeSources[role] = "expression " + name; break; }
            foreach (var viseme in FaceShapeNames.Visemes)
                if (!d.HasShape(viseme) && (On("viseme_" + viseme) ?? On(viseme)) is { } terms)
                {
                    d.Shapes[viseme] = terms;
                    d.ShapeSources[viseme] = "expression " + viseme;
                }
            if (!d.HasShape(FaceShapeNames.Blink) && On(FaceShapeNames.BlinkPair[0]) is { } left && On(FaceShapeNames.BlinkPair[1]) is { } right)
            {
                d.Shapes[FaceShapeNames.Blink] = Combine(left.Concat(right));
                d.ShapeSources[FaceShapeNames.Blink] = "expressions blinkLeft + blinkRight";
            }
            if (elsewhere > 0) d.Notes.Add(elsewhere + " expression blendshapes on meshes other than the face are not driven");
        }

        private List<(SkinnedMeshRenderer Renderer, int Index, float Weight)> Binds(string name, JsonObject expression)
        {
            var list = new List<(SkinnedMeshRenderer, int, float)>();
            if (expression["morphTargetBinds"] is not JsonArray binds) return list;
            foreach (var b in binds)
            {
                var node = Node(b?["node"], "expression " + name);
                int index = b?["index"]?.GetValue<int>() ?? -1;
                float weight = b?["weight"]?.GetValue<float>() ?? 1f;
                var renderer = node?.gameObject.GetComponent<SkinnedMeshRenderer>();
                if (renderer == null || index < 0 || index >= renderer.BlendShapeCount)
                {
                    if (node != null) d.Notes.Add("expression " + name + " names blendshape " + index + " of " + node.gameObject.name + ", which it does not have");
                    continue;
                }
                list.Add((renderer, index, Math.Clamp(weight, 0f, 1f)));
            }
            return list;
        }

        public void LookAt(JsonNode? lookAt)
        {
            if (lookAt == null) return;
            string type = lookAt["type"]?.GetValue<string>() ?? "bone";
            if (type != "bone")
            {
                d.Notes.Add("look-at by " + type + " is not used: the eyes turn by bones only");
                return;
            }
            float limit = float.MaxValue;
            foreach (var map in new[] { "rangeMapHorizontalInner", "rangeMapHorizontalOuter", "rangeMapVerticalDown", "rangeMapVerticalUp" })
                limit = MathF.Min(limit, lookAt[map]?["outputScale"]?.GetValue<float>() ?? 10f);
            d.LookLimit = Math.Clamp(limit, 0f, 70f);
        }

        public void Springs(JsonNode? springBone)
        {
            if (springBone?["springs"] is not JsonArray springs) return;
            int n = 0;
            foreach (var spring in springs)
            {
                n++;
                var joints = new List<SpringJoint>();
                foreach (var j in spring?["joints"] as JsonArray ?? [])
                {
                    var bone = Node(j?["node"], "spring " + n);
                    if (bone == null) continue;
                    var dir = j!["gravityDir"] is JsonArray g && g.Count == 3
                        ? new Vector3(-g[0]!.GetValue<float>(), g[1]!.GetValue<float>(), g[2]!.GetValue<float>())
                        : -Vector3.UnitY;
                    joints.Add(new SpringJoint(bone, j["stiffness"]?.GetValue<float>() ?? 1f, j["dragForce"]?.GetValue<float>() ?? 0.5f,
                        j["gravityPower"]?.GetValue<float>() ?? 0f, dir));
                }
                if (joints.Count > 0)
                    d.Springs.Add(new SpringChain(spring?["name"]?.GetValue<string>() ?? "spring" + n.ToString(CultureInfo.InvariantCulture), joints));
            }
        }
    }
}
