using Mirefen.Desktop.Java;
using Mirefen.Desktop.Phone;
using Mirefen.Desktop.Sdks;
using Mirefen.Engine;
using Mirefen.Engine.Platform.Java;
using Mirefen.Host.Platform;
using Mirefen.Host.Platform.Sdks;

namespace Mirefen.Desktop;

/// <summary>
/// The phone side as the desktop plays it: the app's Java classes and the engine player's activity, the
/// SDK stand-ins, the notifications that come due (pumped in each frame loop the host boots into) and the
/// reset that puts them all back to a fresh process's state. There is one per process, shared by every
/// client and test host in it; <see cref="Install"/> hands it to the host.
/// </summary>
public sealed class DesktopPlatform : IPhoneSide
{
    private static readonly Lazy<DesktopPlatform> Shared = new(() => new DesktopPlatform());

    private DesktopPlatform()
    {
        DesktopAppClasses.Install();
        DesktopAndroid.Install();
    }

    /// <summary>Makes the desktop the host's phone side (installing again changes nothing) and returns it.</summary>
    public static DesktopPlatform Install()
    {
        var platform = Shared.Value;
        PhoneSide.Install(platform);
        return platform;
    }

    public FirebaseMessaging Messaging { get; } = new();

    public FacebookSdk Facebook { get; } = new();

    public AppsFlyer AppsFlyer { get; } = new();

    public Crashlytics Crashlytics { get; } = new();

    public AdvertisingId AdvertisingId { get; } = new();

    IFirebaseMessaging IPhoneSide.Messaging => Messaging;

    IFacebookSdk IPhoneSide.Facebook => Facebook;

    IAppsFlyer IPhoneSide.AppsFlyer => AppsFlyer;

    ICrashlytics IPhoneSide.Crashlytics => Crashlytics;

    IAdvertisingId IPhoneSide.AdvertisingId => AdvertisingId;

    /// <summary>Scheduled notifications are shown from the loop once their time has come.</summary>
    public void Attach(FrameLoop loop) => loop.AddFramePump(DesktopNotifications.Pump);

    public void Reset()
    {
        Facebook.Reset();
        DesktopAppClasses.Reset();
        DesktopNotifications.Reset();
        AccountChooser.Reset();
        Messaging.ResetAsync().GetAwaiter().GetResult();
    }
}
