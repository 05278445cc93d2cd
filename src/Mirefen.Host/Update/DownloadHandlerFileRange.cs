using System.Globalization;
using Mirefen.Engine.Time;
using Mirefen.Engine.Web;
using Mirefen.Logging;

namespace Mirefen.Host.Update;

/// <summary>
/// Appends a download's body straight to a file, asking only for the missing tail when the file already
/// holds bytes from an earlier attempt, and measures progress and speed. One handler per attempt; it
/// owns the open file until disposed, not the request.
/// </summary>
public sealed class DownloadHandlerFileRange : DownloadHandlerScript
{
    public const int ReceiveBufferSize = 1024 * 1024;

    public event Action? StartDownloadEvent;

    public string Path;
    public FileStream? FileStream;
    public WebRequest WebRequest;
    public long LocalFileSize;
    public long TotalFileSize;
    public long CurFileSize;
    public float LastTime;
    public float LastDataSize;
    public float DownloadSpeed;
    public Action<float, float>? onProgress;
    public bool isDisposed;

    public DownloadHandlerFileRange(string path, WebRequest request, Action<float, float>? onProgress)
        : base(new byte[ReceiveBufferSize])
    {
        Path = path;
        WebRequest = request;
        this.onProgress = onProgress;
        FileStream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        LocalFileSize = FileStream.Length;
        CurFileSize = LocalFileSize;
        if (LocalFileSize >= 1) request.SetRequestHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
    }

    public long FileSize => TotalFileSize;

    public float DownloadProgress => GetProgress();

    /// <summary>Speed in KiB per second, cut to two decimals.</summary>
    public float Speed => (int)(DownloadSpeed / 1024 * 100) / 100f;

    protected override void ReceiveContentLength(long contentLength)
    {
        var length = contentLength;
        var header = WebRequest.GetResponseHeader("Content-Length");
        if (!string.IsNullOrEmpty(header))
        {
            try
            {
                length = long.Parse(header, NumberStyles.None, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Warning("获取文件长度失败,contentLengthStr:" + header + "," + e.Message);
                length = contentLength;
            }
        }
        // A range answer carries only the tail that is missing from the file.
        TotalFileSize = LocalFileSize + length;
        LastTime = (float)GameTime.time;
        LastDataSize = CurFileSize;
        StartDownloadEvent?.Invoke();
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data is null || dataLength == 0) return false;
        // An error page never enters the file.
        if (WebRequest.responseCode >= 400) return false;
        if (FileStream is null) return false;
        FileStream.Write(data, 0, dataLength);
        CurFileSize += dataLength;
        var now = (float)GameTime.time;
        if (now - LastTime >= 1.0f)
        {
            DownloadSpeed = (CurFileSize - LastDataSize) / (now - LastTime);
            LastTime = now;
            LastDataSize = CurFileSize;
        }
        onProgress?.Invoke(GetProgress(), DownloadSpeed);
        return true;
    }

    protected override void CompleteContent()
    {
        base.CompleteContent();
        Clean();
    }

    protected override float GetProgress() => TotalFileSize == 0 ? 0f : (float)CurFileSize / TotalFileSize;

    protected override byte[]? GetData() => null;

    protected override string? GetText() => null;

    public override void Dispose()
    {
        Clean();
        base.Dispose();
    }

    private void Clean()
    {
        if (isDisposed) return;
        isDisposed = true;
        DownloadSpeed = 0;
        if (FileStream is null) return;
        Log.Info("Dispose DownloadHandlerFileRange");
        FileStream.Flush();
        FileStream.Dispose();
        FileStream = null;
    }
}
