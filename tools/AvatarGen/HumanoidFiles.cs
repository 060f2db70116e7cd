/*
 * Writes three files by reworking what the avatar and glTF writers produce. Write is the way in:
 * it builds two avatars, lets them produce binary glTF and changes the JSON tree through
 * GlbJson.Edit, so mesh data stays untouched. The first avatar also lends its skeleton to Clips,
 * which goes through GlbWriter instead. HumanoidName serves both routes, translating bone names
 * for the VRM humanoid map and for the clip skeleton. The edits find their targets by node name
 * and depend on Face, Hips and Outfit2 being present.
 */
using System.Text.Json.Nodes;

namespace AvatarGen;

/// <summary>
/// Files in the formats users bring their own avatars in, made from the teachers: one teacher as a VRM 1.0 file, one
/// as a plain glTF whose visemes carry the fifteen "viseme_…" names, and the shared clips on a skeleton whose bones
/// carry VRM humanoid names, which the program retargets onto any humanoid avatar.
/// </summary>
public static class HumanoidFiles
{
    /// <summary>
    /// Both must equal an Id in RoleStyle.All, case included, or First throws in Write. They also
    /// become the file names.
    /// </summary>
    public const string VrmRole = "sara", VisemeRole = "Lily";

    /// <summary>VRM humanoid name of each teacher bone; swing chains keep their own names.</summary>
    static string? HumanoidName(string bone)
    {
        // The body's middle bones differ from VRM in the first letter alone: "Hips" becomes
        // "hips".
        switch (bone)
        {
            case "Hips" or "Spine" or "Chest" or "Neck" or "Head" or "Jaw":
                return char.ToLowerInvariant(bone[0]) + bone[1..];
        }
        // Sided bones get a lower-case side and keep the rest, so "LeftUpperArm" becomes
        // "leftUpperArm".
        foreach (var side in new[] { "Left", "Right" })
        {
            if (!bone.StartsWith(side, StringComparison.Ordinal)) continue;
            string rest = bone[side.Length..], s = side.ToLowerInvariant();
            if (rest is "Eye" or "Shoulder" or "UpperArm" or "LowerArm" or "Hand") return s + rest;
            foreach (var f in Skeleton.Fingers)
                if (rest == f + "1" || rest == f + "2")
                {
                    // VRM calls the small finger Little and starts the thumb one joint earlier
                    // than the other fingers. "RightPinky1" becomes "rightLittleProximal", while
                    // "LeftThumb2" becomes "leftThumbProximal".
                    string finger = f == "Pinky" ? "Little" : f;
                    string joint = f == "Thumb" ? (rest[^1] == '1' ? "Metacarpal" : "Proximal") : (rest[^1] == '1' ? "Proximal" : "Intermediate");
                    return s + finger + joint;
                }
        }
        // Null means the bone has no humanoid counterpart: Vrm then leaves it out of the humanoid
        // map, and Clips keeps its name.
        return null;
    }

    /// <summary>
    /// The order is a contract with the face mesh: name i replaces the name of morph target i, so
    /// the first fifteen targets must be these mouth shapes in this order.
    /// </summary>
    static readonly string[] Viseme15 =
        ["viseme_sil", "viseme_PP", "viseme_FF", "viseme_TH", "viseme_DD", "viseme_kk", "viseme_CH", "viseme_SS",
         "viseme_nn", "viseme_RR", "viseme_aa", "viseme_E", "viseme_I", "viseme_O", "viseme_U"];

    internal static void Write(string outDir, IReadOnlyList<Clip> clips)
    {
        Directory.CreateDirectory(Path.Combine(outDir, "Avatars"));
        Directory.CreateDirectory(Path.Combine(outDir, "Animators"));
        var vrm = new Avatar(RoleStyle.All.First(s => s.Id == VrmRole));
        File.WriteAllBytes(Path.Combine(outDir, "Avatars", VrmRole + ".vrm"), Vrm(vrm));
        var visemes = RoleStyle.All.First(s => s.Id == VisemeRole);
        File.WriteAllBytes(Path.Combine(outDir, "Avatars", VisemeRole + "-visemes.glb"), GlbJson.Edit(new Avatar(visemes).WriteRole([]), json =>
        {
            // Renames in place, leaving targets and their order alone. Names after the fifteenth
            // are kept, and a face with fewer than fifteen targets makes the indexer throw.
            var names = FaceMesh(json)["extras"]!["targetNames"]!.AsArray();
            for (int i = 0; i < Viseme15.Length; i++) names[i] = Viseme15[i];
            DropAlternativeOutfit(json);
        }));
        File.WriteAllBytes(Path.Combine(outDir, "Animators", "HumanoidClips.glb"), Clips(vrm, clips));
    }

    /// <summary>
    /// The file holds a skeleton and its animations but no mesh. Its rest pose is that of the given
    /// avatar.
    /// </summary>
    static byte[] Clips(Avatar avatar, IReadOnlyList<Clip> clips)
    {
        var writer = new GlbWriter("HumanoidClips");
        var joints = writer.AddSkeleton(writer.Root, avatar.Skeleton);
        var byName = new Dictionary<string, SharpGLTF.Schema2.Node>();
        foreach (var j in joints)
        {
            // The key is taken before the renaming, because clips refer to bones by the teacher
            // names. The map holds the node itself, so the new name doesn't disturb the lookup.
            byName[j.Name] = j;
            j.Name = HumanoidName(j.Name) ?? j.Name;
        }
        // With no face node, AddClip leaves out the morph tracks and writes bone rotations alone.
        foreach (var clip in clips) writer.AddClip(clip, byName, null, 0);
        return writer.ToBytes();
    }

    /// <summary>The teacher in one outfit with VRM 1.0 humanoid, expressions (vowels, blink, happy), look-at and spring bones.</summary>
    static byte[] Vrm(Avatar avatar)
    {
        var style = avatar.Style;
        var skeleton = avatar.Skeleton;
        return GlbJson.Edit(avatar.WriteRole([]), json =>
        {
            var nodes = json["nodes"]!.AsArray();
            // Gives the index of the first node with that name and throws if there is none.
            // Indices stay valid throughout this edit, since nodes are appended but not removed or
            // moved.
            int NodeIndex(string name) => nodes.Select((n, i) => (n, i)).First(p => p.n!["name"]!.GetValue<string>() == name).i;
            DropAlternativeOutfit(json);
            // The scene's first entry is an index into nodes, so this renames the root node
            // itself.
            nodes[json["scenes"]![0]!["nodes"]![0]!.GetValue<int>()]!["name"] = style.Id + "-vrm";
            // Exporters name and order face shapes their own way; expressions say which is which.
            ReverseTargets(FaceMesh(json));
            // Read after the reversal, so shapeIndex holds the final positions. It is filled
            // before the prefix is added, which lets the expressions below look shapes up by their
            // plain names; those names must be unique.
            var targetNames = FaceMesh(json)["extras"]!["targetNames"]!.AsArray();
            var shapeIndex = targetNames.Select((n, i) => (n!.GetValue<string>(), i)).ToDictionary(p => p.Item1, p => p.i);
            for (int i = 0; i < targetNames.Count; i++) targetNames[i] = "Fcl_" + targetNames[i]!.GetValue<string>();

            var bones = new JsonObject();
            // The map points at nodes by index, so the nodes can keep their teacher names. Bones
            // of swing chains have no humanoid name and are skipped.
            foreach (var bone in skeleton.Bones)
                if (HumanoidName(bone.Name) is { } name) bones[name] = new JsonObject { ["node"] = NodeIndex(bone.Name) };
            AddLegs(nodes, NodeIndex("Hips"), bones);

            int face = NodeIndex("Face");
            // Binds one face shape at full weight. The "none" overrides let blinking, gaze and
            // mouth shapes go on while the expression is active. A shape name missing from the
            // face throws.
            JsonObject Expression(string shape) => new()
            {
                ["morphTargetBinds"] = new JsonArray(new JsonObject { ["node"] = face, ["index"] = shapeIndex[shape], ["weight"] = 1.0 }),
                ["isBinary"] = false, ["overrideBlink"] = "none", ["overrideLookAt"] = "none", ["overrideMouth"] = "none",
            };
            // Keys are VRM preset names and arguments are the face's own shape names, which differ
            // for "ee" and "happy".
            var preset = new JsonObject
            {
                ["aa"] = Expression("aa"), ["ih"] = Expression("ih"), ["ou"] = Expression("ou"), ["ee"] = Expression("E"),
                ["oh"] = Expression("oh"), ["blink"] = Expression("blink"), ["happy"] = Expression("smile"),
            };
            // Gaze angles up to 90 degrees are scaled down to at most 12 degrees of eye rotation,
            // so looking 45 degrees aside turns the eyes by 6.
            JsonObject Range() => new() { ["inputMaxValue"] = 90.0, ["outputScale"] = 12.0 };
            var ext = new JsonObject
            {
                ["VRMC_vrm"] = new JsonObject
                {
                    ["specVersion"] = "1.0",
                    ["meta"] = new JsonObject
                    {
                        ["name"] = style.Id, ["version"] = "1", ["authors"] = new JsonArray("AvatarGen"),
                        ["licenseUrl"] = "https://vrm.dev/licenses/1.0/", ["avatarPermission"] = "everyone",
                        ["commercialUsage"] = "personalNonProfit", ["allowRedistribution"] = false, ["modification"] = "prohibited",
                    },
                    ["humanoid"] = new JsonObject { ["humanBones"] = bones },
                    ["expressions"] = new JsonObject { ["preset"] = preset },
                    ["lookAt"] = new JsonObject
                    {
                        ["type"] = "bone", ["offsetFromHeadBone"] = new JsonArray(0.0, 0.06, 0.08),
                        ["rangeMapHorizontalInner"] = Range(), ["rangeMapHorizontalOuter"] = Range(),
                        ["rangeMapVerticalDown"] = Range(), ["rangeMapVerticalUp"] = Range(),
                    },
                },
                ["VRMC_springBone"] = new JsonObject
                {
                    ["specVersion"] = "1.0",
                    ["springs"] = new JsonArray(skeleton.Chains.Select(chain => (JsonNode)new JsonObject
                    {
                        // The spring takes the name of its first bone without the trailing 1, so a
                        // chain starting at "Tail1" is called "Tail". A chain must hold at least
                        // one bone.
                        ["name"] = chain[0].TrimEnd('1'),
                        // The teachers' swing settings (drag 40, angelDrag 5) in spring-bone units.
                        ["joints"] = new JsonArray(chain.Select(b => (JsonNode)new JsonObject
                        {
                            // The joints keep the order of the chain, which VRM reads from root to
                            // tip. With gravityPower 0 the direction has no effect.
                            ["node"] = NodeIndex(b), ["hitRadius"] = 0.02, ["stiffness"] = 0.8, ["dragForce"] = 0.05,
                            ["gravityPower"] = 0.0, ["gravityDir"] = new JsonArray(0.0, -1.0, 0.0),
                        }).ToArray()),
                    }).ToArray()),
                },
            };
            // Both properties are set outright, replacing any earlier value. glTF requires an
            // extension that is used to be listed in extensionsUsed as well.
            json["extensions"] = ext;
            json["extensionsUsed"] = new JsonArray("VRMC_vrm", "VRMC_springBone");
        });
    }

    /// <summary>The teachers stand behind a desk and have no legs; VRM requires them, so empty leg bones are added.</summary>
    static void AddLegs(JsonArray nodes, int hips, JsonObject bones)
    {
        // Appends three nodes per side and enters them in bones. The hips must already have a
        // children array, as it is extended here. Offsets are relative to the parent, so a foot
        // ends 0.06 + 0.42 + 0.4 = 0.88 below the hips.
        var hipChildren = nodes[hips]!["children"]!.AsArray();
        foreach (var (side, x) in new[] { ("left", 0.09), ("right", -0.09) })
        {
            int parent = hips;
            foreach (var (bone, offset) in new[] { ("UpperLeg", new[] { x, -0.06, 0.0 }), ("LowerLeg", [0.0, -0.42, 0.0]), ("Foot", [0.0, -0.4, 0.0]) })
            {
                // The count before adding is the index the new node will get; appending leaves the
                // existing indices as they are.
                int index = nodes.Count;
                nodes.Add(new JsonObject { ["name"] = char.ToUpperInvariant(side[0]) + side[1..] + bone, ["translation"] = new JsonArray(offset.Select(v => (JsonNode)v).ToArray()) });
                // The upper leg joins the hips' other children, while the lower leg and foot are
                // the single child of the node made just before.
                if (parent == hips) hipChildren.Add(index);
                else nodes[parent]!["children"] = new JsonArray(index);
                bones[side + bone] = new JsonObject { ["node"] = index };
                parent = index;
            }
        }
    }

    /// <summary>
    /// Targets, weights and names are matched by position, so all three must be reversed together:
    /// of three shapes, the one at index 0 moves to 2 in each list.
    /// </summary>
    static void ReverseTargets(JsonObject mesh)
    {
        // A JSON node can have one parent only, so the entries are cloned before they go into the
        // new array.
        static JsonArray Reversed(JsonNode? list) => new(list!.AsArray().Reverse().Select(n => n?.DeepClone()).ToArray());
        foreach (var prim in mesh["primitives"]!.AsArray()) prim!["targets"] = Reversed(prim["targets"]);
        mesh["weights"] = Reversed(mesh["weights"]);
        mesh["extras"]!["targetNames"] = Reversed(mesh["extras"]!["targetNames"]);
    }

    /// <summary>
    /// Follows the mesh index of the node named "Face". The result is part of the live tree, so
    /// changes to it reach the written file.
    /// </summary>
    static JsonObject FaceMesh(JsonObject json)
    {
        var node = json["nodes"]!.AsArray().First(n => n!["name"]!.GetValue<string>() == "Face")!;
        return json["meshes"]![node["mesh"]!.GetValue<int>()]!.AsObject();
    }

    /// <summary>Users' avatars come in one outfit: the second is taken out of the scene.</summary>
    static void DropAlternativeOutfit(JsonObject json)
    {
        // Removes the links to the node but leaves the node and its mesh in their arrays, because
        // deleting them would shift the indices used elsewhere. The search covers children lists,
        // so the outfit must hang below another node.
        var nodes = json["nodes"]!.AsArray();
        int outfit = nodes.Select((n, i) => (n, i)).First(p => p.n!["name"]!.GetValue<string>() == "Outfit2").i;
        foreach (var n in nodes)
            if (n!["children"] is JsonArray children)
                foreach (var c in children.ToArray())
                    if (c!.GetValue<int>() == outfit) children.Remove(c);
    }
}
