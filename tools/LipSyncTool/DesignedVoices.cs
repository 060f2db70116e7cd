using LipSync;

namespace LipSyncTool;

/// <summary>
/// espeak-ng voice variants the tool writes itself: for validation alone, voices far from the installed ones (a child,
/// a very deep voice, breathy and rough ones, formants moved apart rather than together), so choices are also made on
/// voices unlike every fitted one; and for the fit, scaled copies of the fitting variants. They live in a private copy
/// of espeak-ng's data beside the corpus; the installed data is left as it is. A variant without a gender line is
/// analysed with the male tables, as the installed ones are.
/// </summary>
static class DesignedVoices
{
    public sealed record Design(string Name, VoiceType Type, string Gender, string Definition);

    // Formant lines give each formant's frequency, height and width in percent of the base voice's.
    public static readonly Design[] All =
    [
        new("vd-child", VoiceType.Male, "", "pitch 210 330\n" + Formants(135, 135, 135, 132, 130) + "flutter 8\nvoicing 85\n"),
        new("vd-girl", VoiceType.Female, "female", "pitch 250 370\n" + Formants(125, 138, 140, 135, 130) + "voicing 90\n"),
        new("vd-deep", VoiceType.Male, "male", "klatt 4\npitch 52 80\n" + Formants(95, 80, 86, 88, 90)),
        new("vd-dark", VoiceType.Female, "female", "pitch 150 235\n" + Formants(105, 112, 88, 85, 95)),
        new("vd-bright", VoiceType.Male, "male", "pitch 100 175\n" + Formants(100, 88, 128, 122, 110) + "voicing 60\n"),
        new("vd-breathy", VoiceType.Female, "female", "pitch 170 240\n" + Formants(108, 112, 112, 110, 110)
            + "voicing 25\nbreath 70 70 50 40 20 10\nbreathw 150 150 200 200 400 400\n"),
        new("vd-rough", VoiceType.Male, "male", "pitch 85 135\n" + Formants(103, 106, 104, 100, 100) + "roughness 4\nflutter 18\nvoicing 120\n"),
        new("vd-thin", VoiceType.Female, "female", "pitch 190 300\n" + Formants(118, 125, 118, 115, 115) + "consonants 80 60\ntone 500 200 1500 150 4000 90\n"),
    ];

    static string Formants(params int[] frequency) =>
        string.Concat(Enumerable.Range(0, 9).Select(i => $"formant {i} {frequency[Math.Min(i, frequency.Length - 1)]} 100 100\n"));

    // Vocal tract lengths the fit hears beyond its voices': every formant and the pitch moved by one factor in this range.
    const double MinScale = 0.8, MaxScale = 1.45;

    /// <summary>
    /// A copy of every fitting variant with its formants and pitch scaled by a factor of its own draw, named
    /// "variant-sNNN" (the factor in percent): longer and shorter vocal tracts than espeak-ng's voices have.
    /// </summary>
    public static List<Design> Scaled(IEnumerable<CorpusSplits.EspeakVoice> fitVoices, string variantsDir, Random random) =>
        fitVoices.Select(v =>
        {
            double scale = MinScale + (MaxScale - MinScale) * random.NextDouble();
            var lines = File.ReadAllLines(Path.Combine(variantsDir, v.Variant)).Select(l => l.Split('/')[0].Trim()).ToList();
            var formants = new Dictionary<int, int[]>();
            var kept = new List<string>();
            string pitch = "pitch 82 118";
            foreach (var line in lines)
            {
                var p = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                if (p.Length == 0 || p[0] is "name" or "language" or "gender") continue;
                if (p[0] == "formant" && p.Length >= 5 && p[1..5].All(x => int.TryParse(x, out _))) formants[int.Parse(p[1])] = p[2..5].Select(int.Parse).ToArray();
                else if (p[0] == "pitch" && p.Length >= 3 && p[1..3].All(x => int.TryParse(x, out _))) pitch = line;
                else kept.Add(line);
            }
            var hz = pitch.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..3].Select(x => (int)Math.Round(int.Parse(x) * scale));
            string definition = $"pitch {string.Join(' ', hz)}\n"
                + string.Concat(Enumerable.Range(0, 9).Select(i =>
                {
                    var f = formants.GetValueOrDefault(i, [100, 100, 100]);
                    return $"formant {i} {(int)Math.Round(f[0] * scale)} {f[1]} {f[2]}\n";
                }))
                + string.Concat(kept.Where(l => l.Length > 0).Select(l => l + "\n"));
            string gender = v.Type == VoiceType.Female ? "female" : "male";
            return new Design($"{v.Variant}-s{(int)Math.Round(scale * 100)}", v.Type, gender, definition);
        }).ToList();

    /// <summary>
    /// A copy of espeak-ng's data under <paramref name="dir"/> with the designed variants and <paramref name="extra"/>
    /// added; returns the folder to initialise espeak-ng with (the one holding espeak-ng-data).
    /// </summary>
    public static string Install(string installedData, string dir, IEnumerable<Design> extra)
    {
        if (!Directory.Exists(installedData)) throw new IOException($"espeak-ng's data is not in {installedData}");
        string data = Path.Combine(dir, "espeak-ng-data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        foreach (var source in Directory.EnumerateFiles(installedData, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(data, Path.GetRelativePath(installedData, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
        foreach (var d in All.Concat(extra))
            File.WriteAllText(Path.Combine(data, "voices", "!v", d.Name),
                $"language variant\nname {d.Name}\n" + (d.Gender.Length > 0 ? $"gender {d.Gender}\n" : "") + d.Definition);
        return dir;
    }
}
