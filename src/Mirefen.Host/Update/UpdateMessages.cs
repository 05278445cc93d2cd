namespace Mirefen.Host.Update;

/// <summary>
/// Where the update machinery sends its string events ("ui_on_versionupdate_message", "UNZIP_PROGRESS",
/// "CHECK_CONFIGMD5_PROGRESS"). Start-up plugs the event manager's dispatch in here; it may be called from
/// worker threads (unpacking), so whatever is plugged in must queue such calls for the main thread.
/// </summary>
public static class UpdateMessages
{
    public const string VersionUpdateEvent = "ui_on_versionupdate_message";

    private static Action<string, object?> _dispatch = static (_, _) => { };

    /// <summary>The event sink: (event type, payload). Defaults to dropping events until one is plugged in.</summary>
    public static Action<string, object?> Dispatch
    {
        get => _dispatch;
        set => _dispatch = value ?? (static (_, _) => { });
    }

    /// <summary>Sends one update message under "ui_on_versionupdate_message".</summary>
    public static void Send(VersionManager.Message e, params object?[] param) =>
        Dispatch(VersionUpdateEvent, new VersionManager.MessageStruct(e, param));
}
