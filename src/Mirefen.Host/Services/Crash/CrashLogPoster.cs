using System.Collections;
using System.Text;
using System.Text.Json;
using Mirefen.Logging;
using Mirefen.Engine.Web;

namespace Mirefen.Host.Services.Crash;

/// <summary>Posts one crash report to the report server, on the frame loop, and says how it went in the log.</summary>
public sealed class CrashLogPoster
{
    public const string ContentType = "application/json; charset=utf-8";
    public const string ErrorLine = "crash log post error:";
    public const string OkLine = "crash log post ok:";

    /// <summary>Seconds a post may take before it counts as failed, so a stalled server cannot hold the queue.</summary>
    public static int timeoutSeconds { get; set; } = 15;

    public bool isDone { get; private set; }

    public string _server { get; private set; } = "";

    public string _errorInfo { get; private set; } = "";

    /// <summary>The session's last seconds at the time of the error (gzip), or null.</summary>
    public byte[]? recording { get; set; }

    public void Init(string server, string errorInfo)
    {
        _server = server;
        _errorInfo = errorInfo;
    }

    /// <summary>The report document: "game", "version", "error", "server", "userid", all texts, in that order.</summary>
    public static byte[] Document(string errorInfo, byte[]? recording = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("game", CrashLogger.sBundleID);
            json.WriteString("version", CrashLogger.sVersion);
            json.WriteString("error", errorInfo);
            json.WriteString("server", CrashLogger.sServerID);
            json.WriteString("userid", CrashLogger.sUserID);
            // The session's last seconds, gzip-compressed (docs/recording.md), when the run keeps them.
            if (recording is not null) json.WriteBase64String("recording", recording);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The posting routine: send, wait, log the outcome as a plain line, done. Failures are not retried.</summary>
    public IEnumerator PostErrorLog()
    {
        WebRequest? request = null;
        try
        {
            request = WebRequest.Post(_server, Document(_errorInfo, recording), ContentType);
            request.SetRequestHeader("Content-Type", ContentType);
            request.timeout = timeoutSeconds;
            request.SendWebRequest();
        }
        catch (Exception e)
        {
            // A malformed address fails here rather than in the transfer.
            request?.Dispose();
            request = null;
            Log.Info(ErrorLine + e.Message);
        }
        if (request is not null)
        {
            yield return request;
            if (request.isNetworkError || request.isHttpError) Log.Info(ErrorLine + request.error);
            else Log.Info(OkLine + request.downloadHandler?.text);
            request.Dispose();
        }
        isDone = true;
    }
}
