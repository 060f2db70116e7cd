using BenchmarkDotNet.Reports;
using Engine;
using ScottPlot;

namespace Benchmarks;

/// <summary>Draws the main-scene figures of a run: cost per frame against avatars, and against the vertices skinned.</summary>
public static class MainScenePlot
{
    public static IReadOnlyList<string> Save(Summary summary)
    {
        var rows = summary.Reports
            .Where(r => r.BenchmarkCase.Descriptor.Type == typeof(MainSceneBenchmarks) && r.ResultStatistics != null)
            .Select(r => (
                method: r.BenchmarkCase.Descriptor.WorkloadMethod.Name,
                avatars: (int)r.BenchmarkCase.Parameters["Avatars"],
                speaking: (bool)r.BenchmarkCase.Parameters["Speaking"],
                micros: r.ResultStatistics!.Mean / 1000))
            .ToList();
        if (rows.Count == 0) return [];
        var vertices = rows.Select(r => r.avatars).Distinct().ToDictionary(n => n, SkinnedVertices);
        string avatarsFile = Path.Combine(summary.ResultsDirectoryPath, "MainScene-avatars.png");
        string verticesFile = Path.Combine(summary.ResultsDirectoryPath, "MainScene-vertices.png");
        Draw(rows, r => r.avatars, "avatars in the scene", avatarsFile);
        Draw(rows, r => vertices[r.avatars], "vertices skinned per frame", verticesFile);
        return [avatarsFile, verticesFile];
    }

    private static void Draw(List<(string method, int avatars, bool speaking, double micros)> rows,
        Func<(string method, int avatars, bool speaking, double micros), double> x, string xLabel, string file)
    {
        var plot = new Plot();
        foreach (var series in rows.GroupBy(r => (r.method, r.speaking)).OrderBy(g => g.Key.method).ThenBy(g => g.Key.speaking))
        {
            var points = series.OrderBy(r => r.avatars).ToList();
            var line = plot.Add.Scatter(points.Select(x).ToArray(), points.Select(r => r.micros).ToArray());
            line.LegendText = series.Key.method + (series.Key.speaking ? ", one speaking" : ", all idle");
            line.LinePattern = series.Key.speaking ? LinePattern.Solid : LinePattern.Dashed;
        }
        plot.Title("Main scene headless: CPU per frame");
        plot.XLabel(xLabel);
        plot.YLabel("µs per frame (mean)");
        plot.Axes.SetLimitsY(0, rows.Max(r => r.micros) * 1.1);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(file, 900, 560);
    }

    private static int SkinnedVertices(int avatars)
    {
        var world = MainSceneBenchmarks.Build(avatars, speaking: false);
        return world.EnabledOfType<SkinnedMeshRenderer>().Sum(s => s.sharedMesh!.vertexCount);
    }
}
