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
        double log = Math.Log(scores.Sum(Math.Exp));
        for (int j = 0; j < hidden; j++) Assert.Equal(expectedHidden[j], h[j], 1e-4);
        for (int k = 0; k < outputs; k++) Assert.Equal(scores[k] - log, logp[k], 1e-4);
    }
}
