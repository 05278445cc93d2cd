namespace Mirefen.Host.Platform.Sdks;

/// <summary>The attribution SDK as the host calls it, with the SDK's own call names.</summary>
public interface IAppsFlyer
{
    void setAppsFlyerKey(string key);

    void setIsDebug(bool debug);

    void setAppID(string appId);

    /// <summary>Starts the SDK; its callbacks go to the scene object <paramref name="callbackObject"/>.</summary>
    void init(string key, string callbackObject);

    void setCustomerUserID(string id);

    /// <summary>The device's attribution id.</summary>
    string getAppsFlyerId();

    void trackRichEvent(string eventName, IReadOnlyDictionary<string, string>? values);
}
