using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Logging;
using Mirefen.Engine.Settings;

namespace Mirefen.Host.Platform.Sdks;

/// <summary>
/// The attribution SDK as the desktop plays it: every call goes to the SDK event log; the device's
/// attribution id is made once and kept in the persistent folder.
/// </summary>
public static class AppsFlyer
{
    public static string? DevKey { get; private set; }
    public static string? AppId { get; private set; }
    public static bool IsDebug { get; private set; }
    public static string? CustomerUserId { get; private set; }
    public static string? CallbackObject { get; private set; }

    public static void setAppsFlyerKey(string key)
    {
        DevKey = key;
        SdkEventLog.Write("AppsFlyer", "setAppsFlyerKey", $"length {key.Length}");
    }

    public static void setIsDebug(bool debug)
    {
        IsDebug = debug;
        SdkEventLog.Write("AppsFlyer", "setIsDebug", debug ? "true" : "false");
    }

    public static void setAppID(string appId)
    {
        AppId = appId;
        SdkEventLog.Write("AppsFlyer", "setAppID", appId);
    }

    public static void init(string key, string callbackObject)
    {
        CallbackObject = callbackObject;
        SdkEventLog.Write("AppsFlyer", "init", "callbacks to " + callbackObject);
    }

    public static void setCustomerUserID(string id)
    {
        CustomerUserId = id;
        SdkEventLog.Write("AppsFlyer", "setCustomerUserID", id);
    }

    public static string getAppsFlyerId() => DeviceIds.Get("appsflyer-id", () => $"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}-{Random.Shared.NextInt64(1_000_000_000_000, 9_999_999_999_999)}");

    public static void trackRichEvent(string eventName, IReadOnlyDictionary<string, string>? values) =>
        SdkEventLog.Write("AppsFlyer", "trackRichEvent", eventName + " " + JsonSerializer.Serialize(values ?? new Dictionary<string, string>()));
}

/// <summary>The crash reporter's user id call: logged only.</summary>
public static class Crashlytics
{
    public static string? UserId { get; private set; }

    public static void SetUserId(string id)
    {
        UserId = id;
        SdkEventLog.Write("Crashlytics", "SetUserId", id);
    }
}

/// <summary>
/// The advertising identifier as the platform hands it out: asked for asynchronously, answered on the
/// main frame loop. On the desktop it is a random id kept in the persistent folder; <see cref="Failure"/>
/// makes the answer carry an error (tests).
/// </summary>
public static class AdvertisingId
{
    /// <summary>An error text to answer with (the id still comes), or null for a clean answer.</summary>
    public static string? Failure { get; set; }

    public static void Request(Action<string, bool, string> answer)
    {
        var failure = Failure;
        MainThread.Post(() => answer(failure is null ? DeviceIds.Get("advertising-id", () => Guid.NewGuid().ToString()) : "", true, failure ?? ""));
    }
}

/// <summary>Ids made once per device and kept as files in the persistent folder's "device" folder.</summary>
internal static class DeviceIds
{
    public static string Get(string name, Func<string> make)
    {
        var path = Path.Combine(AppFolders.persistentDataPath, "device", name);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept) return kept;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var made = make();
            File.WriteAllText(path, made);
            return made;
        }
        catch (IOException e)
        {
            Log.Warning($"Device id {name} could not be kept ({e.Message})");
            return make();
        }
    }
}
