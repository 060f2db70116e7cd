namespace Engine.Audio;

/// <summary>
/// A gain curve over distance in world units: keys joined by straight lines, held flat before the first
/// key and after the last. An empty curve is 1 everywhere.
/// </summary>
public sealed class RolloffCurve
{
    private readonly List<(float Distance, float Gain)> _keys = new();

    public RolloffCurve()
    {
    }

    public RolloffCurve(params (float Distance, float Gain)[] keys)
    {
        foreach ((float distance, float gain) in keys)
            AddKey(distance, gain);
    }

    public int KeyCount => _keys.Count;

    /// <summary>Adds a key, replacing one at the same distance.</summary>
    public void AddKey(float distance, float gain)
    {
        int index = _keys.FindIndex(k => k.Distance >= distance);
        if (index < 0)
            _keys.Add((distance, gain));
        else if (_keys[index].Distance == distance)
            _keys[index] = (distance, gain);
        else
            _keys.Insert(index, (distance, gain));
    }

    public float Evaluate(float distance)
    {
        if (_keys.Count == 0)
            return 1f;
        if (distance <= _keys[0].Distance)
            return _keys[0].Gain;
        for (int i = 1; i < _keys.Count; i++)
        {
            (float d1, float g1) = _keys[i];
            if (distance <= d1)
            {
                (float d0, float g0) = _keys[i - 1];
                return g0 + (g1 - g0) * (distance - d0) / (d1 - d0);
            }
        }
        return _keys[^1].Gain;
    }
}
