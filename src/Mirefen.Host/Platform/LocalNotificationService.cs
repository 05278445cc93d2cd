using Mirefen.Engine.Platform.Java;
using Mirefen.Engine.Settings;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>
/// Local notifications through the app's Java notification service. Every id ever scheduled is kept in
/// the preference "NotificationList" (joined with "="), so all of them are cancelled at the next launch.
/// Ids therefore cannot contain "=": such an id is refused with an error and nothing is scheduled.
/// </summary>
[LuaExpose]
public sealed class LocalNotificationService
{
    /// <summary>The app's Java notification service.</summary>
    public const string NotificationServiceClass = "com.game.notification.NotificationService";
    public const string ListKey = "NotificationList";
    public const char Separator = '=';

    private static LocalNotificationService? _inst;

    public static LocalNotificationService Inst => _inst ??= new LocalNotificationService();

    /// <summary>Cancels every id in the list; the list itself stays.</summary>
    public void Init()
    {
        foreach (var id in Ids())
        {
            if (id.Length > 0) CancelNotification(id);
        }
    }

    public void CreateNotification(string notId, int seconds, string content)
    {
        if (notId.Contains(Separator))
        {
            Log.Error($"Notification id \"{notId}\" refused: an id cannot contain \"{Separator}\"");
            return;
        }
        if (!CallJava("createNotification", notId, seconds, content)) return;
        var ids = Ids();
        if (ids.Contains(notId)) return;
        var list = Preferences.GetString(ListKey);
        Preferences.SetString(ListKey, list.Length == 0 ? notId : list + Separator + notId);
    }

    public void CancelNotification(string notId) => CallJava("cancelNotification", notId);

    // The iOS hooks exist for the scripts and do nothing in this build.
    public void IOSRegisterNotificationServices() { }

    public void IOSNotificationMessage(string message, int seconds, bool isRepeatDay) { }

    public void IOSCleanNotification() { }

    public void IOSWaitOneFrameClear() { }

    private static string[] Ids()
    {
        var list = Preferences.GetString(ListKey);
        return list.Length == 0 ? [] : list.Split(Separator);
    }

    /// <summary>A call of the Java class; false (the error logged) when it fails, as it does off Android.</summary>
    private static bool CallJava(string method, params object?[] args)
    {
        try
        {
            if (Device.platform != DevicePlatform.Android) throw new AndroidJavaException($"java.lang.ClassNotFoundException: {NotificationServiceClass} (not on Android)");
            using var service = new AndroidJavaClass(NotificationServiceClass);
            service.CallStatic(method, args);
            return true;
        }
        catch (AndroidJavaException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Forgets the shared instance (tests).</summary>
    internal static void Reset() => _inst = null;
}
