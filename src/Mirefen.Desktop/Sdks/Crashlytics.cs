using Mirefen.Host.Platform.Sdks;

namespace Mirefen.Desktop.Sdks;

/// <summary>The crash reporter's user id call: written to the SDK event log only.</summary>
public sealed class Crashlytics : ICrashlytics
{
    public string? UserId { get; private set; }

    public void SetUserId(string id)
    {
        UserId = id;
        SdkEventLog.Write("Crashlytics", "SetUserId", id);
    }
}
