/*
 * Runs the lipsync commands in process through CommandLine.Run and checks exit code, output and
 * error text. The constructor puts a small labelled tone file in a temporary folder, which Dispose
 * deletes after each test. WriteTones makes the audio, so the tests know where sound and silence
 * lie. The peak offset test adds folders of its own, with the same sound under different labels.
 */
using System.Text.Json;
using LipSyncTool;

namespace VirtualHuman.Tests.Speech;

public sealed class LipSyncCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lipsync-cli-").FullName;
    private readonly string _wav;

    public LipSyncCommandLineTests()
    {
        // Half a second of a vowel-like tone after a short pause, at 22.05 kHz, with its labels.
        _wav = Path.Combine(_dir, "tone.wav");
        WriteTones(_wav, [(0.1, 0.6)]);
        File.WriteAllText(Path.ChangeExtension(_wav, ".lab"), "0.000\t0.100\tsil\n0.100\t0.600\tAA\n");
    }

    private static void WriteTones(string path, (double Start, double End)[] tones)
    {
        const int rate = 22050;
        // Long enough for the latest end; samples outside the tones stay zero, which makes the
        // pauses.
        var samples = new short[(int)(tones.Max(t => t.End) * rate)];
        foreach (var (start, end) in tones)
            for (int n = (int)(start * rate); n < (int)(end * rate); n++)
                samples[n] = (short)(8000 * Math.Sin(2 * Math.PI * 180 * n / rate) + 3000 * Math.Sin(2 * Math.PI * 810 * n / rate));
        using (var w = new BinaryWriter(File.Create(path)))
        {
            // A PCM header: 36 counts the header bytes after the size field, and each mono sample
            // takes 2 bytes. The u8 literals go out as bare bytes, whereas BinaryWriter would put
            // a length before a string.
            w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var s in samples) w.Write(s);
        }
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Analyze_prints_one_row_a_frame_as_a_table_or_as_json()
    {
        var tsv = Run("analyze", _wav, "--voice", "male", "--fps", "30");
        // Without --voice and --fps the defaults apply, seen below as female and as 35 to 36
        // frames for 0.6 s, about 60 a second.
        var json = Run("analyze", _wav, "--format", "json");

        Assert.Equal(0, tsv.Code);
        var lines = tsv.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("time\tviseme\tweight\tmouthOpen\tsil\t", lines[0]);
        // 0.6 s at 30 fps make 18 rows, or one fewer at the end; the header line is not counted.
        Assert.InRange(lines.Length - 1, 17, 18);
        Assert.Equal(0, json.Code);
        using var doc = JsonDocument.Parse(json.Output);
        Assert.Equal("female", doc.RootElement.GetProperty("voice").GetString());
        Assert.InRange(doc.RootElement.GetProperty("frames").GetArrayLength(), 35, 36);
    }

    [Fact]
    public void Eval_scores_a_folder_of_labelled_audio()
    {
        var result = Run("eval", _dir, "--engine", "yes");

        Assert.Equal(0, result.Code);
        Assert.Contains("shown peak offset ms", result.Output);
        // The scores for medium stand on the third line, where Peak in the next test reads them
        // too.
        Assert.StartsWith("medium\t", result.Output.Split('\n')[2]);
    }

    [Fact]
    public void The_peak_offset_says_how_late_the_labels_would_have_to_be_for_the_mouth_to_match_them_best()
    {
        // Tones and pauses, labelled twice: as they sound, and 60 ms late; the mouth then looks 60 ms early.
        var tones = Enumerable.Range(0, 8).Select(i => (0.3 + 0.5 * i, 0.55 + 0.5 * i)).ToArray();
        // There are eight tones of 0.25 s, one every 0.5 s. In the late folder the first tone,
        // heard from 0.3 to 0.55, is labelled 0.36 to 0.61.
        foreach (var (folder, shift) in new[] { ("true", 0.0), ("late", 0.06) })
        {
            Directory.CreateDirectory(Path.Combine(_dir, folder));
            string wav = Path.Combine(_dir, folder, "tones.wav");
            WriteTones(wav, tones);
            // Each tone gives a silence label reaching back to the end of the previous tone's
            // label, then its own. The first silence starts at 0 in both folders, so the labels
            // leave no gap.
            File.WriteAllLines(Path.ChangeExtension(wav, ".lab"), tones.SelectMany((t, i) => new[]
            {
                FormattableString.Invariant($"{(i == 0 ? 0 : tones[i - 1].Item2 + shift):F3}\t{t.Item1 + shift:F3}\tsil"),
                FormattableString.Invariant($"{t.Item1 + shift:F3}\t{t.Item2 + shift:F3}\tAA"),
            }));
        }

        double Peak(string folder, string engine)
        {
            var result = Run("eval", Path.Combine(_dir, folder), "--engine", engine);
            Assert.Equal(0, result.Code);
            // The offset is the last column of its line, parsed with a decimal point whatever the
            // machine's culture.
            return double.Parse(result.Output.Split('\n')[2].Split('\t')[^1], System.Globalization.CultureInfo.InvariantCulture);
        }

        // Taking the difference of the two folders cancels any constant delay of the mouth itself:
        // labels 60 ms later must lower the offset by 60, give or take 6.
        foreach (var engine in new[] { "no", "yes" })
            Assert.InRange(Peak("true", engine) - Peak("late", engine), 54, 66);
    }

    [Theory]
    [InlineData(2, "Commands:")]
    [InlineData(2, "Did you mean", "analyse", "x")]
    [InlineData(1, "--voice", "analyze", "{wav}", "--voise", "male")]
    [InlineData(1, "female", "analyze", "{wav}", "--voice", "alien")]
    [InlineData(1, "positive frame rate", "analyze", "{wav}", "--fps", "0")]
    [InlineData(1, "lipsync analyze:", "analyze", "{dir}/missing.wav")]
    [InlineData(1, "lipsync eval:", "eval", "{dir}/empty")]
    public void Mistakes_get_a_clear_message_and_the_exit_code_of_their_kind(int code, string message, params string[] args)
    {
        // Needed by the last case, whose folder must exist but hold no audio.
        Directory.CreateDirectory(Path.Combine(_dir, "empty"));
        // Attribute arguments must be constants, so the paths of this test's folder are filled in
        // here.
        var result = Run(args.Select(a => a.Replace("{wav}", _wav).Replace("{dir}", _dir)).ToArray());

        // In these cases 2 stands for a missing or unknown command, and 1 for a known command that
        // fails on its options or files.
        Assert.Equal(code, result.Code);
        Assert.Contains(message, result.Error);
        // The message goes to the error text alone, so a caller that pipes the output does not
        // take it for data.
        Assert.Equal("", result.Output);
    }

    [Theory]
    [InlineData("corpus", "--per-voice")]
    [InlineData("fit", "--tables")]
    [InlineData("eval", "--rate")]
    [InlineData("analyze", "--format")]
    [InlineData("plot", "--labels")]
    public void Each_command_has_its_own_help(string command, string option)
    {
        var result = Run(command, "--help");

        // Asking for help counts as success, and the text goes to the output, not to the error
        // text.
        Assert.Equal(0, result.Code);
        Assert.Contains($"lipsync {command}", result.Output);
        Assert.Contains(option, result.Output);
    }
}
