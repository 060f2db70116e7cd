/*
 * Checks the avatar check in two ways: as a separate program run, for its exit code and printed
 * report, and in process through AvatarCheck.Run, for a table of usable and broken files. Make
 * turns a case name into a path, deriving the broken files from the generated sara.vrm. They go
 * into a temporary folder that belongs to one test instance, and Dispose deletes it with its
 * contents. Both tests need the generated avatars on disk.
 */
using System.Text;
using Engine.Tests;

namespace App.Tests;

/// <summary>`vh avatar check FILE` over the generated own-avatar files and over broken ones.</summary>
public sealed class AvatarCheckTests : IDisposable
{
    private static readonly string Avatars = Path.Combine(TestWorld.RepoRoot, "assets", "generated", "Avatars");
    private readonly string _folder = Directory.CreateTempSubdirectory("avatar-check").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_program_reports_what_the_VRM_file_offers_and_exits_zero()
    {
        Assert.True(File.Exists(Path.Combine(Avatars, "sara.vrm")), "generated avatars missing: run tools/make-assets");
        var r = ProgramProcess.Run("", "avatar", "check", Path.Combine(Avatars, "sara.vrm"));

        Assert.Equal(0, r.ExitCode);
        var lines = r.Stdout.Split('\n');
        Assert.StartsWith("sara.vrm: VRM 1.0, 0.9 MiB, ", lines[0]);
        // The collection form of Contains compares whole lines, so the leading spaces and the full
        // wording count, not just a fragment.
        foreach (var line in new[] { "  viseme aa: expression aa", "  viseme SS: mixed from vowels ih", "  viseme PP: none (lips closed)",
                     "  mouth open: jaw bone Jaw", "  blink: expression blink", "  smile: expression happy", "  eyebrows: missing",
                     "gaze: eyes LeftEye, RightEye, up to 12°", "usable: yes" })
            Assert.Contains(line, lines);
        Assert.Contains(lines, l => l.StartsWith("swing chains: Ponytail (4 bones, stiffness 0.8", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("bones (", StringComparison.Ordinal) && l.Contains("jaw=Jaw") && l.Contains("leftEye=LeftEye"));
    }

    /// <summary>
    /// Each row gives the kind that Make understands, the exit code and the expected text. A text
    /// ending in ": " is matched as a prefix only, because a further reason follows it.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "the viseme-named glTF", 0, "  viseme ih: blendshape viseme_I" },
        { "no humanoid", 1, "problem: VRMC_vrm has no humanoid bones" },
        { "truncated", 1, "broken.vrm: not a readable glTF file: " },
        { "wrong extension", 1, "broken.txt: not an avatar file: the extension must be .vrm, .glb or .gltf" },
        { "missing", 1, "broken.vrm: no such file" },
    };

    private string Make(string kind)
    {
        // The "missing" kind matches no branch below, so nothing is written and the returned path
        // points to no file.
        var vrm = File.ReadAllBytes(Path.Combine(Avatars, "sara.vrm"));
        string file = Path.Combine(_folder, kind == "wrong extension" ? "broken.txt" : "broken.vrm");
        switch (kind)
        {
            case "the viseme-named glTF": return Path.Combine(Avatars, "Lily-visemes.glb");
            // Latin1 maps each byte to one character and back, so the binary part survives the
            // text replacement.
            case "no humanoid":
                // Same length, so the binary container stays valid.
                File.WriteAllBytes(file, Encoding.Latin1.GetBytes(Encoding.Latin1.GetString(vrm).Replace("\"humanoid\":", "\"humanoiX\":")));
                break;
            case "truncated": File.WriteAllBytes(file, vrm[..(vrm.Length / 3)]); break;
            case "wrong extension": File.WriteAllBytes(file, vrm); break;
        }
        return file;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_check_names_what_keeps_a_file_from_being_used(string kind, int exitCode, string expected)
    {
        var output = new StringWriter();
        int code = AvatarCheck.Run(Make(kind), output);
        // Without the trim, the final line end would add an empty entry and break both the
        // single-line checks and the look at the last line.
        var lines = output.ToString().TrimEnd('\n').Split('\n');

        Assert.Equal(exitCode, code);
        if (expected.EndsWith(": ", StringComparison.Ordinal)) Assert.StartsWith(expected, Assert.Single(lines));
        else if (kind is "wrong extension" or "missing") Assert.Equal(expected, Assert.Single(lines));
        else Assert.Contains(expected, lines);
        // More than one line means a full report, which must close with the verdict.
        if (exitCode == 1 && lines.Length > 1) Assert.Equal("usable: no", lines[^1]);
    }
}
