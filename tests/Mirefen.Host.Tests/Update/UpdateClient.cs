using System.Collections;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Services;
using Mirefen.Host.Update;
using Mirefen.Logging;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Update;

/// <summary>
/// One client process for the update tests: a headless frame loop on a manual clock, the host object
/// with the version, thread and event managers, a persistent folder (kept across "restarts" when the
/// same folder is given again) and every update message and log line recorded. It runs with the given run
/// settings (else the defaults) over its own folder, package and update server, and resets them when disposed.
/// </summary>
internal sealed class UpdateClient : IDisposable
{
    public const double Frame = 1.0 / 60;
    private static readonly TimeSpan WallClockGuard = TimeSpan.FromSeconds(30);

    private readonly List<(string Type, object? Payload)> _events = [];
    private readonly List<LogMessage> _log = [];

    /// <param name="persistentFolder">The client's persistent folder (its data folder goes below it).</param>
    /// <param name="serverBaseUrl">The update server's base address.</param>
    /// <param name="publicKey">The one key the client trusts; null leaves the keys to its configuration (built in, the settings file).</param>
    /// <param name="settings">The run settings to start from; null for the defaults.</param>
    public UpdateClient(string persistentFolder, string serverBaseUrl, string? publicKey, RunSettings? settings = null)
    {
        PersistentFolder = persistentFolder;
        AppFolders.packagedFilesPath = Path.Combine(persistentFolder, "..", Path.GetFileName(persistentFolder) + "-package");
        Settings = (settings ?? RunSettings.Defaults) with
        {
            DataFolder = persistentFolder,
            PackagePath = Path.Combine(AppFolders.packagedFilesPath, Mirefen.Engine.Assets.InstalledPackage.FileName),
            UpdateUrl = serverBaseUrl,
            UpdatePublicKey = publicKey,
        };
        Settings.Apply();
        VersionInfo.Reset();
        Log.MessageLogged += Capture;
        Loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        AppFacade.Reset();
        var host = new SceneObject(Facade.HostObjectName);
        host.KeepAlive();
        AppFacade.Instance.AddManager<VersionManager>(ManagerName.Version);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        var events = AppFacade.Instance.AddManager<EventManager>(ManagerName.Event);
        Versions = AppFacade.versionManager!;
        // The recorder listens where the loading screen does; what a worker thread sends arrives in the next frame.
        foreach (var type in new[] { UpdateMessages.VersionUpdateEvent, LuaUnzipHelper.UnzipProgressEvent, LuaUnzipHelper.CheckConfigMd5ProgressEvent })
        {
            events.RegisterEvent(type, payload => Record(type, payload));
        }
        Loop.Step(Frame);
        VersionManager.useMobileData = true;
        Versions.downloadRetryInterval = 0;
    }

    public FrameLoop Loop { get; }

    /// <summary>The run settings this client applied.</summary>
    public RunSettings Settings { get; }

    public VersionManager Versions { get; }

    public string PersistentFolder { get; }

    public string DataFolder => UpdatePaths.DataFolder;

    public IReadOnlyList<VersionManager.MessageStruct> Messages
    {
        get
        {
            lock (_events) return _events.Where(e => e.Type == UpdateMessages.VersionUpdateEvent).Select(e => (VersionManager.MessageStruct)e.Payload!).ToList();
        }
    }

    public IEnumerable<VersionManager.Message> Kinds => Messages.Select(m => m.e);

    public IReadOnlyList<(string Type, object? Payload)> Events
    {
        get
        {
            lock (_events) return _events.ToList();
        }
    }

    public IEnumerable<string> Errors
    {
        get
        {
            lock (_log) return _log.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        }
    }

    /// <summary>Every log line of the client, oldest first.</summary>
    public IEnumerable<string> LogLines
    {
        get
        {
            lock (_log) return _log.Select(l => l.Text).ToList();
        }
    }

    public string? VersionFileText => File.Exists(UpdatePaths.VersionFileInData) ? File.ReadAllText(UpdatePaths.VersionFileInData) : null;

    /// <summary>Starts a routine on the version manager and steps frames until it ends (or the guard trips).</summary>
    public object? Run(IEnumerator routine, Func<bool>? stopEarly = null)
    {
        var step = Versions.StartRoutine(routine);
        StepUntil(() => step.IsDone || stopEarly?.Invoke() == true);
        return step.Result;
    }

    /// <summary>Steps frames until the condition holds; fails the test when real time runs out first.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var pace = new PacedFrames(Frame);
        Stepping.Until(() => Loop.Step(pace.Next()), condition, "the client's wait", guard: WallClockGuard, pauseMilliseconds: 0);
    }

    /// <summary>The version query then the resource update, as the start-up stages run them.</summary>
    public bool CheckAndUpdate()
    {
        var mustUpdate = Run(Versions.NeedUpdateClient());
        if (mustUpdate is not false) return false;
        return Run(Versions.StartUpdateVersion()) is true;
    }

    private void Record(string type, object? payload)
    {
        lock (_events) _events.Add((type, payload));
    }

    /// <summary>Every line but those of another loop's work (a test beside this one, or work that outlived its test).</summary>
    private void Capture(LogMessage message)
    {
        if (Loop is { Run.IsOtherRunsFlow: true }) return;
        lock (_log) _log.Add(message);
    }

    /// <summary>Ends the process: whatever was in flight is simply dropped, as when the client is killed.</summary>
    public void Dispose()
    {
        Versions.downloadRequest?.Abort();
        Loop.Dispose();
        Log.MessageLogged -= Capture;
        RunSettings.Reset();
        AppFacade.Reset();
        VersionInfo.Reset();
    }
}
