namespace Mirefen.Engine.Core;

/// <summary>
/// The components that take one kind of hook, in attachment order. Removal leaves a hole that is
/// compacted at the end of the frame, so walking it by index is safe while hooks add or destroy components.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] _items = new Component?[64];
    private bool _hasHoles;

    public int Count { get; private set; }

    public Component?[] Items => _items;

    public void Add(Component component)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = component;
    }

    public void Remove(Component component)
    {
        var index = Array.IndexOf(_items, component, 0, Count);
        if (index < 0) return;
        _items[index] = null;
        _hasHoles = true;
    }

    public void Compact()
    {
        if (!_hasHoles) return;
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            if (_items[read] is { } item) _items[write++] = item;
        }
        Array.Clear(_items, write, Count - write);
        Count = write;
        _hasHoles = false;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        _hasHoles = false;
    }
}
