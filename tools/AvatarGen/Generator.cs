/*
 * Generator.Run makes the shared folders, gathers the work as named steps and hands the list to
 * WorkProgress.Run, so almost nothing is built before the steps run. A role's model and coats
 * share one Avatar, which derives body, head and skeleton from the style and writes each file
 * through a fresh GlbWriter. Role and coat files are thus built on the same skeleton. The face
 * goes in as a neutral mesh plus one morph target for each entry of FaceParams.Shapes.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace AvatarGen;

/// <summary>
/// Writes every generated asset under one folder: Role/&lt;id&gt;.glb and Role/&lt;id&gt;_bg.png per role,
/// Clothes/Coat/&lt;id&gt;/Coat0..3.glb, Audio/knock.wav and the demo theme's Theme/morning.png and evening.png.
/// Output is the same bytes on every run.
/// </summary>
public static class Generator
{
    public static void Run(string outDir)
    {
        Directory.CreateDirectory(Path.Combine(outDir, "Role"));
        Directory.CreateDirectory(Path.Combine(outDir, "Audio"));
        var clips = ClipLibrary.All();
        var steps = new List<(string what, Action work)>();
        foreach (var style in RoleStyle.All)
        {
            // Built on first use by whichever model or coat step asks first, then reused by the
            // others; Lazy in this form runs the factory once even if several threads ask.
            var avatar = new Lazy<Avatar>(() => new Avatar(style));
            steps.Add((style.Id + " model", () =>
                File.WriteAllBytes(Path.Combine(outDir, "Role", style.Id + ".glb"), avatar.Value.WriteRole(clips))));
            steps.Add((style.Id + " background", () =>
                File.WriteAllBytes(Path.Combine(outDir, "Role", style.Id + "_bg.png"), Backdrop.Render(style))));
            var coatDir = Path.Combine(outDir, "Clothes", "Coat", style.Id);
            for (int i = 0; i < 4; i++)
            {
                // The loop has a single i that the lambdas would share; without this copy they
                // would see 4 once the loop has ended.
                int index = i;
                steps.Add(($"{style.Id} coat {index}", () =>
                {
                    Directory.CreateDirectory(coatDir);
                    File.WriteAllBytes(Path.Combine(coatDir, "Coat" + index + ".glb"), avatar.Value.WriteCoat(index));
                }));
            }
        }
        steps.Add(("knock sound", () => File.WriteAllBytes(Path.Combine(outDir, "Audio", "knock.wav"), KnockSound.Render())));
        steps.Add(("own-avatar formats", () => HumanoidFiles.Write(outDir, clips)));
        steps.Add(("theme pictures", () => ThemePictures.Write(outDir)));
        WorkProgress.Run("avatar assets", steps);
    }
}

/// <summary>One role's shapes, skeleton and meshes, and how they go into files.</summary>
sealed class Avatar
{
    readonly RoleStyle _style;
    readonly BodyShape _body;
    readonly HeadShape _head;
    readonly Skeleton _skeleton;

    public Avatar(RoleStyle style)
    {
        _style = style;
        _body = new BodyShape(style);
        // The order is fixed: the head is shaped from the body, and the skeleton from both.
        _head = new HeadShape(style, _body);
        _skeleton = Skeleton.Build(style, _body, _head);
    }

    public RoleStyle Style => _style;
    public Skeleton Skeleton => _skeleton;

    public Garment Outfit(bool first)
    {
        var s = _style;
        if (first)
            return new Garment(s.OutfitA, s.OutfitATrim, 0.004f, 0.965f, _body.BottomY, s.Male ? 0.01f : 0.035f, 0, Collar: s.Male);
        return s.Male
            ? new Garment(s.OutfitB, s.OutfitBTrim, 0.005f, 0.34f, _body.BottomY, 0.03f, 0, Collar: true)
            : new Garment(s.OutfitB, s.OutfitBTrim, 0.005f, 0.3f, _body.BottomY, 0.02f, 0.085f);
    }

    /// <summary>
    /// The index must exist in the style's Coats, as the colour is read before the switch. Run
    /// passes 0 to 3, so the last arm serves 3, the one coat whose lower limit follows the role's
    /// height and not BottomY.
    /// </summary>
    Garment Coat(int index)
    {
        var c = _style.Coats[index];
        var trim = Vector4.Lerp(c, new Vector4(0.1f, 0.1f, 0.12f, 1), 0.25f);
        float h = _style.Height;
        return index switch
        {
            0 => new Garment(c, trim, 0.013f, 0.945f, _body.BottomY, 0.03f, 0, OpenTop: 0.55f, OpenBottom: 0.2f),
            1 => new Garment(c, trim, 0.015f, 0.95f, _body.BottomY, 0.03f, 0, OpenTop: 0.5f, OpenBottom: 0.32f, ShoulderPad: 0.008f),
            2 => new Garment(c, trim, 0.012f, 0, _body.BottomY, 0.03f, 0, OpenTop: 0.48f, OpenBottom: 0.12f),
            _ => new Garment(c, trim, 0.013f, 0.75f, 1.17f * h, 0.03f, 0, OpenTop: 0.62f, OpenBottom: 0.62f),
        };
    }

    /// <summary>
    /// Builds the face anew for each shape and stores position and normal differences from the
    /// neutral one. Only positions are taken from the shaped build, so colours and joint weights
    /// are those of the neutral face. "sil" equals Neutral and gives zero differences, yet it must
    /// stay to keep the later indices in place.
    /// </summary>
    IReadOnlyList<MorphTarget> FaceTargets(FaceBuilder faces, MeshBuilder neutral)
    {
        var baseNormals = neutral.ComputeNormals(neutral.Positions);
        var targets = new List<MorphTarget>();
        foreach (var (name, p) in FaceParams.Shapes)
        {
            var shaped = faces.Build(p);
            var dp = new Vector3[neutral.VertexCount];
            for (int i = 0; i < dp.Length; i++) dp[i] = shaped.Positions[i] - neutral.Positions[i];
            // Called on the neutral builder with the shaped positions, so both sets of normals
            // come from the same mesh and differ by shape alone.
            var normals = neutral.ComputeNormals(shaped.Positions);
            var dn = new Vector3[dp.Length];
            for (int i = 0; i < dn.Length; i++) dn[i] = normals[i] - baseNormals[i];
            targets.Add(new MorphTarget(name, dp, dn));
        }
        return targets;
    }

    public byte[] WriteRole(IReadOnlyList<Clip> clips)
    {
        var writer = new GlbWriter(_style.Id);
        var faces = new FaceBuilder(_style, _head, _skeleton);
        var neutral = faces.Build(FaceParams.Neutral);
        var bodyBuilder = new BodyBuilder(_style, _body, _head, _skeleton);
        // Child order matters: 0 body, 1 face, 2 and 3 the two outfits.
        var meshes = new List<Node>
        {
            writer.AddMesh(writer.Root, "Body", bodyBuilder.Skin()),
            writer.AddMesh(writer.Root, "Face", neutral, FaceTargets(faces, neutral)),
            writer.AddMesh(writer.Root, "Outfit1", bodyBuilder.Garment(Outfit(true))),
            writer.AddMesh(writer.Root, "Outfit2", bodyBuilder.Garment(Outfit(false))),
            writer.AddMesh(writer.Root, "Hair", new HairBuilder(_style, _head, _skeleton).Build(), doubleSided: true),
        };
        var joints = writer.AddSkeleton(writer.Root, _skeleton);
        // The builders' weights hold joint numbers looked up in _skeleton, so the skin has to be
        // made from the joints of that same skeleton. One skin serves all five meshes.
        var skin = writer.CreateSkin(_style.Id + "Skin", joints);
        foreach (var m in meshes) m.Skin = skin;
        // Lets clips find joints by name; ToDictionary throws on a duplicate, so joint names must
        // be unique.
        var byName = joints.ToDictionary(j => j.Name);
        // meshes[1] is the face, the one mesh with morph targets, and the count passed must match
        // the number FaceTargets made.
        foreach (var clip in clips) writer.AddClip(clip, byName, meshes[1], FaceParams.Shapes.Count);
        return writer.ToBytes();
    }

    /// <summary>
    /// Writes one coat with its own copy of the role's skeleton, so its joints match those in the
    /// role file, but with no clips.
    /// </summary>
    public byte[] WriteCoat(int index)
    {
        var writer = new GlbWriter("Coat" + index);
        var bodyBuilder = new BodyBuilder(_style, _body, _head, _skeleton);
        var mesh = writer.AddMesh(writer.Root, "Coat", bodyBuilder.Garment(Coat(index)));
        var joints = writer.AddSkeleton(writer.Root, _skeleton);
        mesh.Skin = writer.CreateSkin("Coat" + index + "Skin", joints);
        return writer.ToBytes();
    }
}
