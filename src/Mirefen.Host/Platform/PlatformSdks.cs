using System.Collections.Concurrent;
using Mirefen.Logging;

namespace Mirefen.Host.Platform;

/// <summary>
/// The phone SDKs the entry starts (push messaging's dependency check, attribution, social sign-in, local
/// notifications). Each call is recorded so tests can read the order, then made on the stand-ins; settings
/// decide whether the asynchronous dependency check succeeds.
/// </summary>
public sealed class PlatformSdks
{
    /// <summary>Dependency-check status meaning every dependency is available.</summary>
    public const int DependencyAvailable = 0;

    public static PlatformSdks Current { get; set; } = new();

    private readonly ConcurrentQueue<string> _calls = new();

    /// <summary>The status the dependency check completes with (a setting of the stand-in).</summary>
    public int DependencyStatus { get; set; } = DependencyAvailable;

    /// <summary>Every call made, oldest first (e.g. "InitAppsFlyer", "FBInit").</summary>
    public IReadOnlyCollection<string> Calls => _calls;

    /// <summary>Completes on a worker thread, as the real check does.</summary>
    public Task<int> CheckAndFixDependenciesAsync()
    {
        Record("CheckAndFixDependencies");
        return Task.Run(() => DependencyStatus);
    }

    public void InitializeFirebase()
    {
        Record("InitializeFirebase");
        FcmManager.InitializeFirebase();
    }

    public void InitAppsFlyer(string developerKey)
    {
        Record("InitAppsFlyer");
        PlatformUtilsSharp.InitAppsFlyer(developerKey);
    }

    public void FBInit()
    {
        Record("FBInit");
        FacebookManager.FBInit();
    }

    public void InitLocalNotifications()
    {
        Record("InitLocalNotifications");
        LocalNotificationService.Inst.Init();
    }

    public void FcmDestroy()
    {
        Record("FcmDestroy");
        FcmManager.Destroy();
    }

    private void Record(string call)
    {
        _calls.Enqueue(call);
        Log.Info($"[platform] {call}");
    }
}
