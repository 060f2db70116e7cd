using LipSync;
using ScottPlot;

namespace LipSyncTool;

/// <summary>
/// The plot command: a picture of one utterance over time. One row per viseme (sil at the top), darker the stronger it
/// is shown; the labelled viseme of the sound heard at each frame in red when labels are known; and above the rows the
/// "mouthOpen" weight shown.
/// </summary>
static class Plotter
{
    const int Width = 1400, Height = 760;
    // Rows sit at y = VisemeCount - 1 - viseme so sil is on top; the mouth curve takes the band above them.
    const double CurveBottom = Analyser.VisemeCount, CurveHeight = 4;

    public static void Run(string file, Options options)
    {
        var frames = new MouthSyncReplay(options.Voice, options.Accuracy).Run(AudioLoader.LoadAtMixerRate(file), options.Fps).ToList();
        if (frames.Count == 0) throw new InvalidDataException($"{file}: shorter than one frame");
        string labelsPath = options.Labels ?? (File.Exists(Path.ChangeExtension(file, ".lab")) ? Path.ChangeExtension(file, ".lab") : "");
        var labels = labelsPath.Length > 0 ? LabelFile.Read(labelsPath) : null;
        string output = options.Out ?? Path.Combine("out", Path.GetFileNameWithoutExtension(file) + "-visemes.png");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        Draw(frames, labels, options, Path.GetFileName(file)).SavePng(output, Width, Height);
        Console.WriteLine($"{output}: {frames.Count} frames");
    }

    static Plot Draw(List<MouthFrame> frames, List<Label>? labels, Options options, string name)
    {
        int v = Analyser.VisemeCount;
        double step = 1 / options.Fps, end = frames[^1].Time + step;
        var plot = new Plot();

        var weights = new double[v, frames.Count];
        for (int i = 0; i < frames.Count; i++)
            for (int k = 0; k < v; k++) weights[k, i] = Math.Clamp(frames[i].Shown[k], 0, 60);
        var heatmap = plot.Add.Heatmap(weights);
        heatmap.Colormap = new WhiteToBlue();
        heatmap.ManualRange = new ScottPlot.Range(0, 60);
        heatmap.Extent = new CoordinateRect(0, end, -0.5, v - 0.5);
        heatmap.Smooth = false;
        plot.Add.ColorBar(heatmap).Label = "shown weight (0..100)";

        if (labels is not null)
        {
            var xs = new List<double>();
            var ys = new List<double>();
            foreach (var f in frames)
            {
                int truth = Phonemes.VisemeOf(LabelFile.At(labels, f.Time));
                if (truth < 0) continue;
                xs.Add(f.Time + step / 2);
                ys.Add(v - 1 - truth);
            }
            var truthMarks = plot.Add.ScatterPoints(xs.ToArray(), ys.ToArray(), Colors.Red);
            truthMarks.MarkerShape = MarkerShape.FilledSquare;
            truthMarks.MarkerSize = 3;
            truthMarks.LegendText = "labelled viseme of the sound heard";
        }

        var times = frames.Select(f => f.Time + step / 2).ToArray();
        var open = frames.Select(f => CurveBottom + CurveHeight * Math.Clamp(f.MouthOpenShown / 25.0, 0, 1)).ToArray();
        var curve = plot.Add.ScatterLine(times, open, Colors.DarkGreen);
        curve.LineWidth = 2;
        curve.LegendText = "\"mouthOpen\" shown (0..25)";

        var ticks = Enumerable.Range(0, v).Select(k => (double)(v - 1 - k)).Append(CurveBottom + CurveHeight / 2).ToArray();
        plot.Axes.Left.SetTicks(ticks, [.. Visemes.Names, "mouthOpen"]);
        plot.Axes.SetLimits(0, end, -0.5, CurveBottom + CurveHeight + 0.3);
        plot.XLabel("time heard (s)");
        plot.Title(options.Title ?? $"{name}: {options.Voice.ToString().ToLowerInvariant()}, {options.Accuracy.ToString().ToLowerInvariant()} accuracy, {options.Fps:0.##} fps");
        plot.Legend.Alignment = Alignment.UpperRight;
        plot.ShowLegend();
        return plot;
    }
}

/// <summary>Unshown visemes stay white; the strongest are deep blue.</summary>
sealed class WhiteToBlue : IColormap
{
    public string Name => "white to blue";

    public Color GetColor(double position)
    {
        double p = Math.Clamp(double.IsNaN(position) ? 0 : position, 0, 1);
        return new Color((byte)(255 - 235 * p), (byte)(255 - 215 * p), (byte)(255 - 115 * p));
    }
}
