using System.Text.Json.Serialization;

namespace LipSync;

/// <summary>A face's blendshape index for each slot of its template (-1 = the face lacks that shape), and of "mouthOpen".</summary>
public sealed class VisemeIndexSet
{
    [JsonInclude] public int[] slots = [];
    [JsonInclude] public int mouthOpen = -1;

    public VisemeIndexSet() { }

    /// <summary>Every slot of the template unassigned.</summary>
    public VisemeIndexSet(ShapeTemplate template) => slots = Enumerable.Repeat(-1, ShapeTemplates.SlotCount(template)).ToArray();

    public bool IsAssigned(int slot) => SlotIndex(slot) >= 0;

    /// <summary>The slot's blendshape index, -1 when unassigned or out of range.</summary>
    public int SlotIndex(int slot) => slots is not null && (uint)slot < (uint)slots.Length ? slots[slot] : -1;

    public int MouthOpenIndex => mouthOpen;
    public bool IsMouthOpenAssigned => mouthOpen >= 0;
    public bool AnyVisemeAssigned => slots is not null && slots.Any(s => s >= 0);
    public bool AnyAssigned => AnyVisemeAssigned || IsMouthOpenAssigned;
}
