using System.Numerics;

namespace LipSync;

/// <summary>
/// The classifier's network: one layer of tanh units, then a softmax over the regions' scores and a logistic openness.
/// Each row of weights ends with its bias. The fitting tool trains through the same evaluation, so what it fits is what runs.
/// </summary>
static class Network
{
    /// <summary>
    /// Writes the hidden units' outputs into <paramref name="hidden"/> and the log probability of each output into
    /// <paramref name="logp"/>; their lengths give the layer sizes.
    /// </summary>
    public static void Evaluate(ReadOnlySpan<float> hiddenWeights, ReadOnlySpan<float> outputWeights, ReadOnlySpan<float> input,
        Span<float> hidden, Span<float> logp)
    {
        int n = input.Length, h = hidden.Length;
        for (int j = 0; j < h; j++)
        {
            int row = j * (n + 1);
            hidden[j] = hiddenWeights[row + n] + Dot(hiddenWeights.Slice(row, n), input);
        }
        Tanh(hidden);
        float top = float.NegativeInfinity;
        for (int g = 0; g < logp.Length; g++)
        {
            int row = g * (h + 1);
            logp[g] = outputWeights[row + h] + Dot(outputWeights.Slice(row, h), hidden);
            top = MathF.Max(top, logp[g]);
        }
        float sum = 0f;
        for (int g = 0; g < logp.Length; g++) sum += MathF.Exp(logp[g] - top);
        float log = top + MathF.Log(sum);
        for (int g = 0; g < logp.Length; g++) logp[g] -= log;
    }

    /// <summary>A logistic unit on the hidden outputs: weights, then the bias.</summary>
    public static float Logistic(ReadOnlySpan<float> weights, ReadOnlySpan<float> hidden)
    {
        int h = hidden.Length;
        return 1f / (1f + MathF.Exp(-(weights[h] + Dot(weights[..h], hidden))));
    }

    // tanh(x) = 1 - 2 / (e^2x + 1), several units at a time; the input is clamped where tanh is 1 to float precision.
    static void Tanh(Span<float> x)
    {
        int i = 0, width = Vector<float>.Count;
        var one = Vector<float>.One;
        var limit = new Vector<float>(10f);
        for (; i <= x.Length - width; i += width)
        {
            var v = Vector.Min(Vector.Max(new Vector<float>(x[i..]), -limit), limit);
            (one - new Vector<float>(2f) / (Vector.Exp(v + v) + one)).CopyTo(x[i..]);
        }
        for (; i < x.Length; i++) x[i] = MathF.Tanh(x[i]);
    }

    static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int i = 0, width = Vector<float>.Count;
        var sum = Vector<float>.Zero;
        for (; i <= a.Length - width; i += width) sum += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        float s = Vector.Sum(sum);
        for (; i < a.Length; i++) s += a[i] * b[i];
        return s;
    }
}
