/*
 * Turns one audio file into a table of mouth frames, as tab-separated text or as a single line of
 * JSON. Write picks the source of the frames and hands the sequence to one of the two writers. The
 * sequence is lazy and walked once, so the replay computes each frame as its row is written. Both
 * writers name a frame after its largest shown weight, found by Strongest.
 */
using System.Globalization;
using System.Text.Json;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// The analyze command: one row per frame of what the mouth shows (DAZ slots = the analyser's visemes), from the
/// replay of the component's arithmetic, or with --engine yes from the component itself in a headless world.
/// </summary>
static class FrameTable
{
    public static void Write(string file, Options options, TextWriter output)
    {
        var voice = options.Voice;
        var accuracy = options.Accuracy;
        double fps = options.Fps;
        // Engine results hold no analysis, so window centre, silence, region and influence become
        // 0, false, -1 and an empty array. The writers must therefore keep to Time, Shown and
        // MouthOpenSetpoint; MouthFrame.Viseme would index past the empty influence.
        var frames = options.Engine
            ? EngineAnalysis.Analyze(file, voice, accuracy, fps).Select(e => new MouthFrame(e.Time, 0, false, -1, [], e.Weights[..Analyser.VisemeCount], e.MouthOpenSetpoint, e.Weights[^1]))
            : new MouthSyncReplay(voice, accuracy).Run(AudioLoader.LoadAtMixerRate(file), fps);
        if (options.Format == "tsv") WriteTsv(frames, output);
        else WriteJson(file, voice, accuracy, fps, frames, output);
    }

    static void WriteTsv(IEnumerable<MouthFrame> frames, TextWriter output)
    {
        output.WriteLine("time\tviseme\tweight\tmouthOpen\t" + string.Join('\t', Visemes.Names));
        foreach (var f in frames)
        {
            int s = Strongest(f);
            output.WriteLine(string.Join('\t', [F(f.Time), Visemes.Names[s], F(f.Shown[s]), F(f.MouthOpenSetpoint), .. f.Shown.Select(x => F(x))]));
        }
    }

    static void WriteJson(string file, VoiceType voice, Accuracy accuracy, double fps, IEnumerable<MouthFrame> frames, TextWriter output)
    {
        using var stream = new MemoryStream();
        // This inner using must end before stream.ToArray below: disposing the writer flushes its
        // last buffered bytes into the stream.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("file", file);
            w.WriteString("voice", voice.ToString().ToLowerInvariant());
            w.WriteString("accuracy", accuracy.ToString().ToLowerInvariant());
            w.WriteNumber("fps", fps);
            w.WriteStartArray("visemes");
            foreach (var n in Visemes.Names) w.WriteStringValue(n);
            w.WriteEndArray();
            w.WriteStartArray("frames");
            foreach (var f in frames)
            {
                int s = Strongest(f);
                w.WriteStartObject();
                w.WriteNumber("time", Math.Round(f.Time, 4));
                w.WriteString("viseme", Visemes.Names[s]);
                w.WriteNumber("weight", Math.Round(f.Shown[s], 3));
                w.WriteNumber("mouthOpen", Math.Round(f.MouthOpenSetpoint, 3));
                w.WriteStartArray("weights");
                foreach (var x in f.Shown) w.WriteNumberValue(Math.Round(x, 3));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>
    /// The strict comparison gives a tie to the lower slot, so weights 0, 40, 40 yield 1 and an
    /// all-zero frame yields 0. No visibility threshold applies, unlike MouthFrame.ShownSlot.
    /// </summary>
    static int Strongest(MouthFrame f)
    {
        int best = 0;
        for (int i = 1; i < f.Shown.Length; i++) if (f.Shown[i] > f.Shown[best]) best = i;
        return best;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point on every machine; 12.5 stays 12.5 and 0.00001
    /// becomes 0.
    /// </summary>
    static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
