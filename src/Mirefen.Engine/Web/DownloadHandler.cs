using System.Text;

namespace Mirefen.Engine.Web;

/// <summary>
/// Receives the body of a web request. The engine calls it on the main thread, from the frame loop: once
/// when the response length is known, once per received block, and once when the body is complete.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The request this handler serves; set when it is attached.</summary>
    public WebRequest? webRequest { get; internal set; }

    /// <summary>The body kept in memory, or null for handlers that keep nothing.</summary>
    public byte[]? data => GetData();

    /// <summary>The body as UTF-8 text, or null for handlers that keep nothing.</summary>
    public string? text => GetText();

    /// <summary>Size of one received block: the largest block <see cref="ReceiveData"/> is given.</summary>
    protected internal virtual int BlockSize => 64 * 1024;

    /// <summary>The response headers have arrived; <paramref name="contentLength"/> is 0 when the server gave none.</summary>
    protected internal virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>One block of the body. Returning false stops the transfer.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The whole body has arrived.</summary>
    protected internal virtual void CompleteContent() { }

    protected internal virtual float GetProgress() => 0f;

    protected internal virtual byte[]? GetData() => null;

    protected internal virtual string? GetText()
    {
        var bytes = GetData();
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>Keeps the whole body in memory (small answers: version queries, reports).</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream _body = new();
    private long _expected;

    protected internal override void ReceiveContentLength(long contentLength) => _expected = contentLength;

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        _body.Write(data, 0, dataLength);
        return true;
    }

    protected internal override float GetProgress() => _expected <= 0 ? 0f : (float)_body.Length / _expected;

    protected internal override byte[]? GetData() => _body.ToArray();
}

/// <summary>
/// Base of program-written handlers. The preallocated buffer fixes the block size: a received block is
/// never larger than it, so a handler that writes blocks straight to a file holds little in memory.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    private readonly int _blockSize;

    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("the receive buffer cannot be empty", nameof(preallocatedBuffer));
        _blockSize = preallocatedBuffer.Length;
    }

    protected internal override int BlockSize => _blockSize;
}
