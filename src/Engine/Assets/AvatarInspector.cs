/*
 * Turns an imported avatar file into an AvatarDescription: bones, face mesh, driven shapes, gaze
 * limit and spring chains. Describe takes one of three routes, the VRM 1.0 extension, the VRM 0.x
 * extension or plain node names, and the nested reader writes straight into the description that
 * the later steps go on to fill. Those steps settle the face first, then add shapes from
 * blendshape names, then mix what is still absent from vowels, so each step only fills gaps left
 * by the one before. Faults go to Problems, which make the file unusable, and lesser gaps go to
 * Notes. Inspect wraps this for a file on its own and also tries the shared motion on it.
 */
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
        var imported = GltfImporter.Prepare(file).CreateAvatar(world);
        var d = Describe(imported, file);
        // Past this point the file has each required bone, a face and something to move the mouth,
        // so the motion check runs only on a complete avatar.
        if (!d.Usable) return d;
        // A missing controller is a note and not a problem: the file stays usable, only its motion
        // is unchecked.
        if (world.Resources.Load<HumanoidController>(HumanoidRig.SharedController) is not { } humanoid)
            d.Notes.Add("shared humanoid controller " + HumanoidRig.SharedController + " not found: motion not checked");
        else
        {
            // Usable is computed from Problems, so adding the message here is what turns the
            // verdict to unusable. Other exception types pass through to the caller.
            try { HumanoidRig.Apply(world, imported, d, humanoid); }
            catch (InvalidDataException e) { d.Problems.Add(e.Message); }
        }
        return d;
    }

    /// <summary>What the imported file offers, read from its extensions (the file's JSON) or its names.</summary>
    public static AvatarDescription Describe(ImportedAvatar imported, string file)
    {
        // The import gives objects by node index but not the extensions, so the JSON is read from
        // the file again. It must be the file the import came from, because the extension sections
        // refer to nodes by index.
        var json = GltfSource.ReadJson(file);
        var extensions = json["extensions"] as JsonObject;
        var vrm = extensions?["VRMC_vrm"] as JsonObject;
        // VRM 1.0 wins: a file that carries both extensions is read as 1.0 alone.
        var vrm0 = vrm == null ? extensions?["VRM"] as JsonObject : null;
        var d = new AvatarDescription { Format = vrm != null ? "VRM 1.0" : vrm0 != null ? "VRM 0.x" : "glTF", FileBytes = new FileInfo(file).Length };
        d.Triangles = Triangles(imported.Root);
        // Values of the wrong JSON type make GetValue or the indexers throw. What was read before
        // the fault stays in the description, and the checks after the catch still run, so one
        // call can report several problems.
        try
        {
            if (vrm != null)
            {
                var reader = new VrmReader(imported, d);
                reader.Humanoid(vrm["humanoid"]);
                reader.Expressions(vrm["expressions"]);
                reader.LookAt(vrm["lookAt"]);
                // Springs sit in an extension of their own beside VRMC_vrm; when it is absent,
                // null is passed and no chain is added.
                reader.Springs(extensions!["VRMC_springBone"]);
            }
            else if (vrm0 != null)
            {
                // VRM 0.x models face -Z; turned round, they face +Z as everything here does.
                var root = imported.Root.transform;
                // The half turn is multiplied on the left, so it applies after the root's own
                // rotation: a model facing (0, 0, -1) ends facing (0, 0, 1). It changes the
                // imported root itself, so an import is described once; Springs0 turns its gravity
                // directions to match.
                root.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * root.localRotation;
                var reader = new VrmReader(imported, d);
                reader.Humanoid0(vrm0["humanoid"]);
                // Binds in 0.x name a mesh index, so the node list is needed to find which nodes
                // carry that mesh.
                reader.Expressions0(vrm0["blendShapeMaster"], json["nodes"] as JsonArray);
                reader.LookAt0(vrm0["firstPerson"]);
                reader.Springs0(vrm0["secondaryAnimation"]);
            }
            else BonesByName(imported, d);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException)
        {
            d.Problems.Add("VRM extension is malformed: " + e.Message);
        }
        // A face chosen from expressions is kept, because the shapes already stored are blendshape
        // indices on that very mesh. The two calls below need this order: the first indexes into
        // Face, the second mixes from shapes found by then.
        if (d.Face == null) d.Face = FaceByNames(imported.Root);
        ShapesByName(d);
        ShapesFromVowels(d);
        foreach (var bone in HumanoidBones.Required)
            if (!d.Bones.ContainsKey(bone)) d.Problems.Add((vrm != null ? "no humanoid bone " : "no bone named like ") + bone);
        if (d.Face == null) d.Problems.Add("no mesh with blendshapes for a face");
        // A jaw bone alone is enough for the mouth. This is judged after the shape steps, so
        // shapes found by name or mixed from vowels count too.
        bool mouth = Array.Exists(FaceShapeNames.Visemes, d.HasShape) || d.HasShape(FaceShapeNames.MouthOpen) || d.Bones.ContainsKey("jaw");
        // Without a face only the missing face is reported, not the mouth as well.
        if (d.Face != null && !mouth) d.Problems.Add("nothing moves the mouth: no viseme, mouth-open or vowel shape and no jaw bone");
        if (!d.Bones.ContainsKey("leftEye") || !d.Bones.ContainsKey("rightEye")) d.Notes.Add("no eye bones: the eyes do not move");
        return d;
    }

    // Loops rather than LINQ in what a role load runs: generic code over value types is not precompiled and would be
    // compiled on the frame thread at the first load of an avatar file.
    private static int Triangles(GameObject root)
    {
        // The triangles array holds three indices per triangle, so 3000 skinned and 600 plain
        // indices give 1000 + 200 = 1200. A renderer or filter without a mesh adds 0, and a mesh
        // used by two objects counts twice.
        int skinned = 0, plain = 0;
        foreach (var r in root.GetComponentsInChildren<SkinnedMeshRenderer>(true)) skinned += r.sharedMesh?.triangles.Length ?? 0;
        foreach (var f in root.GetComponentsInChildren<MeshFilter>(true)) plain += f.sharedMesh?.triangles.Length ?? 0;
        return skinned / 3 + plain / 3;
    }

    private static void BonesByName(ImportedAvatar imported, AvatarDescription d)
    {
        // Nodes are visited in rising index, so the result does not hang on dictionary order. With
        // TryAdd the lowest index wins: if nodes 4 and 9 both read as the same bone, node 4 is
        // kept.
        var indices = new List<int>(imported.Nodes.Keys);
        indices.Sort();
        foreach (int i in indices)
        {
            var go = imported.Nodes[i];
            if (HumanoidBones.FromNodeName(go.name) is { } bone) d.Bones.TryAdd(bone, go.transform);
        }
    }

    /// <summary>The skinned mesh whose blendshape names are most often ones the module knows (the first of equals).</summary>
    private static SkinnedMeshRenderer? FaceByNames(GameObject root)
    {
        SkinnedMeshRenderer? best = null;
        int bestRecognised = 0;
        foreach (var r in root.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            if (r.BlendShapeCount == 0) continue;
            int recognised = FaceShapeNames.Recognised(Names(r));
            // Equal recognition is decided by the larger number of blendshapes, and only a full
            // tie keeps the earlier mesh. With 3 recognised of 10, then 3 of 52, the second wins.
            // The null test lets a mesh with no recognised name still become the face.
            if (best == null || recognised > bestRecognised || (recognised == bestRecognised && r.BlendShapeCount > best.BlendShapeCount))
                (best, bestRecognised) = (r, recognised);
        }
        return best;
    }

    /// <summary>
    /// The position in the array is the blendshape index, which ShapesByName relies on when it maps
    /// names back to indices.
    /// </summary>
    private static string[] Names(SkinnedMeshRenderer r)
    {
        var names = new string[r.BlendShapeCount];
        for (int i = 0; i < names.Length; i++) names[i] = r.sharedMesh!.GetBlendShapeName(i);
        return names;
    }

    /// <summary>Shapes not found so far, from the face's own blendshape names.</summary>
    private static void ShapesByName(AvatarDescription d)
    {
        if (d.Face == null) return;
        var byKey = new Dictionary<string, int>();
        var names = Names(d.Face);
        // Names are compared by their key, and of names sharing a key the first blendshape is
        // used.
        for (int i = 0; i < names.Length; i++) byKey.TryAdd(FaceShapeNames.Key(names[i]), i);
        foreach (var role in FaceShapeNames.Roles)
        {
            // Shapes that came from the file's expressions take precedence over guesses from
            // names.
            if (d.HasShape(role)) continue;
            // The recipe is chosen by asking which names exist on this face. The lookup in byKey
            // below has no fallback, so each term of a returned recipe must pass this same key
            // test.
            var recipe = FaceShapeNames.ForBlendshapes(role, n => byKey.ContainsKey(FaceShapeNames.Key(n)));
            if (recipe == null) continue;
            var terms = new (int, float)[recipe.Terms.Count];
            var sources = new string[terms.Length];
            for (int i = 0; i < terms.Length; i++)
            {
                var (source, weight) = recipe.Terms[i];
                int index = byKey[FaceShapeNames.Key(source)];
                (terms[i], sources[i]) = ((index, weight), names[index]);
            }
            // The source text uses the mesh's own spelling of the names, not the recipe's.
            d.Shapes[role] = terms;
            d.ShapeSources[role] = "blendshape " + string.Join(" + ", sources);
        }
    }

    /// <summary>Consonants the face lacks, mixed from its vowel shapes.</summary>
    private static void ShapesFromVowels(AvatarDescription d)
    {
        foreach (var (role, recipe) in FaceShapeNames.FromVowels)
        {
            if (d.HasShape(role)) continue;
            var terms = new List<(int, float)>();
            var sources = new List<string>();
            foreach (var (source, weight) in recipe.Terms)
            {
                // One absent source ends the recipe. Sources then holds fewer entries than the
                // recipe has terms, and the check below drops the role, so no half-mixed shape is
                // stored. Sources are counted because a single vowel may add several terms.
                if (!d.Shapes.TryGetValue(source, out var vowel)) break;
                // Weights multiply: a vowel that drives blendshape 3 at 0.8, used at 0.5 in the
                // recipe, gives blendshape 3 at 0.4.
                foreach (var (index, w) in vowel) terms.Add((index, w * weight));
                sources.Add(source);
            }
            if (sources.Count < recipe.Terms.Count) continue;
            // Two vowels may drive the same blendshape, so their terms are merged into one entry
            // for each index.
            d.Shapes[role] = Combine(terms);
            d.ShapeSources[role] = "mixed from vowels " + string.Join(" + ", sources);
        }
    }

    /// <summary>Terms on the same blendshape added up, in the order each blendshape first comes; those that cancel out go.</summary>
    internal static (int Index, float Weight)[] Combine(List<(int Index, float Weight)> terms)
    {
        // For example (5, 0.5), (2, 0.3), (5, 0.25) becomes (5, 0.75), (2, 0.3). The search is
        // linear, which suits the handful of terms a shape has.
        var sums = new List<(int Index, float Weight)>();
        foreach (var (index, weight) in terms)
        {
            int at = 0;
            while (at < sums.Count && sums[at].Index != index) at++;
            if (at == sums.Count) sums.Add((index, weight));
            else sums[at] = (index, sums[at].Weight + weight);
        }
        var combined = new List<(int Index, float Weight)>(sums.Count);
        // Zeros are removed only after all terms are added, since a sum that is zero midway may
        // still change. The result can be empty, which On treats as not found.
        foreach (var sum in sums)
            if (sum.Weight != 0) combined.Add(sum);
        return [.. combined];
    }

    /// <summary>The VRMC_vrm and VRMC_springBone sections, checked against the file's nodes and blendshapes.</summary>
    private sealed class VrmReader(ImportedAvatar imported, AvatarDescription d)
    {
        private Transform? Node(JsonNode? index, string where)
        {
            // An absent index gives null without a report, while an index the file lacks is a
            // problem and so makes the whole avatar unusable, even when it comes from a spring or
            // an expression.
            if (index == null) return null;
            int i = index.GetValue<int>();
            if (imported.Nodes.TryGetValue(i, out var go)) return go.transform;
            d.Problems.Add(where + " names node " + i + ", which the file does not have");
            return null;
        }

        public void Humanoid(JsonNode? humanoid)
        {
            // An absent section, one of the wrong kind and an empty one are all treated alike.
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
            // Presets are read before custom expressions and TryAdd keeps the first, so a custom
            // expression cannot replace a preset with the same key.
            var all = new Dictionary<string, JsonObject>();
            foreach (var group in new[] { "preset", "custom" })
                if (expressions?[group] is JsonObject list)
                    foreach (var (name, e) in list)
                        if (e is JsonObject o) all.TryAdd(FaceShapeNames.Key(name), o);
            var binds = new Dictionary<string, List<(SkinnedMeshRenderer, int, float)>>();
            foreach (var (key, expression) in all) binds[key] = Binds(key, expression);
            UseExpressions(binds);
        }

        /// <summary>VRM 0.x blendshape groups: binds name meshes, whose nodes are the renderers; weights run to 100.</summary>
        public void Expressions0(JsonNode? master, JsonArray? nodes)
        {
            var binds = new Dictionary<string, List<(SkinnedMeshRenderer, int, float)>>();
            foreach (var group in master?["blendShapeGroups"] as JsonArray ?? [])
            {
                // A group with no preset, or the preset "unknown", goes by its own name instead.
                string preset = group?["presetName"]?.GetValue<string>() ?? "unknown";
                string key = FaceShapeNames.Key(preset is "unknown" or "" ? group?["name"]?.GetValue<string>() ?? "" : preset);
                var list = new List<(SkinnedMeshRenderer, int, float)>();
                foreach (var b in group?["binds"] as JsonArray ?? [])
                {
                    int mesh = b?["mesh"]?.GetValue<int>() ?? -1;
                    int index = b?["index"]?.GetValue<int>() ?? -1;
                    // A weight of 50 becomes 0.5 and a missing one counts as 100, so 1. The clamp
                    // below turns 150 into 1.
                    float weight = (b?["weight"]?.GetValue<float>() ?? 100f) / 100f;
                    // Several nodes may use one mesh, and each such node with a matching renderer
                    // gets its own bind. A missing mesh index stays -1 and matches no node.
                    for (int n = 0; nodes != null && n < nodes.Count; n++)
                        if (nodes[n]?["mesh"]?.GetValue<int>() == mesh && imported.Nodes.TryGetValue(n, out var go)
                            && go.GetComponent<SkinnedMeshRenderer>() is { } r && index >= 0 && index < r.BlendShapeCount)
                            list.Add((r, index, Math.Clamp(weight, 0f, 1f)));
                }
                // The first group with a key wins, even when none of its binds could be used.
                binds.TryAdd(key, list);
            }
            UseExpressions(binds);
        }

        private void UseExpressions(Dictionary<string, List<(SkinnedMeshRenderer Renderer, int Index, float Weight)>> binds)
        {
            // The face is the renderer most binds name; of equals, the one named first.
            var counts = new Dictionary<SkinnedMeshRenderer, int>();
            // The list keeps the order in which renderers are first named. Together with the
            // strict comparison below, this makes the earliest win a tie.
            var renderers = new List<SkinnedMeshRenderer>();
            foreach (var list in binds.Values)
                foreach (var b in list)
                {
                    if (!counts.TryAdd(b.Renderer, 1)) counts[b.Renderer]++;
                    else renderers.Add(b.Renderer);
                }
            SkinnedMeshRenderer? face = null;
            foreach (var r in renderers)
                if (face == null || counts[r] > counts[face]) face = r;
            if (face == null)
            {
                // Face stays null here, so Describe goes on to look for one by blendshape names.
                d.Notes.Add("VRMC_vrm has no expressions with blendshapes");
                return;
            }
            d.Face = face;
            // On adds to this count as it runs, so it covers only the expressions that are looked
            // up below.
            int elsewhere = 0;
            (int, float)[]? On(string key)
            {
                // Null stands for "nothing usable on the face" and lets callers move on to the
                // next name with ??. An expression whose binds are all on other meshes, or cancel
                // out, gives null as well.
                if (!binds.TryGetValue(FaceShapeNames.Key(key), out var list) || list.Count == 0) return null;
                var onFace = new List<(int, float)>();
                foreach (var b in list)
                {
                    if (b.Renderer == face) onFace.Add((b.Index, b.Weight));
                    else elsewhere++;
                }
                var terms = Combine(onFace);
                return terms.Length > 0 ? terms : null;
            }
            // Names are tried in their listed order and the first with terms on the face is taken;
            // the break leaves only the inner loop, so the next role follows.
            foreach (var (role, names) in FaceShapeNames.Expressions)
                foreach (var name in names)
                    if (On(name) is { } terms) { d.Shapes[role] = terms; d.ShapeSources[role] = "expression " + name; break; }
            foreach (var viseme in FaceShapeNames.Visemes)
                if (!d.HasShape(viseme) && (On("viseme_" + viseme) ?? On(viseme)) is { } terms)
                {
                    d.Shapes[viseme] = terms;
                    d.ShapeSources[viseme] = "expression " + viseme;
                }
            // A blink built from the two eyes needs both sides; with one side alone the role is
            // left for the search by names.
            if (!d.HasShape(FaceShapeNames.Blink) && (On("blinkLeft") ?? On("blink_l")) is { } left && (On("blinkRight") ?? On("blink_r")) is { } right)
            {
                d.Shapes[FaceShapeNames.Blink] = Combine([.. left, .. right]);
                d.ShapeSources[FaceShapeNames.Blink] = "expressions blinkLeft + blinkRight";
            }
            if (elsewhere > 0) d.Notes.Add(elsewhere + " expression blendshapes on meshes other than the face are not driven");
        }

        private List<(SkinnedMeshRenderer Renderer, int Index, float Weight)> Binds(string name, JsonObject expression)
        {
            var list = new List<(SkinnedMeshRenderer, int, float)>();
            // An expression without morph binds still gets an entry, with an empty list, which
            // later counts as not found.
            if (expression["morphTargetBinds"] is not JsonArray binds) return list;
            foreach (var b in binds)
            {
                var node = Node(b?["node"], "expression " + name);
                int index = b?["index"]?.GetValue<int>() ?? -1;
                float weight = b?["weight"]?.GetValue<float>() ?? 1f;
                var renderer = node?.gameObject.GetComponent<SkinnedMeshRenderer>();
                // A bind that cannot be used is skipped and the rest of the expression is kept.
                // The note is written only if the node was found, since Node has already reported
                // an index the file lacks.
                if (renderer == null || index < 0 || index >= renderer.BlendShapeCount)
                {
                    if (node != null) d.Notes.Add("expression " + name + " names blendshape " + index + " of " + node.gameObject.name + ", which it does not have");
                    continue;
                }
                list.Add((renderer, index, Math.Clamp(weight, 0f, 1f)));
            }
            return list;
        }

        public void Humanoid0(JsonNode? humanoid)
        {
            if (humanoid?["humanBones"] is not JsonArray bones || bones.Count == 0)
            {
                d.Problems.Add("VRM has no humanoid bones");
                return;
            }
            foreach (var entry in bones)
            {
                // The order of the two replacements below matters. "leftThumbProximal" becomes
                // "leftThumbMetacarpal" first, and only then "leftThumbIntermediate" becomes
                // "leftThumbProximal"; the other way round, both would end as the metacarpal and
                // one joint would overwrite the other.
                string name = entry?["bone"]?.GetValue<string>() ?? "";
                // 0.x counts the thumb from its first joint out; 1.0 names that joint the metacarpal.
                name = name.Replace("ThumbProximal", "ThumbMetacarpal").Replace("ThumbIntermediate", "ThumbProximal");
                if (Node(entry?["node"], "humanoid bone " + name) is { } t) d.Bones[name] = t;
            }
        }

        public void LookAt0(JsonNode? firstPerson)
        {
            if (firstPerson == null) return;
            if ((firstPerson["lookAtTypeName"]?.GetValue<string>() ?? "Bone") != "Bone")
            {
                d.Notes.Add("look-at by blendshapes is not used: the eyes turn by bones only");
                return;
            }
            // The tightest of the four directions limits them all. A missing map counts as 10, so
            // ranges of 12, 12, 8 and none give 8; four ranges of 90 are cut to 70 by the clamp.
            float limit = float.MaxValue;
            foreach (var map in new[] { "lookAtHorizontalInner", "lookAtHorizontalOuter", "lookAtVerticalDown", "lookAtVerticalUp" })
                limit = MathF.Min(limit, firstPerson[map]?["yRange"]?.GetValue<float>() ?? 10f);
            d.LookLimit = Math.Clamp(limit, 0f, 70f);
        }

        /// <summary>VRM 0.x bone groups: every bone below each listed bone swings with the group's settings.</summary>
        public void Springs0(JsonNode? secondary)
        {
            // Counts listed bones across all groups, including those whose node is missing, so the
            // number in a message matches the position in the file.
            int n = 0;
            foreach (var group in secondary?["boneGroups"] as JsonArray ?? [])
            {
                var g = group?["gravityDir"];
                // X changes sign between the file's axes and the engine's, then the half turn
                // below flips X and Z: (0.5, -1, 0.2) becomes (-0.5, -1, 0.2) and then (0.5, -1,
                // -0.2). Without a direction, gravity points straight down.
                var dir = g != null ? new Vector3(-(g["x"]?.GetValue<float>() ?? 0), g["y"]?.GetValue<float>() ?? -1, g["z"]?.GetValue<float>() ?? 0) : -Vector3.UnitY;
                // The model was turned round: its directions turn with it.
                dir = new Vector3(-dir.X, dir.Y, -dir.Z);
                // The key "stiffiness" is spelled so in the VRM 0.x format itself; with the usual
                // spelling the file's value would be missed and 1 used.
                float stiffness = group?["stiffiness"]?.GetValue<float>() ?? 1f, drag = group?["dragForce"]?.GetValue<float>() ?? 0.4f;
                float gravity = group?["gravityPower"]?.GetValue<float>() ?? 0f;
                foreach (var b in group?["bones"] as JsonArray ?? [])
                {
                    n++;
                    if (Node(b, "bone group " + n) is not { } top) continue;
                    var joints = new List<SpringJoint>();
                    foreach (var t in top.gameObject.GetComponentsInChildren<Transform>(true))
                        joints.Add(new SpringJoint(t, stiffness, drag, gravity, dir));
                    // Each listed bone makes its own chain, so a group with a comment and three
                    // bones gives three chains of the same name. An empty comment falls back to
                    // the bone's name.
                    d.Springs.Add(new SpringChain(group?["comment"]?.GetValue<string>() is { Length: > 0 } c ? c : top.gameObject.name, joints));
                }
            }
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
            // As in LookAt0, the smallest of the four ranges holds for all directions, with 10 for
            // a missing one, but the maps and the value have their 1.0 names.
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
                // Counted before any check, so an unnamed third spring is called "spring3" even if
                // an earlier one was dropped.
                n++;
                var joints = new List<SpringJoint>();
                foreach (var j in spring?["joints"] as JsonArray ?? [])
                {
                    var bone = Node(j?["node"], "spring " + n);
                    // Only this joint is left out; the chain goes on with the others in file
                    // order.
                    if (bone == null) continue;
                    // Only an array of exactly three is taken as a direction; anything else means
                    // straight down. X changes sign as in Springs0, but there is no half turn,
                    // because a 1.0 root is not rotated.
                    var dir = j!["gravityDir"] is JsonArray g && g.Count == 3
                        ? new Vector3(-(g[0]?.GetValue<float>() ?? 0), g[1]?.GetValue<float>() ?? 0, g[2]?.GetValue<float>() ?? 0)
                        : -Vector3.UnitY;
                    joints.Add(new SpringJoint(bone, j["stiffness"]?.GetValue<float>() ?? 1f, j["dragForce"]?.GetValue<float>() ?? 0.5f,
                        j["gravityPower"]?.GetValue<float>() ?? 0f, dir));
                }
                // A spring left with no joints is dropped, so chains added here have at least one.
                if (joints.Count > 0)
                    d.Springs.Add(new SpringChain(spring?["name"]?.GetValue<string>() ?? "spring" + n.ToString(CultureInfo.InvariantCulture), joints));
            }
        }
    }
}
