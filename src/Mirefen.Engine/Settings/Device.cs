using Mirefen.Engine.Running;

namespace Mirefen.Engine.Settings;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// Device facts that are settings on the desktop: reachability, the system language and the phone played;
/// those of the current loop (<see cref="DeviceState"/>).
/// </summary>
public static class Device
{
    private static DeviceState Now => RunState.Current.Device;

    /// <summary>Can be changed while the client runs (tests, the --reachability option).</summary>
    public static NetworkReachability internetReachability
    {
        get => Now.internetReachability;
        set => Now.internetReachability = value;
    }

    /// <summary>The system language's name, as the platform reports it ("English", "ChineseSimplified", …).</summary>
    public static string systemLanguage
    {
        get => Now.systemLanguage;
        set => Now.systemLanguage = value;
    }

    /// <summary>Whether the device is a phone, without a physical keyboard: text fields then type through an in-window keyboard.</summary>
    public static bool isPhone
    {
        get => Now.isPhone;
        set => Now.isPhone = value;
    }

    /// <summary>Which phone the desktop plays (the --platform option); every platform branch of the host follows it.</summary>
    public static DevicePlatform platform
    {
        get => Now.platform;
        set => Now.platform = value;
    }

    /// <summary>Whether the played phone's screen has a display notch (a setting on the desktop).</summary>
    public static bool hasNotch
    {
        get => Now.hasNotch;
        set => Now.hasNotch = value;
    }
}

/// <summary>The phone platforms the host has branches for; the desktop itself counts as one of the others.</summary>
public enum DevicePlatform
{
    Android = 0,
    IOS = 1,
    Desktop = 2,
}

/// <summary>One loop's device facts (<c>run.Device</c>); a new loop starts with those of the loop before it.</summary>
public sealed class DeviceState : IRunSetting
{
    public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public string systemLanguage { get; set; } = "English";

    public bool isPhone { get; set; }

    public DevicePlatform platform { get; set; } = DevicePlatform.Android;

    public bool hasNotch { get; set; }

    object IRunSetting.CopyForNewRun() => MemberwiseClone();
}

/// <summary>A run's device facts, reached as <c>run.Device</c>.</summary>
public static class RunStateDevice
{
    extension(RunState run)
    {
        public DeviceState Device => run.Part<DeviceState>();
    }
}
