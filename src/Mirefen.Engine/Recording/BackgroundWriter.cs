namespace Mirefen.Engine.Recording;

/// <summary>
/// Writes a recorder's full buffers to its stream on a thread of its own, so that a frame never waits
/// for the disk: the recorder hands over the buffer it filled and goes on with the other one (two
/// buffers, made up front; handing over allocates nothing). A hand-over only publishes the buffer: the
/// writer looks for one every <see cref="PollInterval"/>, because waking a sleeping thread from the frame
/// (a kernel call, tens of microseconds on a busy machine) cost more than the whole second of records it
/// handed over. Only a hand-over while the last write still runs, a flush and the end wake it, and wait
/// for it, which keeps the file in order.
/// </summary>
internal sealed class BackgroundWriter : IDisposable
{
    /// <summary>How long a handed-over buffer may wait for the writer: small beside the recorder's second between hand-overs.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    private readonly Stream _output;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _idle = new(true);
    private byte[] _writing;
    private int _count;
    private volatile bool _pending;
    private volatile bool _stopping;

    public BackgroundWriter(Stream output, int bufferSize)
    {
        _output = output;
        _writing = new byte[bufferSize];
        _thread = new Thread(Run) { IsBackground = true, Name = "session recording writer" };
        _thread.Start();
    }

    /// <summary>The first write that failed (the disk full, the file gone), or null.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Hands over the first <paramref name="count"/> bytes of <paramref name="full"/>; returns the buffer to fill next.</summary>
    public byte[] HandOver(byte[] full, int count)
    {
        WaitIdle();
        var next = _writing;
        _writing = full;
        _count = count;
        _idle.Reset();
        _pending = true; // a volatile write: the writer that sees it sees the buffer and count too
        return next;
    }

    /// <summary>Waits until what was handed over is in the stream (and the stream flushed).</summary>
    public void WaitIdle()
    {
        if (_idle.IsSet) return;
        Hurry();
        _idle.Wait();
    }

    public void Dispose()
    {
        WaitIdle();
        _stopping = true;
        Hurry();
        _thread.Join();
        _wake.Dispose();
        _idle.Dispose();
    }

    private void Hurry()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    private void Run()
    {
        while (true)
        {
            if (!_pending) _wake.Wait(PollInterval);
            if (_pending)
            {
                _pending = false;
                try
                {
                    if (Failure is null)
                    {
                        _output.Write(_writing, 0, _count);
                        _output.Flush();
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
                {
                    Failure = e;
                }
                _idle.Set();
            }
            else if (_stopping) return;
        }
    }
}
