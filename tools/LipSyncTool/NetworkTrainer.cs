using LipSync;

namespace LipSyncTool;

/// <summary>
/// Trains the classifier's network (<see cref="Network"/>: one tanh hidden layer, softmax over the regions, and a
/// logistic openness unit) by mini-batch Adam on a weighted cross-entropy over the regions plus the cross-entropy of
/// the openness against the sound's own. Single-threaded with a seeded shuffle, so the same samples give the same
/// weights on every run.
/// </summary>
sealed class NetworkTrainer(int inputs, int hidden, int outputs, int seed)
{
    public readonly float[] Hidden = new float[hidden * (inputs + 1)];
    public readonly float[] Output = new float[outputs * (hidden + 1)];
    public readonly float[] Open = new float[hidden + 1];
    readonly float[] h = new float[hidden], p = new float[outputs];
    float open;

    public void Train(IReadOnlyList<float[]> x, IReadOnlyList<int> y, IReadOnlyList<float> weight, IReadOnlyList<float> openness, int epochs, int batch = 64, float rate = 1e-3f)
    {
        var random = new Random(seed);
        float InitWithin(int fanIn) => (float)(random.NextDouble() * 2 - 1) * MathF.Sqrt(3f / fanIn);
        for (int j = 0; j < hidden; j++) for (int i = 0; i < inputs; i++) Hidden[j * (inputs + 1) + i] = InitWithin(inputs);
        for (int k = 0; k < outputs; k++) for (int j = 0; j < hidden; j++) Output[k * (hidden + 1) + j] = InitWithin(hidden);
        for (int j = 0; j < hidden; j++) Open[j] = InitWithin(hidden);

        var parameters = new[] { Hidden, Output, Open };
        var gradient = parameters.Select(q => new float[q.Length]).ToArray();
        var first = parameters.Select(q => new float[q.Length]).ToArray();
        var second = parameters.Select(q => new float[q.Length]).ToArray();
        var dh = new float[hidden];
        var order = Enumerable.Range(0, x.Count).ToArray();
        int step = 0;
        for (int epoch = 0; epoch < epochs; epoch++)
        {
            random.Shuffle(order);
            for (int start = 0; start < order.Length; start += batch)
            {
                foreach (var g in gradient) Array.Clear(g);
                int n = Math.Min(batch, order.Length - start);
                for (int q = 0; q < n; q++)
                {
                    int s = order[start + q];
                    var input = x[s];
                    Forward(input);
                    Array.Clear(dh);
                    for (int k = 0; k < outputs; k++)
                    {
                        float dz = weight[s] * (p[k] - (k == y[s] ? 1f : 0f));
                        int row = k * (hidden + 1);
                        for (int j = 0; j < hidden; j++) { gradient[1][row + j] += dz * h[j]; dh[j] += dz * Output[row + j]; }
                        gradient[1][row + hidden] += dz;
                    }
                    float dOpen = open - openness[s];
                    for (int j = 0; j < hidden; j++) { gradient[2][j] += dOpen * h[j]; dh[j] += dOpen * Open[j]; }
                    gradient[2][hidden] += dOpen;
                    for (int j = 0; j < hidden; j++)
                    {
                        float dz = dh[j] * (1f - h[j] * h[j]);
                        int row = j * (inputs + 1);
                        for (int i = 0; i < inputs; i++) gradient[0][row + i] += dz * input[i];
                        gradient[0][row + inputs] += dz;
                    }
                }
                step++;
                float c1 = 1f - MathF.Pow(0.9f, step), c2 = 1f - MathF.Pow(0.999f, step);
                for (int m = 0; m < parameters.Length; m++)
                    for (int i = 0; i < parameters[m].Length; i++)
                    {
                        float g = gradient[m][i] / n;
                        first[m][i] = 0.9f * first[m][i] + 0.1f * g;
                        second[m][i] = 0.999f * second[m][i] + 0.001f * g * g;
                        parameters[m][i] -= rate * (first[m][i] / c1) / (MathF.Sqrt(second[m][i] / c2) + 1e-8f);
                    }
            }
        }
    }

    /// <summary>The likeliest output for one input.</summary>
    public int Predict(float[] input)
    {
        Forward(input);
        int best = 0;
        for (int k = 1; k < outputs; k++) if (p[k] > p[best]) best = k;
        return best;
    }

    void Forward(float[] input)
    {
        Network.Evaluate(Hidden, Output, input, h, p);
        for (int k = 0; k < outputs; k++) p[k] = MathF.Exp(p[k]);
        open = Network.Logistic(Open, h);
    }
}
