namespace Mirefen.Engine.Core;

/// <summary>Work made of independent pieces, run by <see cref="FrameWorkers"/>: piece i touches only what is its own.</summary>
internal interface IFrameWork
{
    void Run(int index);
}

/// <summary>
/// A few threads kept for the frame's pure number work (the vertex loops of CPU skinning, say), which the
/// calling thread shares: <see cref="For"/> hands out the pieces and returns when all are done. Nothing is
/// allocated per call. The pieces must not read the running loop's state (time, settings): that belongs to
/// the loop's own thread, so the caller reads it first. Used by one loop at a time; a second caller, or a
/// call from inside a piece, simply runs its pieces itself.
/// </summary>
internal sealed class FrameWorkers
{
    /// <summary>Below this many pieces the work runs on the calling thread: waking the workers would cost more.</summary>
    public const int SmallWork = 16;

    public static FrameWorkers Shared { get; } = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 7));

    private readonly int _threads;
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _go = new(0);
    private readonly ManualResetEventSlim _done = new(false);
    private bool _started;
    private IFrameWork? _work;
    private int _count;
    private int _next;
    private int _running;
    private Exception? _failure;

    private FrameWorkers(int threads) => _threads = threads;

    /// <summary>Runs work.Run(i) for every i in [0, count), spread over the workers and this thread.</summary>
    public void For(int count, IFrameWork work)
    {
        if (count <= 0) return;
        if (_threads == 0 || count < SmallWork || !_gate.TryEnter())
        {
            for (var i = 0; i < count; i++) work.Run(i);
            return;
        }
        try
        {
            if (!_started) Start();
            _work = work;
            _count = count;
            _next = 0;
            _failure = null;
            var helpers = Math.Min(_threads, count - 1);
            _running = helpers + 1;
            _done.Reset();
            _go.Release(helpers);
            Drain();
            _done.Wait();
            _work = null;
            if (_failure is { } failure) throw new AggregateException("a piece of parallel frame work failed", failure);
        }
        finally
        {
            _gate.Exit();
        }
    }

    private void Start()
    {
        _started = true;
        for (var t = 0; t < _threads; t++)
        {
            new Thread(WorkerLoop) { IsBackground = true, Name = $"Frame worker {t + 1}" }.Start();
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            _go.Wait();
            Drain();
        }
    }

    /// <summary>Takes pieces until none are left; the last one out says the work is done.</summary>
    private void Drain()
    {
        var work = _work!;
        try
        {
            for (var i = Interlocked.Increment(ref _next) - 1; i < _count; i = Interlocked.Increment(ref _next) - 1) work.Run(i);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _failure, e, null);
            // The rest is not worth doing: let every taker stop.
            Volatile.Write(ref _next, int.MaxValue / 2);
        }
        if (Interlocked.Decrement(ref _running) == 0) _done.Set();
    }
}
