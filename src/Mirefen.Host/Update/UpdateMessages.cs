using Mirefen.Host.Kernel;
using Mirefen.Host.Services;

namespace Mirefen.Host.Update;

/// <summary>
/// How the update machinery sends its string events ("ui_on_versionupdate_message", "UNZIP_PROGRESS",
/// "CHECK_CONFIGMD5_PROGRESS"): through the event manager of the registry, the one the loading screen
/// listens to. Before one is registered an event goes nowhere. Worker threads (unpacking) may send too:
/// the event manager keeps such events for the main thread's next frame.
/// </summary>
public static class UpdateMessages
{
    public const string VersionUpdateEvent = "ui_on_versionupdate_message";

    /// <summary>Sends one event: (event type, payload).</summary>
    public static void Dispatch(string type, object? payload) => Facade.Get<EventManager>(ManagerName.Event)?.DispatchEvent(type, payload);

    /// <summary>Sends one update message under "ui_on_versionupdate_message".</summary>
    public static void Send(VersionManager.Message e, params object?[] param) =>
        Dispatch(VersionUpdateEvent, new VersionManager.MessageStruct(e, param));
}
