using Mirefen.Engine.Settings;

namespace Mirefen.Commands.Options;

/// <summary>The --platform option's words for the played phone.</summary>
public static class PlatformOption
{
    public static DevicePlatform Parse(string? word) => word?.ToLowerInvariant() switch
    {
        null or "android" => DevicePlatform.Android,
        "ios" => DevicePlatform.IOS,
        "desktop" => DevicePlatform.Desktop,
        _ => throw new ArgumentException($"--platform must be android, ios or desktop, not \"{word}\""),
    };
}
