using System.Numerics;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// Trains the classifier's network (<see cref="Network"/>: one tanh hidden layer, softmax over the regions, and a
/// logistic openness unit) by mini-batch Adam, its step falling over the passes, on a weighted cross-entropy over the
/// regions plus three times the cross-entropy of the openness against the sound's own. Single-threaded with a seeded
/// shuffle, so the same samples give the same weights on every run.
/// </summary>
sealed class NetworkTrainer(int inputs, int hidden, int outputs, int seed)
{
    public readonly float[] Hidden = new float[hidden * (inputs + 1)];
    public readonly float[] Output = new float[outputs * (hidden + 1)];
    public readonly float[] Open = new float[hidden + 1];
    readonly float[] h = new float[hidden], p = new float[outputs];
    float open;

    public void Train(IReadOnlyList<float[]> x, IReadOnlyList<int> y, IReadOnlyList<float> weight, IReadOnlyList<float> openness, int epochs,
        int batch = 64, float rate = 1e-3f)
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
                        AddScaled(gradient[1].AsSpan(row, hidden), dz, h);
                        AddScaled(dh, dz, Output.AsSpan(row, hidden));
                        gradient[1][row + hidden] += dz;
                    }
                    float dOpen = OpenWeight * (open - openness[s]);
                    AddScaled(gradient[2].AsSpan(0, hidden), dOpen, h);
                    AddScaled(dh, dOpen, Open.AsSpan(0, hidden));
                    gradient[2][hidden] += dOpen;
                    for (int j = 0; j < hidden; j++)
                    {
                        float dz = dh[j] * (1f - h[j] * h[j]);
                        int row = j * (inputs + 1);
                        AddScaled(gradient[0].AsSpan(row, inputs), dz, input);
                        gradient[0][row + inputs] += dz;
                    }
                }
                step++;
                float c1 = 1f - MathF.Pow(0.9f, step), c2 = 1f - MathF.Pow(0.999f, step);
                float done = (epoch + start / (float)order.Length) / epochs;
                float at = rate * (1f - (1f - FinalRate) * done);
                for (int m = 0; m < parameters.Length; m++) Adam(parameters[m], gradient[m], first[m], second[m], 1f / n, at / c1, 1f / c2);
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

    // The step falls evenly to this share of the rate over the passes, so the last passes settle rather than wander.
    const float FinalRate = 0.05f;
    // The openness's cross-entropy counts three times: "mouthOpen" follows it alone, and the hidden units then serve it
    // better at no cost to the regions (validation: open corr +0.01 on every set).
    const float OpenWeight = 3f;

    void Forward(float[] input)
    {
        Network.Evaluate(Hidden, Output, input, h, p);
        for (int k = 0; k < outputs; k++) p[k] = MathF.Exp(p[k]);
        open = Network.Logistic(Open, h);
    }

    // y += a x, several values at a time: the backward pass is almost all of these.
    static void AddScaled(Span<float> y, float a, ReadOnlySpan<float> x)
    {
        int i = 0, width = Vector<float>.Count;
        var va = new Vector<float>(a);
        for (; i <= y.Length - width; i += width) (new Vector<float>(y[i..]) + va * new Vector<float>(x[i..])).CopyTo(y[i..]);
        for (; i < y.Length; i++) y[i] += a * x[i];
    }

    static void Adam(float[] w, float[] gradient, float[] first, float[] second, float scale, float stepRate, float secondScale)
    {
        int i = 0, width = Vector<float>.Count;
        var b1 = new Vector<float>(0.9f);
        var b2 = new Vector<float>(0.999f);
        for (; i <= w.Length - width; i += width)
        {
            var g = new Vector<float>(gradient, i) * scale;
            var m = b1 * new Vector<float>(first, i) + (Vector<float>.One - b1) * g;
            var v = b2 * new Vector<float>(second, i) + (Vector<float>.One - b2) * g * g;
            m.CopyTo(first, i);
            v.CopyTo(second, i);
            (new Vector<float>(w, i) - stepRate * m / (Vector.SquareRoot(v * secondScale) + new Vector<float>(1e-8f))).CopyTo(w, i);
        }
        for (; i < w.Length; i++)
        {
            float g = gradient[i] * scale;
            first[i] = 0.9f * first[i] + 0.1f * g;
            second[i] = 0.999f * second[i] + 0.001f * g * g;
            w[i] -= stepRate * first[i] / (MathF.Sqrt(second[i] * secondScale) + 1e-8f);
        }
    }
}
