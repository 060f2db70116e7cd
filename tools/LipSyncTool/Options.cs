using LipSync;

namespace LipSyncTool;

/// <summary>The settings a command reads, parsed from its command line (see <see cref="CommandLine"/>).</summary>
sealed record Options
{
    public VoiceType Voice { get; init; } = VoiceType.Female;
    public IReadOnlyList<Accuracy> Accuracies { get; init; } = [Accuracy.Medium];
    public double Fps { get; init; } = 60;
    public bool Engine { get; init; }
    public bool Groups { get; init; }
    public string Format { get; init; } = "tsv";
    public string? Labels { get; init; }
    public string? Out { get; init; }
    public string? Title { get; init; }
    public int? Rate { get; init; }

    /// <summary>
    /// For commands that work at a single accuracy; "all" gives three and is refused here.
    /// </summary>
    public Accuracy Accuracy => Accuracies.Count == 1 ? Accuracies[0] : throw new ArgumentException("--accuracy: one of low, medium, high");
}

/// <summary>Threads of long work: the machine is shared.</summary>
static class Tool
{
    public const int Threads = 4;
}
