namespace Mirefen.Engine.Settings;

/// <summary>The screen the game draws to: its size (the window's, or a setting headless) and sleep time-out.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;

    public static int height { get; set; } = 720;

    /// <summary>Seconds of inactivity before the screen dims; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Device facts that are settings on the desktop: reachability, the system language and the phone played.</summary>
public static class Device
{
    /// <summary>Can be changed while the client runs (tests, the --reachability option).</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The system language's name, as the platform reports it ("English", "ChineseSimplified", …).</summary>
    public static string systemLanguage { get; set; } = "English";

    /// <summary>Whether the device is a phone, without a physical keyboard: text fields then type through an in-window keyboard.</summary>
    public static bool isPhone { get; set; }

    /// <summary>Which phone the desktop plays (the --platform option); every platform branch of the host follows it.</summary>
    public static DevicePlatform platform { get; set; } = DevicePlatform.Android;

    /// <summary>Whether the played phone's screen has a display notch (a setting on the desktop).</summary>
    public static bool hasNotch { get; set; }
}

/// <summary>The phone platforms the host has branches for; the desktop itself counts as one of the others.</summary>
public enum DevicePlatform
{
    Android = 0,
    IOS = 1,
    Desktop = 2,
}
