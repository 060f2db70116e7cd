namespace Engine.Audio;

/// <summary>
/// A gain curve over distance in world units: keys joined by straight lines, held flat before the first
/// key and after the last. An empty curve is 1 everywhere.
/// </summary>
public sealed class RolloffCurve
{
    /// <summary>In increasing distance; <see cref="AddKey"/> keeps that order.</summary>
    public List<RolloffKey> keys = new();

    public RolloffCurve()
    {
    }

    public RolloffCurve(params (float Distance, float Gain)[] points)
    {
        foreach ((float distance, float gain) in points)
            AddKey(distance, gain);
    }

    /// <summary>Adds a key, replacing one at the same distance.</summary>
    public void AddKey(float distance, float gain)
    {
        var key = new RolloffKey { distance = distance, gain = gain };
        int index = keys.FindIndex(k => k.distance >= distance);
        if (index < 0)
            keys.Add(key);
        else if (keys[index].distance == distance)
            keys[index] = key;
        else
            keys.Insert(index, key);
    }

    public float Evaluate(float distance)
    {
        if (keys.Count == 0)
            return 1f;
        if (distance <= keys[0].distance)
            return keys[0].gain;
        for (int i = 1; i < keys.Count; i++)
        {
            RolloffKey next = keys[i];
            if (distance <= next.distance)
            {
                RolloffKey previous = keys[i - 1];
                return previous.gain + (next.gain - previous.gain) * (distance - previous.distance) / (next.distance - previous.distance);
            }
        }
        return keys[^1].gain;
    }
}

public struct RolloffKey
{
    public float distance;
    public float gain;
}
