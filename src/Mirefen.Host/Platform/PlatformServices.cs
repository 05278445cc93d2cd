using Mirefen.Engine.Audio;
using Mirefen.Engine.Settings;

namespace Mirefen.Host.Platform;

/// <summary>Puts the phone services back to a fresh process's state (a new host in the same process, tests).</summary>
public static class PlatformServices
{
    public static void Reset()
    {
        PlatformUtilsSharp.Adid = "";
        PlatformUtilsSharp.onPickPhotoFinish = null;
        AndroidTapticManager.Reset();
        FacebookManager.Reset();
        GoogleSignInManager.Reset();
        FcmManager.Reset();
        LocalNotificationService.Reset();
        Microphone.Reset();
        Permissions.Reset();
        PhoneSide.Reset();
    }
}
