using Mirefen.Engine;
using Mirefen.Host.Platform.Sdks;

namespace Mirefen.Host.Platform;

/// <summary>
/// The phone side the host runs against: the SDKs its managers call, what it does in each frame loop the
/// host boots into, and the way back to a fresh process's state. The phone's Java classes are not here:
/// they answer through the Java bridge under the class names the host calls (its own constants, such as
/// <see cref="PlatformUtilsSharp.UrlHelperClass"/>).
/// </summary>
public interface IPhoneSide
{
    IFirebaseMessaging Messaging { get; }

    IFacebookSdk Facebook { get; }

    IAppsFlyer AppsFlyer { get; }

    ICrashlytics Crashlytics { get; }

    IAdvertisingId AdvertisingId { get; }

    /// <summary>Takes part in <paramref name="loop"/> (its per-frame work); called once for each loop the host boots into.</summary>
    void Attach(FrameLoop loop);

    /// <summary>Back to a fresh process's state: nothing signed in, scheduled or connected.</summary>
    void Reset();
}
