using System.Collections;
using System.Text.Json;
using Mirefen.Engine.Web;
using Mirefen.Logging;

namespace Mirefen.Host.Services.Crash;

/// <summary>How a post ended: delivered, refused for good by the server (4xx), or failed and worth sending again later.</summary>
public enum PostOutcome
{
    Pending,
    Delivered,
    Refused,
    Failed,
}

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

    /// <summary>The report as it is posted, made when the report was queued (so it carries the version and user of that moment).</summary>
    public byte[] document { get; private set; } = [];

    /// <summary>What tells this report apart from others: its stack trace's digest, or its text's.</summary>
    public ulong digest { get; private set; }

    public PostOutcome outcome { get; private set; }

    /// <summary>The session's last seconds when the report was made (gzip, docs/recording.md), posted after the report; or null.</summary>
    public byte[]? recording { get; set; }

    public void Init(string server, string errorInfo) => Init(server, errorInfo, TraceDigest.Of("", errorInfo));

    public void Init(string server, string errorInfo, ulong reportDigest)
    {
        _server = server;
        _errorInfo = errorInfo;
        document = Document(errorInfo);
        digest = reportDigest;
    }

    /// <summary>A report kept from an earlier start, posted as it was then.</summary>
    public void Init(string server, PendingReport report)
    {
        _server = server;
        document = report.Document;
        digest = report.Digest;
    }

    /// <summary>The report document: "game", "version", "error", "server", "userid", all texts, in that order.</summary>
    public static byte[] Document(string errorInfo)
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
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The posting routine: send, wait, log the outcome as a plain line, done. The crash logger keeps a failed report for a later start.</summary>
    public IEnumerator PostErrorLog()
    {
        WebRequest? request = null;
        try
        {
            request = WebRequest.Post(_server, document, ContentType);
            request.partOfSession = false;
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
            outcome = PostOutcome.Failed;
        }
        if (request is not null)
        {
            yield return request;
            if (request.isNetworkError || request.isHttpError) Log.Info(ErrorLine + request.error);
            else Log.Info(OkLine + request.downloadHandler?.text);
            outcome = request.isNetworkError || WorthSendingAgain(request.responseCode) ? PostOutcome.Failed
                : request.isHttpError ? PostOutcome.Refused : PostOutcome.Delivered;
            var answer = request.downloadHandler?.text;
            request.Dispose();
            if (outcome == PostOutcome.Delivered && recording is not null && CrashRecording.PostAddress(_server, answer) is { } address)
            {
                using var upload = WebRequest.Post(address, recording, CrashRecording.ContentType);
                upload.partOfSession = false;
                upload.timeout = timeoutSeconds;
                yield return upload.SendWebRequest();
                Log.Info(upload.isNetworkError || upload.isHttpError ? CrashRecording.ErrorLine + upload.error : CrashRecording.OkLine + upload.downloadHandler?.text);
            }
        }
        isDone = true;
    }

    /// <summary>A server fault or a "later, please": the same report may be taken another time. Other refusals are final.</summary>
    private static bool WorthSendingAgain(long status) => status >= 500 || status is 408 or 429;
}
