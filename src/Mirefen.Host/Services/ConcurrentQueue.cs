namespace Mirefen.Host.Services;

/// <summary>
/// A first-in, first-out queue guarded by one private lock. <see cref="Dequeue"/> never waits: on an empty
/// queue it returns the element type's empty value.
/// </summary>
public sealed class ConcurrentQueue<T>
{
    private readonly object _gate = new();
    private readonly Queue<T> _items = new();

    public int Count
    {
        get
        {
            lock (_gate) return _items.Count;
        }
    }

    public void Enqueue(T item)
    {
        lock (_gate) _items.Enqueue(item);
    }

    public T? Dequeue()
    {
        lock (_gate) return _items.TryDequeue(out var item) ? item : default;
    }
}
