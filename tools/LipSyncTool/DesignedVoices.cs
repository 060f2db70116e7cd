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
    // Vocal tracts shaped unlike espeak-ng's: a length factor as above, then the first, second and third formant and
    // those above each moved by a factor of their own around it, their heights too (the spectrum's tilt), and the pitch
    // by a factor apart from the formants.
    const double MinSpread = 0.85, MaxSpread = 1.18, MinHeight = 0.6, MaxHeight = 1.4, MinPitch = 0.75, MaxPitch = 1.5;
    // Breath noise in place of part of the voicing, at whisper's levels times a factor of the copy's draw.
    static readonly int[] BreathLevels = [75, 75, 50, 40, 15, 10];
    const int MinVoicing = 15, MaxVoicing = 70;

    /// <summary>
    /// A copy of every fitting variant with its formants and pitch scaled by a factor of its own draw, named
    /// "variant-sNNN" (the factor in percent): longer and shorter vocal tracts than espeak-ng's voices have.
    /// </summary>
    public static List<Design> Scaled(IEnumerable<CorpusSplits.EspeakVoice> fitVoices, string variantsDir, Random random) =>
        fitVoices.Select(v =>
        {
            double scale = Between(random, MinScale, MaxScale);
            return Reshaped(v, variantsDir, $"s{Percent(scale)}", _ => scale, _ => 1, scale, "");
        }).ToList();

    /// <summary>
    /// A copy of every fitting variant with its formants moved unevenly (see <see cref="MinSpread"/>), named
    /// "variant-uNNN" (the length factor in percent).
    /// </summary>
    public static List<Design> Uneven(IEnumerable<CorpusSplits.EspeakVoice> fitVoices, string variantsDir, Random random) =>
        fitVoices.Select(v =>
        {
            double scale = Between(random, MinScale, MaxScale);
            var frequency = Enumerable.Range(0, 4).Select(_ => scale * Between(random, MinSpread, MaxSpread)).ToArray();
            var height = Enumerable.Range(0, 4).Select(_ => Between(random, MinHeight, MaxHeight)).ToArray();
            double pitch = Between(random, MinPitch, MaxPitch);
            // Formant 0 lies below the first and moves with it; formants 4 to 8 move together.
            int Group(int formant) => Math.Clamp(formant, 1, 4) - 1;
            return Reshaped(v, variantsDir, $"u{Percent(scale)}", f => frequency[Group(f)], f => height[Group(f)], pitch, "");
        }).ToList();

    /// <summary>A copy of every fitting variant speaking breathily (see <see cref="BreathLevels"/>), named "variant-bNN" (its voicing).</summary>
    public static List<Design> Breathy(IEnumerable<CorpusSplits.EspeakVoice> fitVoices, string variantsDir, Random random) =>
        fitVoices.Select(v =>
        {
            int voicing = random.Next(MinVoicing, MaxVoicing + 1);
            double breath = Between(random, 0.3, 1);
            string extra = $"voicing {voicing}\nbreath {string.Join(' ', BreathLevels.Select(b => (int)Math.Round(b * breath)))}\nbreathw 150 150 200 200 400 400\n";
            return Reshaped(v, variantsDir, $"b{voicing}", _ => 1, _ => 1, 1, extra);
        }).ToList();

    const int MaxNameLength = 20;

    /// <summary>
    /// A female copy of every male fitting variant, named "variant-xNNN" (the formant factor in percent): its formants
    /// raised as a shorter vocal tract's and its pitch moved into a woman's range. espeak-ng has six times as many male
    /// variants as female ones, so the female tables hear few voices without them.
    /// </summary>
    public static List<Design> Crossed(IEnumerable<CorpusSplits.EspeakVoice> fitVoices, string variantsDir, Random random) =>
        fitVoices.Where(v => v.Type == VoiceType.Male).Select(v =>
        {
            double scale = Between(random, 1.08, 1.3), pitch = Between(random, 1.5, 2.0);
            return Reshaped(v with { Type = VoiceType.Female }, variantsDir, $"x{Percent(scale)}", _ => scale, _ => 1, pitch, "");
        }).ToList();

    static double Between(Random random, double min, double max) => min + (max - min) * random.NextDouble();

    static int Percent(double factor) => (int)Math.Round(factor * 100);

    /// <summary>
    /// The variant with each formant's frequency and height and its pitch multiplied by the factors given, and the lines
    /// of <paramref name="extra"/> in place of the variant's own lines of the same keys.
    /// </summary>
    static Design Reshaped(CorpusSplits.EspeakVoice v, string variantsDir, string suffix, Func<int, double> frequency, Func<int, double> height, double pitch, string extra)
    {
        var replaced = extra.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).ToHashSet();
        var lines = File.ReadAllLines(Path.Combine(variantsDir, v.Variant)).Select(l => l.Split('/')[0].Trim()).ToList();
        var formants = new Dictionary<int, int[]>();
        var kept = new List<string>();
        string pitchLine = "pitch 82 118";
        foreach (var line in lines)
        {
            var p = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0 || p[0] is "name" or "language" or "gender" || replaced.Contains(p[0])) continue;
            if (p[0] == "formant" && p.Length >= 5 && p[1..5].All(x => int.TryParse(x, out _))) formants[int.Parse(p[1])] = p[2..5].Select(int.Parse).ToArray();
            else if (p[0] == "pitch" && p.Length >= 3 && p[1..3].All(x => int.TryParse(x, out _))) pitchLine = line;
            else kept.Add(line);
        }
        var hz = pitchLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..3].Select(x => (int)Math.Round(int.Parse(x) * pitch));
        string definition = $"pitch {string.Join(' ', hz)}\n"
            + string.Concat(Enumerable.Range(0, 9).Select(i =>
            {
                var f = formants.GetValueOrDefault(i, [100, 100, 100]);
                return $"formant {i} {(int)Math.Round(f[0] * frequency(i))} {(int)Math.Round(f[1] * height(i))} {f[2]}\n";
            }))
            + string.Concat(kept.Where(l => l.Length > 0).Select(l => l + "\n"))
            + extra;
        string gender = v.Type == VoiceType.Female ? "female" : "male";
        return new Design($"{v.Variant}-{suffix}", v.Type, gender, definition);
    }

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
        // Without a language line espeak-ng still loads a variant by its name but leaves it out of its voice list, which
        // holds 349 voices: with every copy listed, English itself would fall out of it.
        foreach (var d in All.Concat(extra))
        {
            // espeak-ng aborts on a longer variant name.
            if (d.Name.Length > MaxNameLength) throw new ArgumentException($"voice variant name {d.Name} is longer than {MaxNameLength} characters");
            File.WriteAllText(Path.Combine(data, "voices", "!v", d.Name), $"name {d.Name}\n" + (d.Gender.Length > 0 ? $"gender {d.Gender}\n" : "") + d.Definition);
        }
        return dir;
    }
}
