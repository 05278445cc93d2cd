using System.Collections;
using Mirefen.Engine.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Platform;
using Mirefen.Host.Presentation;
using Mirefen.Logging;

namespace Mirefen.Host.Core;

/// <summary>
/// The game's entry: starts the platform SDKs on its first frame and, one frame later, hands over to the
/// facade's start-up, which registers the managers and enters the first stage.
/// </summary>
public class Main : Component, IUiRoots
{
    /// <summary>File in the persistent folder that switches the diagnostics on.</summary>
    public const string DiagnosticsMarker = DiagnosticsMode.Marker;

    /// <summary>The attribution SDK's developer key: a build setting.</summary>
    public static string AppsFlyerDeveloperKey { get; set; } = "MirefenDesktopBuild001";

    public static Main? Instance { get; private set; }

    public SceneObject? UICamera { get; set; }

    public SceneObject? UICanvasRoot { get; set; }

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnStart()
    {
        var sdks = PlatformSdks.Current;
        sdks.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            var status = check.IsCompletedSuccessfully ? check.Result : -1;
            if (status == PlatformSdks.DependencyAvailable) sdks.InitializeFirebase();
            else Log.Error($"Could not resolve all Firebase dependencies: {status}");
        }, TaskScheduler.Default);
        sdks.InitAppsFlyer(AppsFlyerDeveloperKey);
        sdks.FBInit();
        sdks.InitLocalNotifications();
        StartRoutine(StartUpRoutine());
    }

    private IEnumerator StartUpRoutine()
    {
        yield return null;
        if (DiagnosticsMode.IsOn)
        {
            if (GetComponent<ShowFPS>() is { } fps) fps.enabled = true;
            LogViewer.Create(sceneObject);
        }
        AppFacade.Instance.StartUp();
    }
}
