using Mirefen.Engine.Java;
using Mirefen.Engine.Settings;
using Mirefen.Host.Core;
using Mirefen.Lua;
using Mirefen.Host.Kernel;

namespace Mirefen.Host.Platform;

/// <summary>
/// The gateway to the phone's own services. So far: opening a link (the store page of an application
/// update) and the system language. On Android a link goes to the app's Java class "URLHelper".
/// </summary>
[LuaExpose]
public class PlatformUtilsSharp : Base
{
    public const string UrlHelperClass = "com.game.utils.URLHelper";

    /// <summary>The platform the game believes it runs on; the desktop stands in for the phone.</summary>
    public static string PlatformName => "android";

    static PlatformUtilsSharp() => DesktopAppClasses.Install();

    public static void OpenUrl(string url)
    {
        if (PlatformName != "android") return;
        using var helper = new AndroidJavaClass(UrlHelperClass);
        helper.CallStatic("openURL", url);
    }

    /// <summary>The system language in the engine's numbering.</summary>
    public static SystemLanguage GetSystemLanguage() => SystemLanguages.Current;
}
