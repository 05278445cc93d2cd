using System.Collections.Concurrent;
using Mirefen.Engine.Recording;
using Mirefen.Engine.Running;
using Mirefen.Logging;

namespace Mirefen.Engine.Assets;

/// <summary>
/// An operation that runs on a worker thread and completes on the main thread: the worker finishes its
/// part and queues the operation with the loop it was started in (<see cref="AsyncCompletions"/>); that
/// loop calls <see cref="CompletePending"/> once per frame, which runs the main-thread part, sets
/// <see cref="isDone"/> and raises <see cref="completed"/>. Progress may be read at any time.
/// </summary>
public abstract class AsyncOperation
{
    private volatile float _progress;
    private AsyncCompletions? _completions;

    /// <summary>True on the main thread once the operation has completed (from the frame it completed in).</summary>
    public bool isDone { get; private set; }

    /// <summary>0..1; the worker raises it as it goes; 1 once done.</summary>
    public float progress => isDone ? 1f : _progress;

    public event Action<AsyncOperation>? completed;

    /// <summary>Operations of the current loop started and not yet completed on the main thread.</summary>
    public static int InFlight => RunState.Current.AsyncCompletions.InFlight;

    /// <summary>Operations of the current loop whose worker part has finished, waiting for the main thread's completion point.</summary>
    public static int WaitingForCompletion => RunState.Current.AsyncCompletions.Waiting;

    protected void SetProgress(float value) => _progress = value;

    /// <summary>Runs <see cref="RunOnWorker"/> on the thread pool; any exception there becomes a failed completion.</summary>
    protected void StartOnWorker()
    {
        _completions = RunState.Current.AsyncCompletions;
        _completions.Started(this);
        ThreadPool.UnsafeQueueUserWorkItem(static op =>
        {
            try
            {
                op.RunOnWorker();
            }
            catch (Exception e)
            {
                op.WorkerError = e;
            }
            op._completions!.Finished(op);
        }, this, preferLocal: false);
    }

    /// <summary>Completes an operation that needs no worker (a missing file) at the next completion point.</summary>
    protected void CompleteWithoutWorker()
    {
        _completions = RunState.Current.AsyncCompletions;
        _completions.Started(this);
        _completions.Finished(this);
    }

    protected Exception? WorkerError { get; private set; }

    /// <summary>The operation's number in its run, in the order operations started (what a recording names).</summary>
    internal int Number { get; set; }

    /// <summary>The worker's part: file reading and decoding. Must not touch main-thread state.</summary>
    protected abstract void RunOnWorker();

    /// <summary>The main thread's part, before <see cref="isDone"/> is set.</summary>
    protected abstract void CompleteOnMain();

    /// <summary>Completes every operation of the current loop whose worker part has finished. Main thread.</summary>
    public static int CompletePending() => RunState.Current.AsyncCompletions.CompletePending();

    /// <summary>Waits (blocking) until every operation started in the current loop has completed; tests and tools only.</summary>
    public static void CompleteAllBlocking(TimeSpan? timeout = null) => RunState.Current.AsyncCompletions.CompleteAllBlocking(timeout);

    /// <summary>The main thread's completion of one operation: its own part, then done, then the event.</summary>
    internal void Complete()
    {
        try
        {
            CompleteOnMain();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        isDone = true;
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>
/// One loop's asynchronous operations (<c>run.AsyncCompletions</c>): how many are in flight, and those whose
/// worker part has finished, completed by the loop once per frame.
/// </summary>
public sealed class AsyncCompletions
{
    private readonly ConcurrentQueue<AsyncOperation> _workerDone = new();
    private int _inFlight;

    /// <summary>Operations started and not yet completed on the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Operations whose worker part has finished, waiting for the main thread's completion point.</summary>
    public int Waiting => _workerDone.Count;

    private Recording.RunRecording? _recording;
    private readonly Dictionary<int, AsyncOperation> _replayDone = [];

    internal void Started(AsyncOperation op)
    {
        Interlocked.Increment(ref _inFlight);
        _recording ??= RunState.Current.Recording;
        op.Number = _recording.NextOperation++;
    }

    /// <summary>From any thread: the operation's worker part is over.</summary>
    internal void Finished(AsyncOperation op) => _workerDone.Enqueue(op);

    /// <summary>Completes every operation whose worker part has finished. Main thread; called by the frame loop.</summary>
    public int CompletePending()
    {
        if (_recording?.Replay is { } replay) return CompleteRecorded(replay);
        var recorder = _recording?.Recorder;
        var count = 0;
        while (_workerDone.TryDequeue(out var op))
        {
            Interlocked.Decrement(ref _inFlight);
            count++;
            recorder?.Numbered(Recording.RecordKind.AssetCompleted, op.Number);
            op.Complete();
        }
        return count;
    }

    /// <summary>
    /// Replay: completes the operations the recorded run completed in this frame, in its order, waiting for
    /// their workers where they are slower this time; the others wait for their recorded frame.
    /// </summary>
    private int CompleteRecorded(Recording.SessionReplay replay)
    {
        var count = 0;
        while (replay.TakeNextNumbered(Recording.RecordKind.AssetCompleted, out var number))
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            AsyncOperation? op;
            while (!_replayDone.Remove(number, out op))
            {
                if (_workerDone.TryDequeue(out var done)) _replayDone[done.Number] = done;
                else if (DateTime.UtcNow > deadline) break;
                else Thread.Sleep(1);
            }
            if (op is null)
            {
                replay.Fail($"asynchronous operation {number} completed in the recording; the replay has no such operation finished");
                return count;
            }
            Interlocked.Decrement(ref _inFlight);
            count++;
            op.Complete();
        }
        return count;
    }

    /// <summary>Waits (blocking) until every started operation has completed; tests and tools only.</summary>
    public void CompleteAllBlocking(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        while (InFlight > 0 && DateTime.UtcNow < deadline)
        {
            if (CompletePending() == 0) Thread.Sleep(1);
        }
    }
}

/// <summary>A run's asynchronous operations, reached as <c>run.AsyncCompletions</c>.</summary>
public static class RunStateAsyncCompletions
{
    extension(RunState run)
    {
        public AsyncCompletions AsyncCompletions => run.Part<AsyncCompletions>();
    }
}

/// <summary>The asynchronous open of a bundle file.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string _path;
    private AssetBundle? _opened;

    internal AssetBundleCreateRequest(string path, bool start)
    {
        _path = path;
        if (start) StartOnWorker();
        else CompleteWithoutWorker();
    }

    private AssetBundleCreateRequest() => _path = "";

    /// <summary>A request driven by hand (tests, tools): its progress is set and it is completed explicitly.</summary>
    public static AssetBundleCreateRequest CreateByHand() => new();

    public void SetProgressByHand(float value) => SetProgress(value);

    /// <summary>Completes at the next completion point with <paramref name="bundle"/> (null: the open failed).</summary>
    public void CompleteByHand(AssetBundle? bundle)
    {
        _opened = bundle;
        _byHand = true;
        CompleteWithoutWorker();
    }

    private bool _byHand;

    /// <summary>The opened bundle once done; null when it could not be opened.</summary>
    public AssetBundle? assetBundle { get; private set; }

    protected override void RunOnWorker()
    {
        SetProgress(0.1f);
        _opened = AssetBundle.OpenCore(_path, out var reason);
        if (_opened is null) WorkerFailure = reason;
        SetProgress(0.9f);
    }

    private string? WorkerFailure { get; set; }

    protected override void CompleteOnMain()
    {
        if (_opened is null)
        {
            if (!_byHand) AssetBundle.LogOpenFailure(_path, WorkerFailure ?? WorkerError?.Message ?? "file not found");
            return;
        }
        if (!_byHand) AssetBundle.Register(_opened);
        assetBundle = _opened;
    }
}

/// <summary>The asynchronous load of one asset from an open bundle: bytes read and decoded on a worker.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly string _name;
    private readonly Type _type;
    private AssetBundle.Decoded _decoded;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
        StartOnWorker();
    }

    private AssetBundleRequest()
    {
        _bundle = null!;
        _name = "";
        _type = typeof(Asset);
        _byHand = true;
    }

    private readonly bool _byHand;
    private Asset? _handAsset;

    /// <summary>A request driven by hand (tests, tools).</summary>
    public static AssetBundleRequest CreateByHand() => new();

    public void SetProgressByHand(float value) => SetProgress(value);

    public void CompleteByHand(Asset? loaded)
    {
        _handAsset = loaded;
        CompleteWithoutWorker();
    }

    /// <summary>The loaded asset once done; null when the bundle holds no such asset of that type.</summary>
    public Asset? asset { get; private set; }

    protected override void RunOnWorker()
    {
        SetProgress(0.1f);
        _decoded = _bundle.ReadAndDecode(_name, _type);
        SetProgress(0.9f);
    }

    protected override void CompleteOnMain()
    {
        if (_byHand)
        {
            asset = _handAsset;
            return;
        }
        if (WorkerError is not null) Log.Warning($"Asset '{_name}' of bundle '{_bundle.name}' failed to load: {WorkerError.Message}");
        asset = _bundle.Adopt(_decoded, _type);
    }
}
