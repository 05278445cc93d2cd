namespace Mirefen.Engine.Recording;

/// <summary>
/// Writes a recorder's full buffers to its stream on a thread of its own, so that a frame never waits
/// for the disk: the recorder hands over the buffer it filled and goes on with the other one (two
/// buffers, made up front; handing over allocates nothing). A hand-over while the last write still runs
/// waits for it, which keeps the file in order.
/// </summary>
internal sealed class BackgroundWriter : IDisposable
{
    private readonly Stream _output;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _work = new(0, 1);
    private readonly SemaphoreSlim _idle = new(1, 1);
    private byte[] _writing;
    private int _count;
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
        _idle.Wait();
        var next = _writing;
        _writing = full;
        _count = count;
        _work.Release();
        return next;
    }

    /// <summary>Waits until what was handed over is in the stream (and the stream flushed).</summary>
    public void WaitIdle()
    {
        _idle.Wait();
        _idle.Release();
    }

    public void Dispose()
    {
        WaitIdle();
        _stopping = true;
        _work.Release();
        _thread.Join();
        _work.Dispose();
        _idle.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            _work.Wait();
            if (_stopping) return;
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
            _idle.Release();
        }
    }
}
