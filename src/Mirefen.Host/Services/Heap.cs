namespace Mirefen.Host.Services;

/// <summary>Orders heap elements: a negative result puts the first argument above the second. Never 0.</summary>
public interface IHeapComparator<in T>
{
    int Compare(T x, T y);
}

/// <summary>Smallest on top; an equal newcomer stays below.</summary>
public readonly struct MinHeapComparator : IHeapComparator<int>
{
    public int Compare(int x, int y) => x < y ? -1 : 1;
}

/// <summary>Largest on top; an equal newcomer rises above.</summary>
public readonly struct MaxHeapComparator : IHeapComparator<int>
{
    public int Compare(int x, int y) => x < y ? 1 : -1;
}

/// <summary>
/// An array-backed binary heap. The comparator is a struct type parameter so its calls are direct; the
/// array only grows (doubling) and <see cref="Clear"/> keeps it, so refilling allocates nothing.
/// </summary>
public sealed class Heap<T, TComparator> where TComparator : struct, IHeapComparator<T>
{
    public const int DEFAULT_CAPACITY = 16;

    private readonly TComparator comparator;

    public Heap(TComparator comparator = default)
    {
        this.comparator = comparator;
        Data = new T[DEFAULT_CAPACITY];
    }

    public T[] Data { get; private set; }

    public int HeapSize { get; private set; }

    public int size => HeapSize;

    public bool IsEmpty => HeapSize == 0;

    public T this[int position] => Data[position];

    public void Push(T value)
    {
        if (HeapSize == Data.Length)
        {
            var grown = new T[Data.Length * 2];
            Array.Copy(Data, grown, HeapSize);
            Data = grown;
        }
        var hole = HeapSize;
        while (hole > 0)
        {
            var parent = (hole - 1) / 2;
            if (comparator.Compare(value, Data[parent]) >= 0) break;
            Data[hole] = Data[parent];
            hole = parent;
        }
        Data[hole] = value;
        HeapSize++;
    }

    /// <summary>Removes and returns the top. The heap must not be empty (callers test <see cref="size"/>).</summary>
    public T pop()
    {
        if (HeapSize == 0) throw new InvalidOperationException("pop from an empty heap");
        var top = Data[0];
        var last = HeapSize - 1;
        var placing = Data[last];
        var hole = 0;
        while (2 * hole + 1 < last)
        {
            var child = 2 * hole + 1;
            if (child + 1 < last && comparator.Compare(Data[child + 1], Data[child]) < 0) child++;
            if (comparator.Compare(placing, Data[child]) < 0) break;
            Data[hole] = Data[child];
            hole = child;
        }
        Data[hole] = placing;
        HeapSize--;
        return top;
    }

    /// <summary>The top without removing it. The heap must not be empty.</summary>
    public T peak()
    {
        if (HeapSize == 0) throw new InvalidOperationException("peak of an empty heap");
        return Data[0];
    }

    public void Clear() => HeapSize = 0;
}
