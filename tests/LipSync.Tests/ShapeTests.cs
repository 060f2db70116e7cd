/*
 * Checks that the lookup tables of the analysis agree in size and that the filter bank spans its
 * band, for the three accuracies. The tables are built here just as the analysis chain builds
 * them: band limits and bin width go into the filter bank, and the cosine table and lifter must
 * then match it. A change to the coefficient count, filter count or spectrum length has to keep
 * these relations, or the matrix steps that join the tables no longer line up.
 */
namespace LipSync.Tests;

public class ShapeTests
{
    [Theory]
    [InlineData(Accuracy.Low)]
    [InlineData(Accuracy.Medium)]
    [InlineData(Accuracy.High)]
    public void Tables_fit_together_for_each_accuracy(Accuracy a)
    {
        int c = Analyser.CoefficientCount(a);
        var bank = Analyser.FilterBank(Analyser.FrequencyResolution(), Analyser.LowBandLimit(a), Analyser.HighBandLimit(a), a);
        var cosine = Analyser.CosineTable(a);

        Assert.Equal(Analyser.SpectrumLength, bank.GetLength(1));
        // The cosine table takes one column per filter of the bank and gives c + 1 rows. The
        // lifter needs an entry for each row, and the feature vector is twice that long.
        Assert.Equal(bank.GetLength(0), cosine.GetLength(1));
        Assert.Equal(c + 1, cosine.GetLength(0));
        Assert.Equal(c + 1, Analyser.Lifter(a).Length);
        Assert.Equal(2 * (c + 1), Analyser.FeatureLength(a));
        Assert.True(Analyser.LowBandLimit(a) < Analyser.HighBandLimit(a));
        Assert.True(Analyser.HighBandLimit(a) < Analyser.SampleRate / 2);
    }

    [Theory]
    [InlineData(Accuracy.Low)]
    [InlineData(Accuracy.Medium)]
    [InlineData(Accuracy.High)]
    public void Filter_bank_covers_exactly_the_band(Accuracy a)
    {
        float fres = Analyser.FrequencyResolution();
        var bank = Analyser.FilterBank(fres, Analyser.LowBandLimit(a), Analyser.HighBandLimit(a), a);
        for (int k = 0; k < bank.GetLength(1); k++)
        {
            float hz = k * fres, sum = 0f;
            for (int f = 0; f < bank.GetLength(0); f++) sum += bank[f, k];
            // The edges count as outside: a bin exactly on a limit must weigh 0, while a bin just
            // inside must reach at least one filter, so neighbouring filters may leave no gap.
            if (hz <= Analyser.LowBandLimit(a) || hz >= Analyser.HighBandLimit(a)) Assert.Equal(0f, sum);
            else Assert.True(sum > 0f, $"{hz} Hz is heard by no filter");
        }
        // A filter at least one bin wide on each side peaks at 0.5 or more; narrower low ones still hear a bin.
        float lowMel = FeatureExtractor.Mel(Analyser.LowBandLimit(a)), highMel = FeatureExtractor.Mel(Analyser.HighBandLimit(a));
        int filters = bank.GetLength(0);
        for (int f = 0; f < filters; f++)
        {
            float peak = 0f;
            for (int k = 0; k < bank.GetLength(1); k++) peak = MathF.Max(peak, bank[f, k]);
            // The band is cut into filters + 1 equal mel steps. Filter 0 starts at the low limit
            // and peaks one step above it, and the last filter peaks one step below the high
            // limit.
            float left = FeatureExtractor.Hz(lowMel + (highMel - lowMel) * f / (filters + 1));
            float centre = FeatureExtractor.Hz(lowMel + (highMel - lowMel) * (f + 1) / (filters + 1));
            // The nearest bin lies at most half a bin from the centre, so on a straight slope one
            // bin wide the weight there is still 0.5. A steeper slope can fall between bins, hence
            // the lower bound of 0.1.
            Assert.InRange(peak, centre - left >= fres ? 0.5f : 0.1f, 1f);
        }
    }

    [Fact]
    public void Resolution_is_half_the_rate_over_the_bins()
    {
        Assert.Equal(Analyser.SampleRate / 2f / Analyser.SpectrumLength, Analyser.FrequencyResolution());
    }
}
