/*
 * Holds the finished keys of one animation, sorted by time, as ClipBuilder fills them in, and can
 * read a blendshape track between its keys.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>A named animation: rotation keys per bone and weight keys (0..1) per blendshape index.</summary>
sealed class Clip
{
    public Clip(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    public float Duration { get; }
    public SortedDictionary<string, SortedDictionary<float, Quaternion>> Rotations { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<int, SortedDictionary<float, float>> Morphs { get; } = new();

    /// <summary>
    /// Interpolates linearly between the keys around t and holds the first and last values outside
    /// them. An empty track gives 0; keys (0, 0) and (1, 0.8) give 0.4 at t = 0.5.
    /// </summary>
    public static float Sample(SortedDictionary<float, float> keys, float t)
    {
        float prevT = 0, prevV = 0;
        bool first = true;
        foreach (var (kt, kv) in keys)
        {
            if (kt >= t)
            {
                if (first) return kv;
                return prevV + (kv - prevV) * (t - prevT) / Math.Max(1e-6f, kt - prevT);
            }
            prevT = kt; prevV = kv; first = false;
        }
        return prevV;
    }
}
