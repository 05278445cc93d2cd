using Mirefen.Engine.Core;
using Mirefen.Host.Platform.Sdks;

namespace Mirefen.Desktop.Sdks;

/// <summary>
/// The advertising identifier as the platform hands it out: asked for asynchronously, answered on the
/// main frame loop. On the desktop it is a random id kept in the persistent folder; <see cref="Failure"/>
/// makes the answer carry an error (tests).
/// </summary>
public sealed class AdvertisingId : IAdvertisingId
{
    /// <summary>An error text to answer with (the id still comes), or null for a clean answer.</summary>
    public string? Failure { get; set; }

    public void Request(Action<string, bool, string> answer)
    {
        var failure = Failure;
        MainThread.Post(() => answer(failure is null ? DeviceIds.Get("advertising-id", () => Guid.NewGuid().ToString()) : "", true, failure ?? ""));
    }
}
