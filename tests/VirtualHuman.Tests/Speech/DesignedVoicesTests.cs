/*
 * Checks the espeak-ng voice variants that DesignedVoices derives from existing ones (scaled,
 * uneven, breathy and crossed copies) and their installation. WithVariants writes two source
 * variants to a temporary folder and hands it to the generator under test; Lines, Formants and
 * Pitch then take the resulting definitions apart. The generators draw from a seeded Random, so
 * each run checks the same copies. The install test works on a small espeak-ng data folder of its
 * own.
 */
using System.Globalization;
using LipSync;
using LipSyncTool;

namespace VirtualHuman.Tests.Speech;

public class DesignedVoicesTests
{
    /// <summary>
    /// Sets only formants 1 and 3, so the copies must fill in the others from 100 100 100. The
    /// trailing comment and the header lines must not reach a copy, while voicing and breath pass
    /// through unless the copy replaces them.
    /// </summary>
    const string Deep = """
        language variant
        name deep // a comment
        gender male
        pitch 60 90
        formant 1 80 120 90
        formant 3 95 100 110
        voicing 40
        breath 5 5 5
        """;

    static readonly CorpusSplits.EspeakVoice[] Voices =
        [new("deep", VoiceType.Male, Split.Fit), new("plain", VoiceType.Female, Split.Fit)];

    /// <summary>
    /// The folder is gone when this returns, so body must have read all it needs by then; a result
    /// that reads the files lazily would fail.
    /// </summary>
    static T WithVariants<T>(Func<string, T> body)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"lipsync-variants-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "deep"), Deep);
            File.WriteAllText(Path.Combine(dir, "plain"), "language variant\nname plain\n");
            return body(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static string[] Lines(DesignedVoices.Design d) => d.Definition.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    // Each formant's frequency, height and width, by formant number.
    static int[][] Formants(DesignedVoices.Design d) =>
        Lines(d).Where(l => l.StartsWith("formant ")).Select(l => l.Split(' ')[1..].Select(int.Parse).ToArray())
            .OrderBy(f => f[0]).Select(f => f[1..]).ToArray();

    /// <summary>
    /// Single makes a definition with no pitch line, or with two, fail the test.
    /// </summary>
    static int[] Pitch(DesignedVoices.Design d) => Lines(d).Single(l => l.StartsWith("pitch ")).Split(' ')[1..].Select(int.Parse).ToArray();

    [Fact]
    public void A_scaled_copy_moves_every_formant_and_the_pitch_by_its_factor_and_keeps_the_rest_of_the_voice()
    {
        var scaled = WithVariants(dir => DesignedVoices.Scaled(Voices, dir, new Random(7)));
        var draw = new Random(7);
        // Replays the generator's draws: one factor per voice, in the order of Voices, from 0.8 up
        // to 1.45. An extra draw in Scaled, or another order, would break the test. A factor of
        // 1.2 would give the name deep-s120, pitch 72 108 and formant 1 at 96.
        double deep = 0.8 + 0.65 * draw.NextDouble(), plain = 0.8 + 0.65 * draw.NextDouble();

        Assert.Equal($"deep-s{Math.Round(deep * 100)}", scaled[0].Name);
        var lines = Lines(scaled[0]);
        Assert.Equal($"pitch {Math.Round(60 * deep)} {Math.Round(90 * deep)}", lines[0]);
        Assert.Equal($"formant 0 {Math.Round(100 * deep)} 100 100", lines[1]);
        Assert.Equal($"formant 1 {Math.Round(80 * deep)} 120 90", lines[2]);
        // Formant n stands on line n + 1, after the pitch, because all nine are written out.
        Assert.Equal($"formant 3 {Math.Round(95 * deep)} 100 110", lines[4]);
        Assert.Equal(9, lines.Count(l => l.StartsWith("formant ")));
        Assert.Equal(["voicing 40", "breath 5 5 5"], lines[^2..]);
        // Install puts a name and a gender line in front of the definition, so header lines kept
        // here would appear twice in the file.
        Assert.DoesNotContain(lines, l => l.StartsWith("name") || l.StartsWith("gender") || l.StartsWith("language"));
        Assert.Equal(("male", VoiceType.Male), (scaled[0].Gender, scaled[0].Type));

        // Without a pitch line the copy scales espeak-ng's default pitch.
        Assert.StartsWith($"pitch {Math.Round(82 * plain)} {Math.Round(118 * plain)}\n", scaled[1].Definition);
        // The source has no gender line, so this gender comes from its VoiceType.
        Assert.Equal(("female", VoiceType.Female), (scaled[1].Gender, scaled[1].Type));
    }

    [Fact]
    public void An_uneven_copy_moves_the_formant_groups_apart_and_keeps_their_widths()
    {
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            var copy = WithVariants(dir => DesignedVoices.Uneven(Voices, dir, new Random(seed)))[0];
            var f = Formants(copy);
            // Source frequencies by formant number, with 100 where Deep has no line; dividing by
            // them recovers each formant's factor.
            double[] source = [100, 80, 100, 95, 100, 100, 100, 100, 100];
            var factor = f.Select((x, i) => x[0] / source[i]).ToArray();

            Assert.Equal([100, 90, 100, 110, 100, 100, 100, 100, 100], f.Select(x => x[2]));
            // The factor may run from 0.8 × 0.85 = 0.68 to 1.45 × 1.18 = 1.711. The 0.01 leaves
            // room for rounding to whole numbers, which shifts a factor by at most 0.5 / 80, about
            // 0.006.
            Assert.All(factor, x => Assert.InRange(x, 0.8 * 0.85 - 0.01, 1.45 * 1.18 + 0.01));
            // Formant 0 moves with the first; those above the third move together.
            Assert.Equal(factor[1], factor[0], 0.02);
            Assert.Single(f[4..].Select(x => (x[0], x[1])).Distinct());
            // Formants 1, 2, 3 and the group from 4 up each need a factor of their own. Rounded
            // values can coincide, so a newly added seed may fail here by chance.
            Assert.True(new[] { factor[1], factor[2], factor[3], factor[4] }.Distinct().Count() == 4, $"seed {seed}: the groups share a factor");
            // The pitch is moved by one factor of its own.
            var pitch = Pitch(copy);
            Assert.Equal(pitch[0] / 60.0, pitch[1] / 90.0, 0.02);
            Assert.Equal(["voicing 40", "breath 5 5 5"], Lines(copy)[^2..]);
            Assert.Matches(@"^deep-u\d{2,3}$", copy.Name);
        }
    }

    [Fact]
    public void A_breathy_copy_replaces_the_voice_s_own_voicing_and_breath_and_keeps_its_formants_and_pitch()
    {
        var copies = WithVariants(dir => DesignedVoices.Breathy(Voices, dir, new Random(3)));
        foreach (var copy in copies)
        {
            var lines = Lines(copy);
            // Single also fails if the source's own voicing 40 is still there beside the new line.
            int voicing = int.Parse(lines.Single(l => l.StartsWith("voicing ")).Split(' ')[1], CultureInfo.InvariantCulture);
            Assert.InRange(voicing, 15, 70);
            // Cuts the source name off: deep-b33 leaves -b33, which must carry the voicing found
            // in the definition.
            Assert.Equal($"-b{voicing}", copy.Name[copy.Name.IndexOf('-')..]);
            var breath = lines.Single(l => l.StartsWith("breath ")).Split(' ')[1..].Select(int.Parse).ToArray();
            // Six values take the place of the source's three.
            Assert.Equal(6, breath.Length);
            Assert.InRange(breath[0], 22, 75);
            Assert.Single(lines, l => l.StartsWith("breathw "));
        }
        Assert.Equal([60, 90], Pitch(copies[0]));
        Assert.Equal([80, 120, 90], Formants(copies[0])[1]);
    }

    [Fact]
    public void Only_male_variants_get_a_crossed_copy_which_speaks_as_a_woman_with_a_shorter_vocal_tract_and_a_higher_pitch()
    {
        var copies = WithVariants(dir => DesignedVoices.Crossed(Voices, dir, new Random(11)));

        // Plain is female and gives no copy, so two voices yield one.
        var copy = Assert.Single(copies);
        Assert.StartsWith("deep-x", copy.Name);
        Assert.Equal(("female", VoiceType.Female), (copy.Gender, copy.Type));
        var f = Formants(copy);
        // A shorter vocal tract raises the formants: 80 must come out between 86 and 104, and
        // formant 3 must move by the same factor, within rounding.
        Assert.InRange(f[1][0] / 80.0, 1.07, 1.31);
        Assert.Equal(f[1][0] / 80.0, f[3][0] / 95.0, 0.02);
        // A pitch of 60 must land between 90 and 120.
        Assert.InRange(Pitch(copy)[0] / 60.0, 1.49, 2.01);
        Assert.Equal(["voicing 40", "breath 5 5 5"], Lines(copy)[^2..]);
    }

    [Fact]
    public void Installing_refuses_a_variant_name_espeak_ng_would_abort_on_and_leaves_the_installed_data_alone()
    {
        string root = Path.Combine(Path.GetTempPath(), $"lipsync-espeak-{Guid.NewGuid():N}");
        string installed = Path.Combine(root, "installed");
        Directory.CreateDirectory(Path.Combine(installed, "voices", "!v"));
        File.WriteAllText(Path.Combine(installed, "voices", "!v", "m1"), "language variant\nname m1\n");
        try
        {
            var fits = new DesignedVoices.Design("m1-s125", VoiceType.Male, "male", "pitch 100 140\n");
            // The returned path is the folder above espeak-ng-data; the new variant lies in there
            // with its name and gender lines in front of the definition.
            string data = DesignedVoices.Install(installed, Path.Combine(root, "copy"), [fits]);
            string written = File.ReadAllText(Path.Combine(data, "espeak-ng-data", "voices", "!v", "m1-s125"));
            Assert.Equal("name m1-s125\ngender male\npitch 100 140\n", written);

            // This name has 21 characters, against 7 in the one accepted above.
            var tooLong = fits with { Name = "RicishayMax3-s125-xyz" };
            Assert.Throws<ArgumentException>(() => DesignedVoices.Install(installed, Path.Combine(root, "copy"), [tooLong]));
            // Neither the successful nor the refused install may add a file to the source folder.
            Assert.Equal(["m1"], Directory.GetFiles(Path.Combine(installed, "voices", "!v")).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
