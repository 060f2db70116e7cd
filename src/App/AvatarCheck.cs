using System.CommandLine;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// `vh avatar check FILE`: what a VRM or glTF avatar offers the module (bones, visemes, blink, smile, swing chains,
/// size, triangles) and what it lacks; exit code 0 when it can be used as a role, 1 when not.
/// </summary>
public static class AvatarCheck
{
    public static Command Command()
    {
        var file = new Argument<string>("FILE") { Description = "a .vrm, .glb or .gltf file" };
        var check = new Command("check", "print what an avatar file offers the teacher and what it lacks") { file };
        check.SetAction(r => Run(r.GetValue(file)!, Console.Out));
        return new Command("avatar", "look at your own avatar files") { check };
    }

    public static int Run(string file, TextWriter output)
    {
        string name = Path.GetFileName(file);
        if (!File.Exists(file))
        {
            output.WriteLine(name + ": no such file");
            return 1;
        }
        if (!AvatarAssets.ModelExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
        {
            output.WriteLine(name + ": not an avatar file: the extension must be .vrm, .glb or .gltf");
            return 1;
        }
        var world = new World(new WorldOptions { Seed = 1, AssetRoots = AssetFolders.Find() });
        AvatarDescription d;
        try
        {
            d = AvatarInspector.Inspect(world, Path.GetFullPath(file));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            output.WriteLine(e.Message.StartsWith(name + ":", StringComparison.Ordinal) ? e.Message : name + ": " + e.Message);
            return 1;
        }
        Print(name, d, output);
        return d.Usable ? 0 : 1;
    }

    private static void Print(string name, AvatarDescription d, TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Format(c, "{0}: {1}, {2:0.0} MiB, {3:N0} triangles", name, d.Format, d.FileBytes / 1048576.0, d.Triangles));
        o.WriteLine("bones (" + d.Bones.Count + "): " + (d.Bones.Count == 0 ? "none"
            : string.Join(" ", HumanoidBones.All.Where(d.Bones.ContainsKey).Select(b => b + "=" + d.Bones[b].gameObject.name))));
        var missingBones = d.MissingBones.ToList();
        if (missingBones.Count > 0) o.WriteLine("missing bones: " + string.Join(" ", missingBones));
        int own = d.Face == null ? 0 : Enumerable.Range(0, d.Face.BlendShapeCount)
            .Count(i => !d.Face.sharedMesh!.GetBlendShapeName(i).StartsWith(HumanoidRig.MadeShapePrefix, StringComparison.Ordinal));
        o.WriteLine("face: " + (d.Face == null ? "none" : d.Face.gameObject.name + " with " + own + " blendshapes"));
        foreach (var viseme in FaceShapeNames.Visemes)
            o.WriteLine("  viseme " + viseme + ": " + Source(d, viseme, viseme is "sil" or "PP" ? "none (lips closed)" : "missing"));
        string jaw = d.Bone("jaw") is { } j ? "jaw bone " + j.gameObject.name : "missing";
        o.WriteLine("  mouth open: " + Source(d, FaceShapeNames.MouthOpen, jaw));
        foreach (var role in new[] { FaceShapeNames.Blink, FaceShapeNames.Smile, FaceShapeNames.Eyebrows })
            o.WriteLine("  " + role + ": " + Source(d, role, "missing"));
        string eyes = d.Bone("leftEye") is { } l && d.Bone("rightEye") is { } r ? l.gameObject.name + ", " + r.gameObject.name : "missing";
        o.WriteLine("gaze: eyes " + eyes + (d.LookLimit is { } limit ? string.Format(c, ", up to {0:0.#}°", limit) : ""));
        o.WriteLine("swing chains: " + (d.Springs.Count == 0 ? "none in the file (a template can put SwingBone on the top bone of a chain)" : string.Join("; ", d.Springs.Select(s => string.Format(c,
            "{0} ({1} bones, stiffness {2:0.##}, drag force {3:0.##}, gravity {4:0.##})", s.Name, s.Joints.Count,
            s.Joints[0].Stiffness, s.Joints[0].DragForce, s.Joints[0].GravityPower)))));
        foreach (var note in d.Notes) o.WriteLine("note: " + note);
        foreach (var problem in d.Problems) o.WriteLine("problem: " + problem);
        o.WriteLine(d.Usable ? "usable: yes" : "usable: no");
    }

    private static string Source(AvatarDescription d, string role, string otherwise) => d.ShapeSources.GetValueOrDefault(role, otherwise);
}
