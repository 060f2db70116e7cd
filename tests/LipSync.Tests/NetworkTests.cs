/*
 * Checks the lip-sync network against slow sums written out in double precision. One test calls
 * Network.Evaluate directly with random weights of awkward sizes. The other goes through
 * ReferenceTable.Parse and Classifier.Classify, rebuilding by hand the input the table expects,
 * then the ranking and weights that should come out. Random seeds are fixed, so a failing case
 * repeats with the same numbers.
 */
namespace LipSync.Tests;

public class NetworkTests
{
    // Layer sizes around the vector width and the four rows taken at a time, so every remainder path is exercised.
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(7, 5, 3)]
    [InlineData(13, 9, 15)]
    [InlineData(16, 8, 4)]
    [InlineData(130, 162, 15)]
    public void Evaluation_matches_the_plain_sums(int inputs, int hidden, int outputs)
    {
        var random = new Random(inputs * 1000 + hidden);
        float[] Draw(int n) => Enumerable.Range(0, n).Select(_ => (float)(random.NextDouble() * 2 - 1) * 0.3f).ToArray();
        // Both weight arrays are flat, one row per unit: its weights first, then its bias, hence
        // the + 1. With 7 inputs a hidden row takes 8 floats and its bias sits at index 7 of the
        // row.
        var hiddenWeights = Draw(hidden * (inputs + 1));
        var outputWeights = Draw(outputs * (hidden + 1));
        var input = Draw(inputs);
        var h = new float[hidden];
        var logp = new float[outputs];
        Network.Evaluate(hiddenWeights, outputWeights, input, h, logp);

        var expectedHidden = new double[hidden];
        for (int j = 0; j < hidden; j++)
        {
            double z = hiddenWeights[j * (inputs + 1) + inputs];
            for (int i = 0; i < inputs; i++) z += hiddenWeights[j * (inputs + 1) + i] * (double)input[i];
            expectedHidden[j] = Math.Tanh(z);
        }
        var scores = new double[outputs];
        for (int k = 0; k < outputs; k++)
        {
            double z = outputWeights[k * (hidden + 1) + hidden];
            for (int j = 0; j < hidden; j++) z += outputWeights[k * (hidden + 1) + j] * expectedHidden[j];
            scores[k] = z;
        }
        // The log of the summed exponentials turns raw scores into log probabilities, so logp
        // should hold scores[k] - log and its exponentials sum to 1.
        double log = Math.Log(scores.Sum(Math.Exp));
        for (int j = 0; j < hidden; j++) Assert.Equal(expectedHidden[j], h[j], 1e-4);
        for (int k = 0; k < outputs; k++) Assert.Equal(scores[k] - log, logp[k], 1e-4);
    }

    // A table whose context reaches two analyses past some of its slots: the deltas of those are heard, the others not,
    // and the table's centring and scaling apply to every input although they are folded into its weights.
    [Fact]
    public void Classification_hears_the_context_as_the_table_was_fitted()
    {
        var a = Accuracy.Low;
        int c = Analyser.CoefficientCount(a), d = Analyser.FeatureLength(a), hidden = 6, regions = Analyser.VisemeCount;
        int[] context = [0, 1, 2, 3, 4];
        var random = new Random(7);
        float[] Draw(int n, float low, float high) => Enumerable.Range(0, n).Select(_ => low + (high - low) * (float)random.NextDouble()).ToArray();
        // A slot gives only its first half, without the deltas, when the slot two analyses further
        // back is also in the context. Here 0, 1 and 2 give d / 2 values each, while 3 and 4 give
        // d.
        int inputs = context.Sum(back => context.Contains(back + 2) ? d / 2 : d);
        var table = ReferenceTable.Parse(new ReferenceTable
        {
            FeatureLength = d, Mean = Draw(d, -1, 1), Context = context,
            InputMean = Draw(inputs, -2, 2), InputScale = Draw(inputs, 0.5f, 2),
            Hidden = Enumerable.Range(0, hidden).Select(_ => Draw(inputs + 1, -0.3f, 0.3f)).ToArray(),
            Output = Enumerable.Range(0, regions).Select(_ => Draw(hidden + 1, -2, 2)).ToArray(),
            Influence = Enumerable.Range(0, regions).Select(g => Enumerable.Range(0, regions + 1).Select(v => v == g || v == regions ? 1f : 0f).ToArray()).ToArray(),
        }.ToJson());
        Assert.Equal(inputs, table.InputLength);

        var features = Draw(d, -3, 3);
        features[c] = -20f; // band energy, well above silence
        var heard = new List<float>();
        foreach (int back in context)
        {
            // Without a state there is no history, so the same features fill every slot and only
            // the length taken differs. Energy counts relative to the nominal peak, and
            // table.Mean, though drawn at random, takes no part.
            var slot = features.Take(context.Contains(back + 2) ? d / 2 : d).ToArray();
            slot[c] -= Classifier.NominalPeakDb;
            heard.AddRange(slot);
        }
        var input = heard.Select((x, i) => (x - table.InputMean[i]) / table.InputScale[i]).ToArray();
        var h = table.Hidden.Select(w => Math.Tanh(w[inputs] + input.Select((x, i) => (double)w[i] * x).Sum())).ToArray();
        var scores = table.Output.Select(w => w[hidden] + h.Select((x, j) => w[j] * x).Sum()).ToArray();
        var expected = Enumerable.Range(0, regions).OrderByDescending(g => scores[g]).Take(Classifier.MaxMatches).ToArray();
        // Only the kept matches share the weight. The softmax total over all regions would cancel
        // out of the ratio, so raw scores are enough.
        double share = expected.Sum(g => Math.Exp(scores[g]));

        var matches = new RegionMatch[Classifier.MaxMatches];
        int count = Classifier.Classify(features, table, c, matches, null);
        Assert.Equal(expected, matches.Take(count).Select(m => m.Region));
        for (int i = 0; i < count; i++) Assert.Equal(Math.Exp(scores[expected[i]]) / share, matches[i].Weight, 1e-4);
    }
}
