/*
 * Checks LabelTiming on synthetic speech: Lag must recover the delay built into the sound, and
 * Shifted must move label boundaries while still covering the whole audio. Speech makes the sound
 * from its own labels, so the right answer is known.
 */
using LipSyncTool;

namespace VirtualHuman.Tests.Speech;

public class LabelTimingTests
{
    const int Rate = 16000;

    // Voiced stretches (a few low harmonics), hiss (s) and pauses in a seeded order; the sound of each label starts
    // `lag` after it.
    static (float[] Samples, int Rate, List<Label> Labels) Speech(double lag, int seed)
    {
        var random = new Random(seed);
        var labels = new List<Label>();
        double at = 0.1;
        labels.Add(new Label(0, at, "sil"));
        string[] kinds = ["AA", "S", "IY", "SH", "sil", "AA", "F", "OW"];
        for (int i = 0; i < 24; i++)
        {
            // Labels last 0.06 to 0.20 s. Two neighbours can be of the same kind, which leaves no
            // audible boundary between them.
            double length = 0.06 + 0.14 * random.NextDouble();
            labels.Add(new Label(at, at + length, kinds[random.Next(kinds.Length)]));
            at += length;
        }
        labels.Add(new Label(at, at + 0.1, "sil"));
        var samples = new float[(int)((at + 0.1) * Rate)];
        for (int n = 0; n < samples.Length; n++)
        {
            double t = n / (double)Rate;
            // With a lag of 0.034 a label from 0.300 s is heard from 0.334 s; a negative lag lets
            // the sound come before its label.
            string p = LabelFile.At(labels, t - lag);
            samples[n] = p switch
            {
                "sil" => 0f,
                "S" or "SH" or "F" => (float)(0.2 * (random.NextDouble() - random.NextDouble())),
                _ => (float)(0.3 * Math.Sin(2 * Math.PI * 140 * t) + 0.2 * Math.Sin(2 * Math.PI * 280 * t) + 0.1 * Math.Sin(2 * Math.PI * 560 * t)),
            };
        }
        return (samples, Rate, labels);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.010)]
    [InlineData(0.034)]
    [InlineData(0.070)]
    [InlineData(-0.020)]
    public void The_lag_of_the_sound_behind_its_labels_is_found(double lag)
    {
        var files = Enumerable.Range(1, 3).Select(seed => Speech(lag, seed)).ToList();
        // One lag is estimated from the three files together and must lie within 2.1 ms of the
        // true one.
        Assert.InRange(LabelTiming.Lag(files), lag - 0.0021, lag + 0.0021);
    }

    [Fact]
    public void Moved_labels_start_with_silence_and_end_with_the_audio()
    {
        List<Label> labels = [new(0, 0.1, "sil"), new(0.1, 0.3, "S"), new(0.3, 0.5, "AA"), new(0.5, 0.6, "sil")];

        // Only the inner boundaries move: 0.1 becomes 0.12, but the first label still starts at 0
        // and the last ends at 0.6, not 0.62.
        var later = LabelTiming.Shifted(labels, 0.02, 0.6);
        Assert.Equal(["sil", "S", "AA", "sil"], later.Select(l => l.Phoneme));
        Assert.Equal([0, 0.12, 0.32, 0.52], later.Select(l => l.Start), new Close());
        Assert.Equal(0.6, later[^1].End, 9);

        // Moved earlier, the last label would end at 0.58 and is stretched to 0.6.
        var earlier = LabelTiming.Shifted(labels, -0.02, 0.6);
        Assert.Equal([0, 0.08, 0.28, 0.48], earlier.Select(l => l.Start), new Close());
        Assert.Equal(0.6, earlier[^1].End, 9);
        Assert.All(earlier.Zip(earlier.Skip(1)), p => Assert.Equal(p.First.End, p.Second.Start, 9));
    }

    sealed class Close : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-9;
        /// <summary>
        /// Values within the tolerance count as equal and so must not hash apart; one hash for all
        /// keeps that rule.
        /// </summary>
        public int GetHashCode(double x) => 0;
    }
}
