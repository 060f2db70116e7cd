namespace Engine;

/// <summary>Components taking part in one pass. Removal during a pass leaves a hole that is compacted afterwards.</summary>
internal sealed class ComponentList
{
    private readonly List<Component?> _items = new();
    private bool _holes;

    public int Count => _items.Count;
    public Component? this[int i] => _items[i];

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0) return;
        _items[i] = null;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        _items.RemoveAll(c => c is null);
        _holes = false;
    }
}
