/*
 * Writes avatar files with a chosen fault into a temp folder, points a role file at them and
 * checks that loading the role gives null and one error line. Make turns a fault name from Files
 * into bytes, by editing the JSON of a working VRM, by filling in a minimal glTF text, or by
 * cutting or swapping the whole content. The same file is then loaded in a second world after a
 * prefetch, which must report the same error. The last test covers the neighbouring case that does
 * load: no expressions, but a jaw.
 */
using System.Text.Json.Nodes;
using AvatarGen;
using Engine;
using GM;

namespace Avatar.Tests;

/// <summary>Avatar files that cannot be used: each gives one clear line, loads nothing and reads nothing outside its folder.</summary>
public sealed class BrokenAvatarTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    static byte[] Vrm() => File.ReadAllBytes(Path.Combine(Assets.Generated, "Avatars", "sara.vrm"));

    static byte[] VrmWith(Action<JsonObject> edit) => GlbJson.Edit(Vrm(), edit);

    /// <summary>
    /// This is the live node inside the JSON being edited, so removing a key from it changes the
    /// file that is written.
    /// </summary>
    static JsonObject VrmExtension(JsonObject json) => json["extensions"]!["VRMC_vrm"]!.AsObject();

    /// <summary>
    /// URI is a placeholder that callers replace; the match is case-sensitive, so the "uri" key
    /// stays. The byteLength of 12 equals the length of the text "twelve bytes" that the test
    /// writes to data.bin.
    /// </summary>
    const string Buffer = """{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"n"}],"buffers":[{"uri":"URI","byteLength":12}]}""";

    static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The first column must match an arm of Make to the letter, or Make throws. The third is a
    /// piece of the expected error line.
    /// </summary>
    public static TheoryData<string, string, string> Files => new()
    {
        { "no humanoid", ".vrm", "VRMC_vrm has no humanoid bones" },
        { "no expressions and no jaw", ".vrm", "nothing moves the mouth" },
        { "truncated", ".vrm", "not a readable glTF file" },
        { "a picture with a model's extension", ".vrm", "not a readable glTF file" },
        { "a buffer outside the folder", ".gltf", "outside its folder" },
        { "a buffer on a device", ".gltf", "outside its folder" },
        { "a buffer linked to a device", ".gltf", "outside its folder" },
        { "an accessor longer than its data", ".gltf", "reaches past its buffer view" },
        { "an accessor of a hundred million elements", ".gltf", "has 100000000 elements" },
        { "a humanoid bone on a missing node", ".vrm", "names node 999" },
        { "a humanoid bone whose node is text", ".vrm", "VRM extension is malformed" },
        { "a spring joint with holes in its gravity", ".vrm", "nothing moves the mouth" },
    };

    /// <summary>
    /// One VEC3 of floats takes 12 bytes, so the 12-byte view holds exactly one element. A count of
    /// 2 needs 24 bytes and runs past it; a count of 100,000,000 would need 1.2 GB. The new arrays
    /// are inserted just before the "buffers" key.
    /// </summary>
    static byte[] Accessor(int count) => Text(Buffer.Replace("URI", "data.bin").Replace("\"buffers\"",
        "\"bufferViews\":[{\"buffer\":0,\"byteLength\":12}],\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":" + count + ",\"type\":\"VEC3\"}],\"buffers\""));

    byte[] Link(string name, string target)
    {
        // The link is really created in the Avatars folder, which must exist by then. The URI is a
        // plain name inside that folder, so only following the link shows that it leads out.
        File.CreateSymbolicLink(Path.Combine(_folder.Path, "Avatars", name), target);
        return Text(Buffer.Replace("URI", name));
    }

    byte[] Make(string fault) => fault switch
    {
        "no humanoid" => VrmWith(j => VrmExtension(j).Remove("humanoid")),
        "no expressions and no jaw" => VrmWith(j =>
        {
            // Both have to go: with the jaw bone left in place the file loads and speaks through
            // the jaw, as the last test shows.
            VrmExtension(j).Remove("expressions");
            VrmExtension(j)["humanoid"]!["humanBones"]!.AsObject().Remove("jaw");
        }),
        "truncated" => Vrm()[..(Vrm().Length / 2)],
        "a picture with a model's extension" => Png.Encode(2, 2, new byte[12]),
        "a buffer outside the folder" => Text(Buffer.Replace("URI", "../outside.bin")),
        "a buffer on a device" => Text(Buffer.Replace("URI", "/dev/zero")),
        "a buffer linked to a device" => Link("zero.bin", "/dev/zero"),
        "an accessor longer than its data" => Accessor(2),
        "an accessor of a hundred million elements" => Accessor(100_000_000),
        "a humanoid bone on a missing node" => VrmWith(j => VrmExtension(j)["humanoid"]!["humanBones"]!["head"]!["node"] = 999),
        "a humanoid bone whose node is text" => VrmWith(j => VrmExtension(j)["humanoid"]!["humanBones"]!["head"]!["node"] = "Head"),
        // Not a fault that stops the file: the missing parts read as zero, and no expression means no mouth here.
        "a spring joint with holes in its gravity" => VrmWith(j =>
        {
            j["extensions"]!["VRMC_springBone"]!["springs"]![0]!["joints"]![0]!["gravityDir"] = new JsonArray(null, null, 1);
            // With expressions and jaw gone the load has to end at the mouth error, and getting
            // that reason shows the gravity values did not stop it earlier.
            VrmExtension(j).Remove("expressions");
            VrmExtension(j)["humanoid"]!["humanBones"]!.AsObject().Remove("jaw");
        }),
        _ => throw new ArgumentException(fault),
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_that_cannot_be_used_fails_its_role_with_one_line(string fault, string extension, string reason)
    {
        // The file outside the folder really exists, so its refusal cannot be mistaken for a
        // missing file.
        _folder.Write("outside.bin", "secret bytes");
        _folder.Write("Avatars/data.bin", "twelve bytes");
        var file = Path.Combine(_folder.Path, "Avatars", "broken" + extension);
        File.WriteAllBytes(file, Make(fault));
        // The model is named without an extension, so the same role text serves both the .vrm and
        // the .gltf rows.
        _folder.Write("Role/broken.json", """{ "model": "Avatars/broken" }""");
        var w = Assets.World(_folder.Path);

        Assert.Null(w.World.Resources.Load<GameObject>("Role/broken"));
        var line = Assert.Single(w.Lines(LogLevel.Error));
        // The line is passed as the message, so a failure shows what was logged instead.
        Assert.True(line.Contains(reason), line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain(w.World.Objects, o => o.GetComponent<MouthSync>() != null);

        // Read and rigged ahead on a worker, the file fails its load with the same line.
        var warm = Assets.World(_folder.Path);
        AvatarAssets.LetFramesFlowWhileLoading(warm.World);
        AvatarAssets.Prefetch(warm.World, ["Role/broken"]);
        // IsReady must turn true for a file that failed as well; otherwise the wait runs out after
        // a minute and the test fails here.
        Assert.True(SpinWait.SpinUntil(() => AvatarAssets.IsReady(warm.World, "Role/broken"), TimeSpan.FromMinutes(1)));
        Assert.Null(warm.World.Resources.Load<GameObject>("Role/broken"));
        // Whole lists are compared, so the prefetch may not add a second error line of its own.
        Assert.Equal(w.Lines(LogLevel.Error), warm.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_file_with_no_expressions_but_a_jaw_speaks_with_the_jaw_alone()
    {
        // File.WriteAllBytes does not create folders, so Avatars is made first, within the same
        // expression.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(_folder.Path, "Avatars")).FullName, "plain.vrm"),
            VrmWith(j => VrmExtension(j).Remove("expressions")));
        _folder.Write("Role/plain.json", """{ "model": "Avatars/plain" }""");
        var w = Assets.World(_folder.Path);
        var avatar = w.World.Instantiate(w.World.Resources.Load<GameObject>("Role/plain")!);
        w.Step(2);

        var mouth = avatar.GetComponent<MouthSync>()!;
        // Without expressions no viseme finds a blendshape, which leaves the jaw bone as the only
        // thing to move and JawOnly as the tracking mode.
        Assert.False(mouth.faceBlendshapes.AnyVisemeAssigned);
        Assert.Equal("Jaw", mouth.jawJoint!.gameObject.name);
        Assert.Equal(TrackingMode.JawOnly, mouth.trackingMode);
        Assert.True(mouth.lipsyncActive);
    }
}
