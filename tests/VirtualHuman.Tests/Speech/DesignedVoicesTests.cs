using LipSync;
using LipSyncTool;

namespace VirtualHuman.Tests.Speech;

public class DesignedVoicesTests
{
    [Fact]
    public void A_scaled_copy_moves_every_formant_and_the_pitch_by_its_factor_and_keeps_the_rest_of_the_voice()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"lipsync-variants-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "deep"), """
                language variant
                name deep // a comment
                gender male
                pitch 60 90
                formant 1 80 120 90
                formant 3 95 100 110
                voicing 40
                """);
            File.WriteAllText(Path.Combine(dir, "plain"), "language variant\nname plain\n");
            var voices = new[] { new CorpusSplits.EspeakVoice("deep", VoiceType.Male, Split.Fit), new CorpusSplits.EspeakVoice("plain", VoiceType.Female, Split.Fit) };

            var scaled = DesignedVoices.Scaled(voices, dir, new Random(7));
            var draw = new Random(7);
            double deep = 0.8 + 0.65 * draw.NextDouble(), plain = 0.8 + 0.65 * draw.NextDouble();

            Assert.Equal($"deep-s{Math.Round(deep * 100)}", scaled[0].Name);
            var lines = scaled[0].Definition.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal($"pitch {Math.Round(60 * deep)} {Math.Round(90 * deep)}", lines[0]);
            Assert.Equal($"formant 0 {Math.Round(100 * deep)} 100 100", lines[1]);
            Assert.Equal($"formant 1 {Math.Round(80 * deep)} 120 90", lines[2]);
            Assert.Equal($"formant 3 {Math.Round(95 * deep)} 100 110", lines[4]);
            Assert.Equal(9, lines.Count(l => l.StartsWith("formant ")));
            Assert.Equal("voicing 40", lines[^1]);
            Assert.DoesNotContain(lines, l => l.StartsWith("name") || l.StartsWith("gender") || l.StartsWith("language"));
            Assert.Equal(("male", VoiceType.Male), (scaled[0].Gender, scaled[0].Type));

            // Without a pitch line the copy scales espeak-ng's default pitch.
            Assert.StartsWith($"pitch {Math.Round(82 * plain)} {Math.Round(118 * plain)}\n", scaled[1].Definition);
            Assert.Equal(("female", VoiceType.Female), (scaled[1].Gender, scaled[1].Type));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
