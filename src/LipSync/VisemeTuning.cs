using System.Text.Json.Serialization;

namespace LipSync;

/// <summary>One multiplier per slot of the face's template; a slot without an entry keeps the analyser's weight (1).</summary>
public sealed class VisemeTuning
{
    [JsonInclude] public float[] weights = [];

    public float Weight(int slot) => weights is not null && (uint)slot < (uint)weights.Length ? weights[slot] : 1f;
}
