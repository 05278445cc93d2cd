using Mirefen.Host.Platform;
using Mirefen.Logging;

namespace Mirefen.Host.Update;

/// <summary>What the loading screen's buttons do to continue the start-up.</summary>
public interface ILoadingActions
{
    /// <summary>Runs the client version check again.</summary>
    void RetryCheck();

    /// <summary>Runs the resource update again.</summary>
    void RetryUpdate();

    /// <summary>Opens the application's store page (or download page) at <paramref name="url"/>.</summary>
    void OpenStore(string url);

    /// <summary>Lets the held download go on over the carrier data network.</summary>
    void AllowCarrierData();
}

/// <summary>
/// The host's actions. Boot hands in the retries, which restart whichever start-up stage is current;
/// made without them, a retry has nothing to restart and says so in the log.
/// </summary>
public sealed class HostLoadingActions(Action? retryCheck = null, Action? retryUpdate = null) : ILoadingActions
{
    public void RetryCheck()
    {
        if (retryCheck is null) Log.Warning("Loading screen: no client check to run again");
        else retryCheck();
    }

    public void RetryUpdate()
    {
        if (retryUpdate is null) Log.Warning("Loading screen: no resource update to run again");
        else retryUpdate();
    }

    public void OpenStore(string url) => PlatformUtilsSharp.OpenUrl(url);

    public void AllowCarrierData() => VersionManager.useMobileData = true;
}
