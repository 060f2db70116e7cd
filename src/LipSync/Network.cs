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
        Affine(hiddenWeights, input, hidden);
        Tanh(hidden);
        Affine(outputWeights, hidden, logp);
        float top = float.NegativeInfinity;
        for (int g = 0; g < logp.Length; g++) top = MathF.Max(top, logp[g]);
        float sum = 0f;
        for (int g = 0; g < logp.Length; g++) sum += MathF.Exp(logp[g] - top);
        float log = top + MathF.Log(sum);
        for (int g = 0; g < logp.Length; g++) logp[g] -= log;
    }

    // result[j] = bias of row j + row j . x, rows of x.Length + 1 weights. Four rows share each load of x and keep
    // four sums apart, so the multiply-adds do not wait on one another.
    static void Affine(ReadOnlySpan<float> weights, ReadOnlySpan<float> x, Span<float> result)
    {
        int n = x.Length, stride = n + 1, width = Vector<float>.Count, j = 0;
        int whole = n - n % width;
        for (; j + 4 <= result.Length; j += 4)
        {
            var w0 = weights.Slice(j * stride, stride);
            var w1 = weights.Slice((j + 1) * stride, stride);
            var w2 = weights.Slice((j + 2) * stride, stride);
            var w3 = weights.Slice((j + 3) * stride, stride);
            Vector<float> s0 = default, s1 = default, s2 = default, s3 = default;
            for (int i = 0; i < whole; i += width)
            {
                var v = new Vector<float>(x[i..]);
                s0 = Vector.FusedMultiplyAdd(new Vector<float>(w0[i..]), v, s0);
                s1 = Vector.FusedMultiplyAdd(new Vector<float>(w1[i..]), v, s1);
                s2 = Vector.FusedMultiplyAdd(new Vector<float>(w2[i..]), v, s2);
                s3 = Vector.FusedMultiplyAdd(new Vector<float>(w3[i..]), v, s3);
            }
            float r0 = w0[n] + Vector.Sum(s0), r1 = w1[n] + Vector.Sum(s1), r2 = w2[n] + Vector.Sum(s2), r3 = w3[n] + Vector.Sum(s3);
            for (int i = whole; i < n; i++) { r0 += w0[i] * x[i]; r1 += w1[i] * x[i]; r2 += w2[i] * x[i]; r3 += w3[i] * x[i]; }
            result[j] = r0; result[j + 1] = r1; result[j + 2] = r2; result[j + 3] = r3;
        }
        for (; j < result.Length; j++) result[j] = weights[j * stride + n] + Dot(weights.Slice(j * stride, n), x);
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
