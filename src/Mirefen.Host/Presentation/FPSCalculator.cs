using Mirefen.Host.Kernel;
using Mirefen.Host.Services;

namespace Mirefen.Host.Presentation;

/// <summary>
/// A running median of the frame rate over windows of 200 frames, kept in two heaps (lower half in a
/// max-heap, upper half in a min-heap) with the current median between them.
/// </summary>
public sealed class FPSCalculator : Singleton<FPSCalculator>
{
    private const int Window = 200;
    private const double RateTolerance = 1e-3;

    private readonly Heap<int, MinHeapComparator> _minHeap = new();
    private readonly Heap<int, MaxHeapComparator> _maxHeap = new();
    private int _fpsMeasureInterval;
    private int _currentMediumFps;

    /// <summary>Median frame rate of the last completed window; 0 until one completes.</summary>
    public int MediumFps { get; private set; }

    /// <summary>Adds one frame of <paramref name="frameSeconds"/>. A frame of no length carries no rate and is skipped.</summary>
    public void Tick(float frameSeconds)
    {
        if (!(frameSeconds > 0)) return;
        // A 60 Hz frame is 1/60 s rounded to a float, whose rate is a hair under 60: floored bare, it would read 59.
        var sample = (int)Math.Floor(1.0 / frameSeconds + RateTolerance);
        if (sample < _currentMediumFps)
        {
            _maxHeap.Push(sample);
            if (_maxHeap.size > _minHeap.size + 1)
            {
                _minHeap.Push(_currentMediumFps);
                _currentMediumFps = _maxHeap.pop();
            }
        }
        else
        {
            _minHeap.Push(sample);
            if (_minHeap.size > _maxHeap.size + 1)
            {
                _maxHeap.Push(_currentMediumFps);
                _currentMediumFps = _minHeap.pop();
            }
        }
        _fpsMeasureInterval++;
        if (_fpsMeasureInterval < Window) return;
        MediumFps = _currentMediumFps;
        _minHeap.Clear();
        _maxHeap.Clear();
        _currentMediumFps = 0;
        _fpsMeasureInterval = 0;
    }
}
