using Mirefen.Engine.Platform.Java;
using Mirefen.Engine.Settings;
using Mirefen.Host.Kernel;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>
/// The gateway from the host and the scripts to the phone's own services. On Android each operation
/// calls the app's Java classes; on iOS and elsewhere it falls back to fixed results. The branch follows
/// <see cref="Device.platform"/>. The component sits on the scene object the Java side answers
/// ("PlatformUtils" in the start scene): photo picks and Google sign-in results. The SDKs are those of
/// the installed <see cref="PhoneSide"/>.
/// </summary>
[LuaExpose]
public class PlatformUtilsSharp : Base
{
    // The app's own Java classes: the phone side defines them under these names.
    public const string UrlHelperClass = "com.game.utils.URLHelper";
    public const string MobilerLuaHelperClass = "com.game.framework.MobilerLuaHelper";
    public const string GalleryActivityClass = "com.game.framework.GalleryActivity";

    /// <summary>The application id attribution is started with.</summary>
    public const string AppIdentifier = "com.vantorel.mirefen";

    /// <summary>The scene object receiving the attribution SDK's callbacks.</summary>
    public const string AttributionCallbacksObject = "AppsFlyerTrackerCallbacks";

    /// <summary>The fixed language code of the iOS branch (no device query is made there).</summary>
    public const string IosLanguageCode = "en";

    static PlatformUtilsSharp() => DesktopAndroid.Install();

    public static PlatformUtilsSharp? Instance { get; private set; }

    /// <summary>The advertising identifier once the platform delivered it; empty until then.</summary>
    public static string Adid { get; set; } = "";

    /// <summary>The pending photo-pick callback (at most one).</summary>
    public static Action<string>? onPickPhotoFinish { get; set; }

    /// <summary>The game's App Store page, opened by <see cref="Rate"/> on iOS (a setting).</summary>
    public static string AppStorePage { get; set; } = "https://apps.apple.com/app/id0000000000";

    private static bool IsAndroid => Device.platform == DevicePlatform.Android;

    private static bool IsIos => Device.platform == DevicePlatform.IOS;

    protected override void OnCreate()
    {
        Instance = this;
        if (IsAndroid)
        {
            var activity = CurrentActivity();
            CallJava(UrlHelperClass, "init", activity);
            CallJava(MobilerLuaHelperClass, "init", activity);
        }
        PhoneSide.Current.AdvertisingId.Request((id, _, error) =>
        {
            Adid = id;
            if (string.IsNullOrEmpty(error)) Log.Info("Adid: " + id);
            else Log.Error("retrive adid failed: " + error);
        });
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static void OpenUrl(string url)
    {
        if (IsAndroid) CallJava(UrlHelperClass, "openURL", url);
    }

    public static void QuitGame()
    {
        if (IsAndroid) CallJava(MobilerLuaHelperClass, "quitGame");
        else if (IsIos) Engine.Core.Application.Quit();
    }

    public static string GetLocalLanguage()
    {
        if (IsAndroid) return CallJava<string>(MobilerLuaHelperClass, "getLocalLanguage") ?? "";
        return IsIos ? NormaliseLanguageCode(IosLanguageCode) : "en";
    }

    /// <summary>"zh-Hans…" → "zh", other "zh…" → "zh-Hant", anything else → the part before its first "-".</summary>
    public static string NormaliseLanguageCode(string code)
    {
        if (code.StartsWith("zh-Hans", StringComparison.Ordinal)) return "zh";
        if (code.StartsWith("zh", StringComparison.Ordinal)) return "zh-Hant";
        var dash = code.IndexOf('-');
        return dash < 0 ? code : code[..dash];
    }

    /// <summary>The system language in the engine's numbering; on iOS plain Chinese is refined by the fixed code.</summary>
    public static SystemLanguage GetSystemLanguage()
    {
        var language = SystemLanguages.Current;
        if (IsIos && language == SystemLanguage.Chinese)
            return IosLanguageCode.StartsWith("zh-Hans", StringComparison.Ordinal) ? SystemLanguage.ChineseSimplified : SystemLanguage.ChineseTraditional;
        return language;
    }

    public static bool IsShowDownloadPrompt() => !IsAndroid;

    public static string GetAdid() => Adid;

    public static void InitAppsFlyer(string key)
    {
        var appsFlyer = PhoneSide.Current.AppsFlyer;
        appsFlyer.setAppsFlyerKey(key);
        appsFlyer.setIsDebug(true);
        appsFlyer.setAppID(AppIdentifier);
        appsFlyer.init(key, AttributionCallbacksObject);
    }

    public static void SetAFUserId(string userIdInfo) => PhoneSide.Current.AppsFlyer.setCustomerUserID(userIdInfo);

    public static string GetAfid() => PhoneSide.Current.AppsFlyer.getAppsFlyerId();

    /// <summary>An in-app event with a text-to-text map of values (a script passes a table; the host owns and releases it).</summary>
    public static void TrackEvent(string eventName, LuaTable? eventValues)
    {
        using (eventValues) TrackEvent(eventName, ScriptMaps.Texts(eventValues));
    }

    [LuaHide]
    public static void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? eventValues) => PhoneSide.Current.AppsFlyer.trackRichEvent(eventName, eventValues);

    public static void Rate()
    {
        if (IsAndroid) CallJava(MobilerLuaHelperClass, "rate");
        else if (IsIos) OpenUrl(AppStorePage);
    }

    public static void ContactUs(string destination, string title, string content)
    {
        if (IsAndroid) CallJava(MobilerLuaHelperClass, "showContact", destination, title, content);
    }

    public static bool IsRuntimeIphoneX() => false;

    public static bool IsAndroidLiuhai() => IsAndroid && CallJava<bool>(MobilerLuaHelperClass, "isLiuhai");

    public static void SetFirebaseUserId(string userIdInfo) => PhoneSide.Current.Crashlytics.SetUserId(userIdInfo);

    public static string GetVersion()
    {
        var version = IsAndroid ? CallJava<string>(MobilerLuaHelperClass, "getAppVersion") ?? "" : "";
        if (IsAndroid || IsIos) Log.Info("version: " + version);
        return version;
    }

    /// <summary>Keeps <paramref name="callback"/> (replacing any pending one); on Android opens the gallery. The path comes through <see cref="onPickPhoto"/>.</summary>
    public static void StartPickPhoto(Action<string>? callback)
    {
        onPickPhotoFinish = callback;
        if (IsAndroid) CallJava(GalleryActivityClass, "StartTakePhoto", CurrentActivity());
    }

    public void GPlusSignIn() => StartRoutine(GoogleSignInManager.LoginGoogle());

    public void GPlusSignOut() => GoogleSignInManager.LogoutGoogle();

    /// <summary>The gallery's answer: fires the pending callback once.</summary>
    public void onPickPhoto(string path)
    {
        var callback = onPickPhotoFinish;
        if (callback is null) return;
        onPickPhotoFinish = null;
        callback(path);
    }

    public void OnGPlusSignIn(string json) => GoogleSignInManager.LoginCallBack(json);

    public void OnGPlusSignOut() => Log.Error("OnGPlusSignOut");

    /// <summary>The current activity, read from the engine player's static field "currentActivity".</summary>
    internal static AndroidJavaObject CurrentActivity()
    {
        using var player = new AndroidJavaClass(DesktopAndroid.PlayerClass);
        return player.GetStatic<AndroidJavaObject>("currentActivity");
    }

    /// <summary>A static call on a Java class; the class handle is released before any error goes on.</summary>
    private static void CallJava(string className, string method, params object?[] args)
    {
        using var helper = new AndroidJavaClass(className);
        helper.CallStatic(method, args);
    }

    private static T? CallJava<T>(string className, string method, params object?[] args)
    {
        using var helper = new AndroidJavaClass(className);
        return helper.CallStatic<T>(method, args);
    }
}
