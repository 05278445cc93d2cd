using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Mirefen.Engine.Routines;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Web;
using Mirefen.Host.Kernel;
using Mirefen.Host.Resources;
using Mirefen.Host.Services;
using Mirefen.Logging;
using Mirefen.Lua;
using Mirefen.Protocol;

namespace Mirefen.Host.Update;

/// <summary>
/// Asks the update server which versions are current, then brings the data folder up to the server's
/// resource patch: each package downloaded with resume, checked by MD5, unpacked on a background job;
/// the version file is rewritten only after every package succeeded. Progress and failures go out as
/// update messages. The routines run on the host object's frame loop.
/// </summary>
[LuaExpose]
public partial class VersionManager : Manager
{
    [LuaHide] public const int maxDownloadRetryTime = 5;
    public const string VERSION_FILE = "version.txt";
    public const string VERSION_INFO_FILE = "versioninfo.txt";
    public const string PackageIdentifier = AppConst.BundleID;
    public const int VersionQueryTimeout = 20;

    /// <summary>
    /// Seconds a package download may go without receiving a byte before the attempt is ended and retried
    /// (resuming from the bytes on disk). A setting: the client's --download-timeout.
    /// </summary>
    public static double downloadStallTimeout = 15;

    public int downloadRetryTime;
    public int downloadRetryInterval = 2;
    public static bool downloading;
    public static bool pauseDownload;
    public static bool useMobileData;

    /// <summary>
    /// Whether the start grants carrier data on Android as the shipped game does. A run that simulates a
    /// phone on carrier data without the player's consent (./mirefen run --reachability carrier) clears it,
    /// so that the loading screen asks.
    /// </summary>
    public static bool grantMobileDataAtStart = true;
    public JsonObject urlConfig = new();
    [LuaHide] public WebRequest? downloadRequest;

    public bool isUpdateVersion => true;

    public enum Message
    {
        None = 0,
        CheckClientVersionFailed = 1,
        CheckVersion = 2,
        CheckVersionFailed = 3,
        Download = 4,
        DownloadSucc = 5,
        DownloadUseMobileData = 6,
        DownloadUseWifi = 7,
        DownloadFailed = 8,
        ZipError = 9,
        Unzip = 10,
        UnzipFailed = 11,
        Finish = 12,
        UpdateClient = 13,
        RequestFailed = 14,
        /// <summary>A package download failed and is tried again: (file, attempt, most attempts, plain reason).</summary>
        DownloadRetry = 15,
    }

    /// <summary>The payload of an update message: its kind and its parameters.</summary>
    public sealed class MessageStruct(Message e, object?[] param)
    {
        public Message e = e;
        public object?[] param = param;

        public override string ToString() => $"{e}({string.Join(", ", param)})";
    }

    protected override void OnCreate()
    {
        // The flags are static: each new manager (a second client in one process too) starts them afresh.
        downloading = false;
        pauseDownload = false;
        useMobileData = false;
    }

    protected override void OnStart()
    {
        VersionInfo.urlConfigStr = UrlConfigSource.LoadText();
        urlConfig = JsonNode.Parse(VersionInfo.urlConfigStr) as JsonObject ?? new JsonObject();
        if (PlatformName == "android" && grantMobileDataAtStart) useMobileData = true;
    }

    protected override void OnFrame()
    {
        if (downloading) CheckCanDownload(downloadRequest);
    }

    /// <summary>The platform the host runs its branches for (the load layer's platform name).</summary>
    public static string PlatformName => "android";

    public string GetVersionTextPath() => UpdatePaths.VersionTextPath;

    public string GetPatchFile(int localVersion, int newVersion) => string.Format(CultureInfo.InvariantCulture, "{0}to{1}.zip", localVersion, newVersion);

    public string GetFullFile(int newVersion) => string.Format(CultureInfo.InvariantCulture, "full{0}.zip", newVersion);

    public string GetDecivePath() => "Android/";

    /// <summary>The version query. Its last value is true when the application itself must be updated; no value when the query failed.</summary>
    public IEnumerator NeedUpdateClient()
    {
        while (Facade.Get<EventManager>(ManagerName.Event) is null) yield return null;
        yield return null;

        VersionInfo.localPatchVer = LocalPatchVersion.Read(out var localText);
        Log.Info("localVerTxt " + localText + " VersionInfo.localPatchVer " + VersionInfo.localPatchVer);

        var serverUrl = urlConfig[UrlConfigSource.ServerUrlKey]?.GetValue<string>();
        if (string.IsNullOrEmpty(serverUrl))
        {
            Log.Error("Get info failed: no update server is configured (\"" + UrlConfigSource.ServerUrlKey + "\")");
            UpdateMessages.Send(Message.CheckVersionFailed, string.Empty, 0L, "no update server configured");
            yield return null;
            yield break;
        }
        var url = string.Format(CultureInfo.InvariantCulture, "{0}?game={1}&coreversion={2}&cppversion={3}&resversion={4}",
            serverUrl + UpdateQuery.FileName, PackageIdentifier, VersionInfo.coreVersion, VersionInfo.resVersion, VersionInfo.localPatchVer);
        Log.Info("Get Version Request: " + url);

        using var request = WebRequest.Get(url);
        request.timeout = VersionQueryTimeout;
        yield return request.SendWebRequest();

        if (request.isNetworkError || request.isHttpError)
        {
            // A network failure has no status to show: its reason (a refused connection, a time-out and its length) is told.
            Log.Error("Get info failed, server url:" + url + " response code: " + request.responseCode + (request.isNetworkError ? " (" + request.error + ")" : ""));
            UpdateMessages.Send(Message.CheckVersionFailed, url, request.responseCode, request.error);
            yield return null;
            yield break;
        }
        var body = request.downloadHandler!.text ?? string.Empty;
        Log.Info("Get Version Response: " + body);

        // Nothing of an answer is kept or acted on before its signature holds.
        // Nor on an old one replayed: it would hold the client at an old version.
        if (!VersionAnswer.TryRead(body, TrustedKeys, out var answer, out var reason) || !AnswerFreshness.Check(answer!, DateTimeOffset.UtcNow, out reason))
        {
            Log.Error("Version answer rejected, server url:" + url + " reason: " + reason);
            UpdateMessages.Send(Message.CheckVersionFailed, url, request.responseCode, reason);
            yield return null;
            yield break;
        }
        AnswerFreshness.Accepted(answer!);
        VersionInfo.onlineVersionInfo = body;

        var mustUpdate = VersionInfo.cppVersion < answer!.ApkVersion;
        if (mustUpdate) UpdateMessages.Send(Message.UpdateClient);
        yield return mustUpdate;
    }

    /// <summary>
    /// The mobile-data policy: while downloads may not use the carrier network and the device is on it,
    /// hold the download (abort the attempt in flight); once it is off it, let the download go on.
    /// </summary>
    internal void CheckCanDownload(WebRequest? request)
    {
        if (useMobileData)
        {
            pauseDownload = false;
        }
        else if (Device.internetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            UpdateMessages.Send(Message.DownloadUseMobileData);
            pauseDownload = true;
            request?.Abort();
        }
        else if (pauseDownload)
        {
            UpdateMessages.Send(Message.DownloadUseWifi);
            pauseDownload = false;
        }
    }

    /// <summary>The resource update; its last value is true when the data folder is current.</summary>
    public IEnumerator StartUpdateVersion()
    {
        UpdateMessages.Send(Message.CheckVersion);
        var update = StartRoutine(UpdateVersion());
        yield return update;
        var ok = update.Result is true;
        if (ok) VersionInfo.localPatchVer = VersionInfo.onlinePatchVer;
        yield return ok;
    }

    /// <summary>Applies the answer's packages in order; true on success or when nothing had to be done.</summary>
    public IEnumerator UpdateVersion()
    {
        if (!VersionAnswer.TryRead(VersionInfo.onlineVersionInfo, TrustedKeys, out var answer, out var reason))
        {
            Log.Error("Update refused, the version answer does not hold: " + reason);
            UpdateMessages.Send(Message.CheckVersionFailed, string.Empty, 0L, reason);
            yield return false;
            yield break;
        }
        urlConfig[UrlConfigSource.DownloadUrlKey] = answer!.Host;
        VersionInfo.onlinePatchVer = answer.ResVersion;
        var packages = answer.Packages;

        var needed = VersionInfo.localPatchVer < VersionInfo.onlinePatchVer && packages.Count > 0;
        var start = 0;
        ScanLeftovers(packages, ref needed, ref start);
        DeleteDownloadsOfOtherReleases(packages);
        if (!needed)
        {
            DataFolderRepair.Completed();
            yield return true;
            yield break;
        }

        CheckCanDownload(downloadRequest);
        for (var i = start; i < packages.Count; i++)
        {
            var package = packages[i];
            var step = StartRoutine(UpdatePackage(package.file, package.size, package.md5));
            yield return step;
            if (step.Result is not true)
            {
                yield return false;
                yield break;
            }
        }
        UpdatePaths.WriteVersionText(VersionInfo.onlinePatchVer.ToString(CultureInfo.InvariantCulture));
        Log.Info("Update: now at version " + VersionInfo.onlinePatchVer.ToString(CultureInfo.InvariantCulture));
        DataFolderRepair.Completed();
        yield return true;
    }

    /// <summary>Zip files left at the top of the data folder: named ones resume the list there, the rest are deleted.</summary>
    private static void ScanLeftovers(IReadOnlyList<UpdatePackageEntry> packages, ref bool needed, ref int start)
    {
        try
        {
            if (!Directory.Exists(UpdatePaths.DataFolder)) return;
            foreach (var file in Directory.GetFiles(UpdatePaths.DataFolder, "*.zip", SearchOption.TopDirectoryOnly))
            {
                var index = -1;
                for (var j = 0; j < packages.Count && index < 0; j++)
                {
                    if (file.Contains(packages[j].file, StringComparison.Ordinal)) index = j;
                }
                if (index < 0)
                {
                    File.Delete(file);
                    continue;
                }
                needed = true;
                if (index < start || start == 0) start = index;
            }
        }
        catch (Exception e)
        {
            Log.Error("continue down load fail\n" + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>
    /// Deletes the download files ("NAME.zipN") at the top of the persistent folder that this answer will
    /// never resume: left by a start that stopped during a release that has since been replaced.
    /// </summary>
    private static void DeleteDownloadsOfOtherReleases(IReadOnlyList<UpdatePackageEntry> packages)
    {
        try
        {
            if (!Directory.Exists(UpdatePaths.PersistentFolder)) return;
            var wanted = packages.Select(p => Path.GetFileName(UpdatePaths.DownloadFile(p.file, VersionInfo.onlinePatchVer))).ToHashSet(StringComparer.Ordinal);
            foreach (var file in Directory.GetFiles(UpdatePaths.PersistentFolder, "*.zip*", SearchOption.TopDirectoryOnly))
            {
                var name = Path.GetFileName(file);
                if (!DownloadFileName().IsMatch(name) || wanted.Contains(name)) continue;
                File.Delete(file);
                Log.Info("Update: deleted " + name + ", a download of an earlier release");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not delete a download of an earlier release: " + e.Message);
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex("\\.zip[0-9]+$")]
    private static partial System.Text.RegularExpressions.Regex DownloadFileName();

    /// <summary>Downloads (resuming), verifies and unpacks one package; true when it was applied.</summary>
    internal IEnumerator UpdatePackage(string file, long size, string md5)
    {
        downloading = true;
        if (!UpdatePaths.IsPlainFileName(file))
        {
            Log.Error("Update package refused, its name is not a plain file name: " + file);
            UpdateMessages.Send(Message.DownloadFailed, file);
            downloading = false;
            yield return false;
            yield break;
        }
        Directory.CreateDirectory(UpdatePaths.DataFolder);
        var path = UpdatePaths.DownloadFile(file, VersionInfo.onlinePatchVer);
        var step = new StepOutcome();
        yield return DownloadPackage(file, size, path, step);
        if (!step.Succeeded)
        {
            downloading = false;
            yield return false;
            yield break;
        }
        yield return ApplyPackage(file, md5, path, step);
        yield return step.Succeeded;
    }

    /// <summary>What a step of <see cref="UpdatePackage"/> ended with (the routine that runs it cannot return a value).</summary>
    private sealed class StepOutcome
    {
        public bool Succeeded;
    }

    /// <summary>Downloads the package to <paramref name="path"/>, resuming what is on disk, retrying after failures.</summary>
    private IEnumerator DownloadPackage(string file, long size, string path, StepOutcome outcome)
    {
        outcome.Succeeded = File.Exists(path) && new FileInfo(path).Length >= size;
        while (!outcome.Succeeded)
        {
            while (pauseDownload) yield return null;

            var url = JoinUrl(urlConfig[UrlConfigSource.DownloadUrlKey]?.GetValue<string>() ?? string.Empty, file);
            var held = File.Exists(path) ? new FileInfo(path).Length : 0;
            Log.Info(held > 0
                ? $"Update: downloading {url}, resuming at byte {held} of {size}"
                : $"Update: downloading {url} ({size} bytes)");
            var request = WebRequest.Get(url);
            downloadRequest = request;
            request.stallTimeout = downloadStallTimeout;
            var handler = new DownloadHandlerFileRange(path, request, (progress, speed) => UpdateMessages.Send(Message.Download, progress, speed, size));
            request.downloadHandler = handler;
            yield return request.SendWebRequest();
            handler.Dispose();

            if (!request.isNetworkError && !request.isHttpError)
            {
                UpdateMessages.Send(Message.DownloadSucc, file);
                Release(request);
                outcome.Succeeded = true;
                continue;
            }
            if (request.isHttpError)
            {
                Log.Error("!!!Download Update Package HTTP Error, Response Code: " + request.responseCode);
            }
            else if (request.error == WebRequest.AbortedError)
            {
                // The mobile-data pause aborted it: not a failure; the next attempt resumes from disk.
                Release(request);
                continue;
            }
            else
            {
                Log.Error("!!!Download Update Package Network Error: " + request.error);
            }

            var reason = PlainReason.Of(request.responseCode, request.error);
            Release(request);
            downloadRetryTime++;
            if (downloadRetryTime > maxDownloadRetryTime)
            {
                UpdateMessages.Send(Message.DownloadFailed, file, reason);
                yield break;
            }
            UpdateMessages.Send(Message.DownloadRetry, file, downloadRetryTime, maxDownloadRetryTime, reason);
            yield return new WaitSeconds(downloadRetryInterval);
        }
    }

    /// <summary>Checks the downloaded package's MD5 and unpacks it into the data folder; the download file goes either way.</summary>
    private IEnumerator ApplyPackage(string file, string md5, string path, StepOutcome outcome)
    {
        outcome.Succeeded = false;
        var archive = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var actual = MD5Helper.ComputeMD5(archive).ToLowerInvariant();
            if (actual != md5)
            {
                Log.Error("MD5 Not Equal");
                UpdateMessages.Send(Message.ZipError, file, md5, actual);
                yield break;
            }
            var job = LuaUnzipHelper.StartUnzipJob(archive, UpdatePaths.DataFolder, progress => UpdateMessages.Send(Message.Unzip, progress), UpdatePaths.IsVersionFileEntry);
            yield return job;
            if (job.error is { } error)
            {
                Log.Error("Unzip Error: " + error);
                UpdateMessages.Send(Message.UnzipFailed, file, error.ToString());
                yield break;
            }
            Log.Info("Update: " + file + " applied");
            outcome.Succeeded = true;
        }
        finally
        {
            archive.Dispose();
            TryDelete(path);
            downloading = false;
        }
    }

    /// <summary>Deletes the downloaded data: the top-level files of the persistent folder, the data folder and bundle folders.</summary>
    public void ClearDownLoadData()
    {
        try
        {
            var root = UpdatePaths.PersistentFolder;
            if (!Directory.Exists(root)) return;
            foreach (var file in Directory.GetFiles(root))
            {
                // The player's preferences live here on the desktop; they are not downloaded data.
                if (Path.GetFileName(file) == Preferences.FileName) continue;
                File.Delete(file);
            }
            foreach (var folder in Directory.GetDirectories(root))
            {
                if (folder.Contains("assetbundle", StringComparison.Ordinal) || Path.GetFileName(folder).ToLowerInvariant() == UpdatePaths.DataFolderName)
                    Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception)
        {
            Mirefen.Engine.Core.Application.Quit();
            throw;
        }
    }

    /// <summary>The keys whose signatures the client trusts (more than one while a key is being replaced).</summary>
    private IReadOnlyList<string> TrustedKeys => UrlConfigSource.TrustedKeys(urlConfig);

    private void Release(WebRequest request)
    {
        request.Dispose();
        if (downloadRequest == request) downloadRequest = null;
    }

    private static string JoinUrl(string baseUrl, string file) => baseUrl.EndsWith('/') ? baseUrl + file : baseUrl + "/" + file;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warning("Could not delete the download file " + path + ": " + e.Message);
        }
    }
}
