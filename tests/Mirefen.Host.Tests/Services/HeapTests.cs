using CsCheck;
using Mirefen.Host.Services;

namespace Mirefen.Host.Tests.Services;

public class HeapTests
{
    private static List<int> Drain<TC>(Heap<int, TC> heap) where TC : struct, IHeapComparator<int>
    {
        var popped = new List<int>();
        while (!heap.IsEmpty) popped.Add(heap.pop());
        return popped;
    }

    [Theory]
    [InlineData(new[] { 5, 1, 4 })]
    [InlineData(new[] { 3, 3, 3, 1, 3 })]
    [InlineData(new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, -1, -2, -3, -4, -5, -6, -7 })]
    public void Min_and_max_heaps_pop_in_order(int[] values)
    {
        var min = new Heap<int, MinHeapComparator>();
        var max = new Heap<int, MaxHeapComparator>();
        foreach (var v in values)
        {
            min.Push(v);
            max.Push(v);
        }
        Assert.Equal(values.Length, min.size);
        Assert.Equal(values.Min(), min.peak());
        Assert.Equal(values.Max(), max.peak());
        Assert.Equal(values.Order(), Drain(min));
        Assert.Equal(values.OrderDescending(), Drain(max));
    }

    [Fact]
    public void The_array_doubles_past_its_capacity_and_clear_keeps_it()
    {
        var heap = new Heap<int, MinHeapComparator>();
        Assert.Equal(Heap<int, MinHeapComparator>.DEFAULT_CAPACITY, heap.Data.Length);
        for (var i = 17; i > 0; i--) heap.Push(i);
        Assert.Equal(32, heap.Data.Length);
        var grown = heap.Data;
        heap.pop();
        Assert.Equal(16, heap.size);
        heap.Clear();
        Assert.Equal(0, heap.size);
        for (var i = 0; i < 32; i++) heap.Push(i);
        Assert.Same(grown, heap.Data);
        Assert.Equal(0, heap[0]);
    }

    [Fact]
    public void Popping_an_empty_heap_is_an_error_not_a_stale_value()
    {
        var heap = new Heap<int, MaxHeapComparator>();
        heap.Push(1);
        heap.pop();
        Assert.Throws<InvalidOperationException>(() => heap.pop());
        Assert.Throws<InvalidOperationException>(() => heap.peak());
    }

    [Fact]
    public void Any_sequence_of_pushes_pops_sorted()
    {
        Gen.Int[-1000, 1000].Array[0, 300].Sample(values =>
        {
            var heap = new Heap<int, MinHeapComparator>();
            foreach (var v in values) heap.Push(v);
            return Drain(heap).SequenceEqual(values.Order());
        });
    }
}
