using LipSync;

namespace LipSyncTool;

/// <summary>The corpus's three splits, disjoint by voice: fitting, validation (where every choice is made) and test (read once).</summary>
enum Split { Fit, Validation, Test }

/// <summary>
/// Which voices and sentences go where. Every espeak-ng variant that is neither a validation nor a test voice is a fitting
/// voice; fitting voices read the fitting sentences, validation and test voices the held-out ones (every fifth line).
/// </summary>
static class CorpusSplits
{
    public static readonly string[] ValidationVariants = ["f3", "Annie", "aunty", "steph2", "m3", "m7", "victor", "michel"];
    public static readonly string[] TestVariants = ["Mike", "paul", "shelby", "grandma", "david", "Jacky", "whisperf", "zac"];

    // English voices of espeak-ng; fitting files take one at random, held-out voices keep one each.
    public static readonly string[] Accents = ["en-us", "en", "en-gb-x-rp", "en-gb-scotland", "en-029", "en-gb-x-gbclan", "en-gb-x-gbcwmd", "en-us-nyc"];

    public static bool IsHeldOutSentence(int index) => index % 5 == 0;

    public static string Folder(Split split) => split switch
    {
        Split.Fit => "fit",
        Split.Validation => "validation",
        _ => "test",
    };

    public static Split Of(string variant) =>
        TestVariants.Contains(variant) ? Split.Test : ValidationVariants.Contains(variant) ? Split.Validation : Split.Fit;

    public const string EspeakData = "/usr/lib/x86_64-linux-gnu/espeak-ng-data";

    /// <summary>An espeak-ng variant, its voice type and split, and the folder of its split its files go to.</summary>
    public sealed record EspeakVoice(string Variant, VoiceType Type, Split Split, string Family = "espeak");

    /// <summary>The variants installed with espeak-ng, their voice type from the variant's own gender line (male without one).</summary>
    public static List<EspeakVoice> EspeakVoices(string variantsDir = EspeakData + "/voices/!v")
    {
        if (!Directory.Exists(variantsDir)) throw new IOException($"espeak-ng's voice variants are not in {variantsDir}");
        return Directory.EnumerateFiles(variantsDir)
            .Select(path => new EspeakVoice(Path.GetFileName(path), IsFemale(path) ? VoiceType.Female : VoiceType.Male, Of(Path.GetFileName(path))))
            .OrderBy(v => v.Variant, StringComparer.Ordinal)
            .ToList();
    }

    static bool IsFemale(string path) =>
        File.ReadLines(path).Select(l => l.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
            .Any(p => p.Length >= 2 && p[0] == "gender" && p[1] == "female");
}
