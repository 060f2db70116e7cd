/*
 * The constructor splits the arguments once into named and positional ones, keeping them as text.
 * The getters and properties parse them on each access, so a bad value is reported only when a
 * command asks for it, and an unknown option name is not reported at all.
 */
using LipSync;

namespace LipSyncTool;

/// <summary>Positional arguments and "--name value" options of one command.</summary>
sealed class Options
{
    readonly Dictionary<string, string> _named = new();
    public List<string> Positional { get; } = new();

    public Options(IEnumerable<string> args)
    {
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            if (e.Current.StartsWith("--"))
            {
                string name = e.Current[2..];
                // The next argument is the value whatever it looks like: "--fps --voice" stores
                // "--voice" under fps. A repeated option keeps its last value.
                _named[name] = e.MoveNext() ? e.Current : throw new ArgumentException($"--{name} needs a value");
            }
            else Positional.Add(e.Current);
        }
    }

    public string Get(string name, string fallback) => _named.GetValueOrDefault(name, fallback);

    /// <summary>
    /// The fallback stands in for a missing option only; text that is not a number throws
    /// FormatException.
    /// </summary>
    public int Get(string name, int fallback) => _named.TryGetValue(name, out var v) ? int.Parse(v) : fallback;

    public double Get(string name, double fallback) => _named.TryGetValue(name, out var v) ? double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;

    public VoiceType Voice => Get("voice", "female").ToLowerInvariant() switch
    {
        "female" => VoiceType.Female,
        "male" => VoiceType.Male,
        var v => throw new ArgumentException($"--voice {v}: expected female or male"),
    };

    public IReadOnlyList<Accuracy> Accuracies => Get("accuracy", "medium").ToLowerInvariant() switch
    {
        "all" => [Accuracy.Low, Accuracy.Medium, Accuracy.High],
        var a => [ParseAccuracy(a)],
    };

    /// <summary>
    /// For commands that work at a single accuracy; "all" gives three and is refused here.
    /// </summary>
    public Accuracy Accuracy => Accuracies.Count == 1 ? Accuracies[0] : throw new ArgumentException("--accuracy: one of low, medium, high");

    static Accuracy ParseAccuracy(string a) => a switch
    {
        "low" => Accuracy.Low,
        "medium" => Accuracy.Medium,
        "high" => Accuracy.High,
        _ => throw new ArgumentException($"--accuracy {a}: expected low, medium, high or all"),
    };

    public string Required(int index, string what) => index < Positional.Count ? Positional[index] : throw new ArgumentException($"missing {what}");
}
