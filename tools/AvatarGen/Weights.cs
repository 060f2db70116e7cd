/*
 * Sums weights per joint through chained Add calls; Build then rescales the four largest to total
 * 1.
 */
namespace AvatarGen;

/// <summary>Accumulates joint influences and keeps the four strongest, normalised.</summary>
sealed class Weights
{
    readonly Dictionary<int, float> _w = new();

    public Weights Add(int joint, float weight)
    {
        if (weight <= 0) return this;
        _w[joint] = _w.GetValueOrDefault(joint) + weight;
        return this;
    }

    public SkinWeights Build()
    {
        // Ties go to the lower joint index, which keeps the result independent of dictionary
        // order.
        var top = _w.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Take(4).ToArray();
        // Unused slots become joint 0 with weight 0, so an empty set never divides by this sum.
        float sum = top.Sum(kv => kv.Value);
        (int j, float w) At(int i) => i < top.Length ? (top[i].Key, top[i].Value / sum) : (0, 0);
        var (j0, w0) = At(0); var (j1, w1) = At(1); var (j2, w2) = At(2); var (j3, w3) = At(3);
        return new SkinWeights(j0, w0, j1, w1, j2, w2, j3, w3);
    }
}
