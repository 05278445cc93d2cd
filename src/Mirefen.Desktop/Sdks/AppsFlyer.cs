using System.Text.Json;
using Mirefen.Host.Platform.Sdks;

namespace Mirefen.Desktop.Sdks;

/// <summary>
/// The attribution SDK as the desktop plays it: every call goes to the SDK event log; the device's
/// attribution id is made once and kept in the persistent folder.
/// </summary>
public sealed class AppsFlyer : IAppsFlyer
{
    public string? DevKey { get; private set; }
    public string? AppId { get; private set; }
    public bool IsDebug { get; private set; }
    public string? CustomerUserId { get; private set; }
    public string? CallbackObject { get; private set; }

    public void setAppsFlyerKey(string key)
    {
        DevKey = key;
        SdkEventLog.Write("AppsFlyer", "setAppsFlyerKey", $"length {key.Length}");
    }

    public void setIsDebug(bool debug)
    {
        IsDebug = debug;
        SdkEventLog.Write("AppsFlyer", "setIsDebug", debug ? "true" : "false");
    }

    public void setAppID(string appId)
    {
        AppId = appId;
        SdkEventLog.Write("AppsFlyer", "setAppID", appId);
    }

    public void init(string key, string callbackObject)
    {
        CallbackObject = callbackObject;
        SdkEventLog.Write("AppsFlyer", "init", "callbacks to " + callbackObject);
    }

    public void setCustomerUserID(string id)
    {
        CustomerUserId = id;
        SdkEventLog.Write("AppsFlyer", "setCustomerUserID", id);
    }

    public string getAppsFlyerId() => DeviceIds.Get("appsflyer-id", () => $"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}-{Random.Shared.NextInt64(1_000_000_000_000, 9_999_999_999_999)}");

    public void trackRichEvent(string eventName, IReadOnlyDictionary<string, string>? values) =>
        SdkEventLog.Write("AppsFlyer", "trackRichEvent", eventName + " " + JsonSerializer.Serialize(values ?? new Dictionary<string, string>()));
}
