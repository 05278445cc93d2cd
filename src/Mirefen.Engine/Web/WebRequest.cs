using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Mirefen.Engine.Recording;
using Mirefen.Engine.Routines;
using Mirefen.Engine.Running;
using Mirefen.Logging;

namespace Mirefen.Engine.Web;

/// <summary>
/// One HTTP exchange. Made and sent on the main thread; the transfer runs on the network threads and
/// its results reach the download handler through the frame loop's pump. A routine can yield it and
/// resumes once it is done. Release it with <see cref="Dispose"/>.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    public const string AbortedError = "Request aborted";
    public const string TimeoutError = "Request timeout";
    public const string RejectedError = "Received data rejected by the download handler";
    public const string NotSentInReplayError = "Request not sent: the run replays a recording";

    /// <summary>Blocks the network thread may read ahead of the main thread.</summary>
    private const int ReadAhead = 4;

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly ConcurrentQueue<TransferEvent> _events = new();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cancel;
    private SemaphoreSlim? _freeBlocks;
    private byte[][]? _blocks;
    private bool _sent;
    private volatile bool _aborted;
    private volatile bool _handlerStopped;
    private double _elapsed;
    private Recording.RunRecording? _recording;
    private int _number;
    private Recording.PackageBodyMatch? _packageBody; // recording: the package file the answer's body has matched so far
    private Recording.PackageFileReader? _packageReader; // replay: where recorded ranges of a package file are read

    public WebRequest(string url, string method = "GET")
    {
        this.url = url;
        this.method = method;
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var request = new WebRequest(url, "POST") { uploadData = body, uploadContentType = contentType };
        return request;
    }

    public string url { get; set; }

    /// <summary>
    /// Whether the answer is part of the session a recording keeps (true). The host's own reports (crash
    /// reports and their recordings) are not: a recording leaves them out, and a replay does not send them.
    /// </summary>
    public bool partOfSession { get; set; } = true;

    public string method { get; set; }

    /// <summary>
    /// Seconds before the request gives up with <see cref="TimeoutError"/>; 0 waits for ever. Counted in
    /// the frame loop's clock time, so a test on a stepped clock times a request out without waiting.
    /// </summary>
    public int timeout { get; set; }

    /// <summary>
    /// Seconds without a byte from the server (while waiting for the answer or for the next body bytes)
    /// after which the request gives up with <see cref="TimeoutError"/>; 0 waits for ever. Time the main
    /// thread takes to consume what arrived does not count.
    /// </summary>
    public double stallTimeout { get; set; }

    /// <summary>The body sent with the request (POST), or null.</summary>
    public byte[]? uploadData { get; set; }

    public string uploadContentType { get; set; } = "application/octet-stream";

    /// <summary>Receives the body; a buffer handler is made when none is given.</summary>
    public DownloadHandler? downloadHandler { get; set; }

    public WebRequestResult result { get; private set; }

    /// <summary>The HTTP status, 0 until the headers have arrived (and when none ever did).</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed, or null.</summary>
    public string? error { get; private set; }

    public bool isDone { get; private set; }

    bool IWaitable.IsDone => isDone;

    public bool isNetworkError => result == WebRequestResult.ConnectionError;

    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>Body bytes handed to the download handler so far.</summary>
    public long downloadedBytes { get; private set; }

    public float downloadProgress => downloadHandler?.GetProgress() ?? 0f;

    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("headers cannot change after the request was sent");
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var value) ? value : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer; call on the main thread. Returns the request itself, to yield.</summary>
    public WebRequest SendWebRequest()
    {
        if (_sent) throw new InvalidOperationException("a web request can be sent once");
        _sent = true;
        downloadHandler ??= new DownloadHandlerBuffer();
        downloadHandler.webRequest = this;
        _cancel = new CancellationTokenSource();
        var blockSize = downloadHandler.BlockSize;
        _blocks = new byte[ReadAhead][];
        for (var i = 0; i < ReadAhead; i++) _blocks[i] = new byte[blockSize];
        _freeBlocks = new SemaphoreSlim(ReadAhead, ReadAhead);
        var run = RunState.Current;
        run.WebTransfers.Add(this);
        if (!partOfSession)
        {
            if (run.Recording.Replay is not null)
            {
                Finish(WebRequestResult.ConnectionError, NotSentInReplayError);
                return this;
            }
            var token = _cancel.Token;
            _ = Task.Run(() => TransferAsync(token), CancellationToken.None);
            return this;
        }
        _recording = run.Recording;
        _number = _recording.NextWebRequest++;
        _recording.Recorder?.WebSent(_number, method, url);
        if (_recording.Replay is { } replay)
        {
            // The answer comes from the recording: nothing goes out.
            replay.CheckWebSent(_number, method, url);
            return this;
        }
        var cancel = _cancel.Token;
        _ = Task.Run(() => TransferAsync(cancel), CancellationToken.None);
        return this;
    }

    /// <summary>Stops the transfer at once; the request ends as a network error "Request aborted".</summary>
    public void Abort()
    {
        if (isDone || !_sent) return;
        _aborted = true;
        _cancel?.Cancel();
        Finish(WebRequestResult.ConnectionError, AbortedError);
    }

    public void Dispose()
    {
        if (_sent && !isDone) Abort();
        _cancel?.Dispose();
        _cancel = null;
    }

    /// <summary>
    /// Main thread, once per frame: delivers what arrived, then counts the frame's clock time against
    /// <see cref="timeout"/>; what arrived before the limit is still delivered.
    /// </summary>
    internal void Pump(double frameSeconds)
    {
        Deliver();
        if (isDone || timeout <= 0) return;
        _elapsed += frameSeconds;
        if (_elapsed < timeout) return;
        _cancel?.Cancel();
        Finish(WebRequestResult.ConnectionError, $"{TimeoutError}: no complete answer within {timeout} s");
    }

    /// <summary>Main thread: hands queued headers and blocks to the handler, then the end of the transfer.</summary>
    private void Deliver()
    {
        if (_recording?.Replay is { } replay)
        {
            DeliverRecorded(replay);
            return;
        }
        while (!isDone && _events.TryDequeue(out var e))
        {
            if (_recording?.Recorder is { } recorder) Record(recorder, e);
            HandleSafely(e);
        }
    }

    /// <summary>Writes down what reaches the main thread, as it reaches it.</summary>
    private void Record(Recording.SessionRecorder recorder, in TransferEvent e)
    {
        switch (e.Kind)
        {
            case TransferEventKind.Headers:
                recorder.WebHeaders(_number, e.Status, e.Length, e.Headers!);
                _packageBody = _recording!.PackageFiles?.Match(e.Status, e.Length, e.Headers!, url);
                break;
            case TransferEventKind.Block:
                var block = _blocks![e.Block].AsSpan(0, (int)e.Length);
                if (_packageBody is { } match && match.Next(block, out var offset))
                {
                    recorder.WebPackageBlock(_number, match.File!.Md5(), match.File.Size, offset, block.Length);
                    break;
                }
                EndPackageBody();
                recorder.Numbered(Recording.RecordKind.WebBlock, _number, null, block);
                break;
            case TransferEventKind.Completed:
                EndPackageBody();
                recorder.Numbered(Recording.RecordKind.WebCompleted, _number);
                break;
            default:
                EndPackageBody();
                recorder.Numbered(Recording.RecordKind.WebFailed, _number, e.Error ?? string.Empty);
                break;
        }
    }

    private void EndPackageBody()
    {
        _packageBody?.Dispose();
        _packageBody = null;
        _packageReader?.Dispose();
        _packageReader = null;
    }

    /// <summary>Replay: the recorded range of a package file into the first block; false (and the replay stopped) when this run's package lacks the file.</summary>
    private bool ReadPackageBlock(Recording.SessionReplay replay, ref Recording.SpanReader r, out int length)
    {
        var md5 = r.Bytes(16);
        var size = r.Int64();
        var offset = r.Int64();
        length = r.Int32();
        if (_packageReader is null || !_packageReader.File.Md5().AsSpan().SequenceEqual(md5))
        {
            _packageReader?.Dispose();
            _packageReader = null;
            if (_recording!.PackageFiles?.Find(md5, size) is not { } file)
            {
                replay.Fail($"web request {_number}'s answer is the package file with MD5 {Convert.ToHexStringLower(md5)} ({size} bytes), which is not among {_recording.PackageFiles?.ToString() ?? "this run's files"}");
                return false;
            }
            _packageReader = new Recording.PackageFileReader(file);
        }
        if (length > _blocks![0].Length) _blocks[0] = new byte[length];
        if (_packageReader.Read(offset, _blocks[0].AsSpan(0, length))) return true;
        replay.Fail($"web request {_number}'s answer is bytes {offset} to {offset + length} of {_packageReader.File}, which is shorter");
        return false;
    }

    /// <summary>Replay: hands the handler what the recorded run's handler got in this frame.</summary>
    private void DeliverRecorded(Recording.SessionReplay replay)
    {
        int record;
        while (!isDone && (record = replay.TakeWebAnswer(_number)) >= 0)
        {
            var r = replay.Reader(record);
            r.Int32();
            switch (replay.KindOf(record))
            {
                case Recording.RecordKind.WebHeaders:
                    var status = r.Int64();
                    var length = r.Int64();
                    var count = r.UInt16();
                    var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                    for (var i = 0; i < count; i++) headers[r.String()] = r.String();
                    HandleSafely(new TransferEvent(TransferEventKind.Headers, 0, length) { Status = status, Headers = headers });
                    break;
                case Recording.RecordKind.WebBlock:
                    var bytes = r.Rest();
                    if (bytes.Length > _blocks![0].Length) _blocks[0] = new byte[bytes.Length];
                    bytes.CopyTo(_blocks[0]);
                    _freeBlocks!.Wait(0); // handing a block out takes one, as the transfer thread does
                    HandleSafely(new TransferEvent(TransferEventKind.Block, 0, bytes.Length));
                    break;
                case Recording.RecordKind.WebPackageBlock:
                    if (!ReadPackageBlock(replay, ref r, out var packageLength)) return;
                    _freeBlocks!.Wait(0);
                    HandleSafely(new TransferEvent(TransferEventKind.Block, 0, packageLength));
                    break;
                case Recording.RecordKind.WebCompleted:
                    EndPackageBody();
                    HandleSafely(new TransferEvent(TransferEventKind.Completed, 0, 0));
                    break;
                default:
                    HandleSafely(TransferEvent.FailedWith(r.String()));
                    break;
            }
        }
    }

    private void HandleSafely(in TransferEvent e)
    {
        {
            try
            {
                Handle(e);
            }
            catch (Exception failure)
            {
                // A failing handler ends its request, never the frame.
                Log.Exception(failure);
                _handlerStopped = true;
                _cancel?.Cancel();
                Finish(WebRequestResult.ConnectionError, $"Download handler failed: {failure.Message}");
            }
        }
    }

    private void Handle(in TransferEvent e)
    {
        var handler = downloadHandler!;
        switch (e.Kind)
        {
            case TransferEventKind.Headers:
                responseCode = e.Status;
                _responseHeaders = e.Headers!;
                handler.ReceiveContentLength(e.Length);
                break;
            case TransferEventKind.Block:
                downloadedBytes += e.Length;
                bool keep;
                try
                {
                    keep = handler.ReceiveData(_blocks![e.Block], (int)e.Length);
                }
                finally
                {
                    _freeBlocks!.Release();
                }
                if (!keep) StopByHandler();
                break;
            case TransferEventKind.Completed:
                handler.CompleteContent();
                Finish(responseCode >= 400 ? WebRequestResult.ProtocolError : WebRequestResult.Success, responseCode >= 400 ? StatusText() : null);
                break;
            case TransferEventKind.Failed:
                Finish(WebRequestResult.ConnectionError, e.Error);
                break;
        }
    }

    private void StopByHandler()
    {
        _cancel?.Cancel();
        if (responseCode >= 400) Finish(WebRequestResult.ProtocolError, StatusText());
        else Finish(WebRequestResult.ConnectionError, RejectedError);
    }

    private string StatusText() => $"HTTP/1.1 {responseCode} {ReasonPhrase((int)responseCode)}";

    private static string ReasonPhrase(int code) =>
        System.Net.HttpStatusCode.IsDefined(typeof(System.Net.HttpStatusCode), code) ? ((System.Net.HttpStatusCode)code).ToString() : "Error";

    private void Finish(WebRequestResult outcome, string? why)
    {
        if (isDone) return;
        result = outcome;
        error = why;
        isDone = true;
    }

    /// <summary>Network thread: runs the exchange and queues what it sees for the main thread.</summary>
    private async Task TransferAsync(CancellationToken cancel)
    {
        using var stall = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, stall.Token);
        var waiting = linked.Token;
        var stallSpan = stallTimeout > 0 ? TimeSpan.FromSeconds(stallTimeout) : Timeout.InfiniteTimeSpan;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), url);
            if (uploadData is not null)
            {
                message.Content = new ByteArrayContent(uploadData);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(uploadContentType);
            }
            foreach (var (name, value) in _requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            stall.CancelAfter(stallSpan);
            using var response = await WebHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, waiting).ConfigureAwait(false);
            stall.CancelAfter(Timeout.InfiniteTimeSpan);
            _events.Enqueue(TransferEvent.HeadersOf(response));
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var next = 0;
            while (true)
            {
                await _freeBlocks!.WaitAsync(cancel).ConfigureAwait(false);
                stall.CancelAfter(stallSpan);
                var read = await body.ReadAsync(_blocks![next], waiting).ConfigureAwait(false);
                stall.CancelAfter(Timeout.InfiniteTimeSpan);
                if (read == 0) break;
                _events.Enqueue(new TransferEvent(TransferEventKind.Block, next, read));
                next = (next + 1) % ReadAhead;
            }
            _events.Enqueue(new TransferEvent(TransferEventKind.Completed, 0, 0));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            _events.Enqueue(TransferEvent.FailedWith(_aborted || _handlerStopped ? AbortedError : $"{TimeoutError}: no complete answer within {timeout} s"));
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            _events.Enqueue(TransferEvent.FailedWith($"{TimeoutError}: no data received for {stallTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture)} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or NotSupportedException)
        {
            _events.Enqueue(TransferEvent.FailedWith(NetworkErrorText(e)));
        }
    }

    private static string NetworkErrorText(Exception e)
    {
        var inner = e.InnerException is null ? string.Empty : $" ({e.InnerException.Message})";
        return e.Message + inner;
    }

    private enum TransferEventKind
    {
        Headers,
        Block,
        Completed,
        Failed,
    }

    private readonly record struct TransferEvent(TransferEventKind Kind, int Block, long Length)
    {
        public long Status { get; init; }
        public Dictionary<string, string>? Headers { get; init; }
        public string? Error { get; init; }

        public static TransferEvent FailedWith(string error) => new(TransferEventKind.Failed, 0, 0) { Error = error };

        public static TransferEvent HeadersOf(HttpResponseMessage response)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
            foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
            return new TransferEvent(TransferEventKind.Headers, 0, response.Content.Headers.ContentLength ?? 0)
            {
                Status = (long)response.StatusCode,
                Headers = headers,
            };
        }
    }
}
