using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Platform.Sdks;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>
/// Facebook login, logout and app events for the scripts. A login is a waitable request; its outcome is
/// read from <see cref="FBLoggedIn"/>, <see cref="UserID"/> and <see cref="TokenString"/>, and kept in the
/// preferences "FB_LOGIN" and "FB_LOGIN_INFO".
/// </summary>
[LuaExpose]
public static class FacebookManager
{
    public const string LoginKey = "FB_LOGIN";
    public const string LoginInfoKey = "FB_LOGIN_INFO";

    public static LoginFBRequest? currentLoginRequest { get; private set; }

    /// <summary>The installed phone side's social SDK.</summary>
    internal static IFacebookSdk Sdk => PhoneSide.Current.Facebook;

    public static void FBInit()
    {
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(InitCallback, OnHideGame);
    }

    public static LoginFBRequest LoginFB()
    {
        if (currentLoginRequest is { isLogging: true } running) return running;
        currentLoginRequest = new LoginFBRequest();
        currentLoginRequest.Begin();
        return currentLoginRequest;
    }

    public static void LogoutFB()
    {
        Sdk.LogOut();
        Preferences.SetInt(LoginKey, 0);
        Preferences.SetString(LoginInfoKey, "");
    }

    public static bool FBLoggedIn() => Sdk.IsLoggedIn;

    public static string UserID() => Sdk.CurrentAccessToken?.UserId ?? "";

    /// <summary>The signed-in account's name, for showing; empty while signed out.</summary>
    public static string UserName() => Sdk.CurrentAccessToken?.UserName ?? "";

    public static string TokenString() => Sdk.CurrentAccessToken?.TokenString ?? "";

    public static void LogPurchase(float price) => Sdk.LogPurchase(price, "USD", null);

    /// <summary>An app event with these parameters (a script passes a table; the host owns and releases it).</summary>
    public static void TrackEvent(string eventName, LuaTable? parameters)
    {
        using (parameters) TrackEvent(eventName, ScriptMaps.Values(parameters));
    }

    [LuaHide]
    public static void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters) => Sdk.LogAppEvent(eventName, null, parameters);

    public static void TrackLevelAchievedEvent(string eventName, int level) =>
        Sdk.LogAppEvent(eventName, null, new Dictionary<string, object> { ["level"] = level });

    internal static void InitCallback()
    {
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The game clock stands still while the SDK's screens hide the game.</summary>
    internal static void OnHideGame(bool isGameShown) => GameTime.timeScale = isGameShown ? 1 : 0;

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void Reset() => currentLoginRequest = null;
}

/// <summary>One Facebook login: waitable while it is logging; its value is <see cref="loginResult"/> (always empty).</summary>
[LuaExpose]
public sealed class LoginFBRequest : Engine.Routines.IResultWaitable
{
    public bool isLogging { get; private set; }

    public string loginResult { get; } = "";

    public bool keepWaiting => isLogging;

    public object? Current => loginResult;

    bool Engine.Routines.IWaitable.IsDone => !isLogging;

    object? Engine.Routines.IResultWaitable.Result => loginResult;

    internal void Begin()
    {
        isLogging = true;
        var sdk = FacebookManager.Sdk;
        if (!sdk.IsInitialized)
        {
            isLogging = false;
            return;
        }
        sdk.LogInWithReadPermissions(["public_profile"], Completed);
    }

    private void Completed(FacebookLoginResult result)
    {
        isLogging = false;
        if (FacebookManager.Sdk.IsLoggedIn)
        {
            Log.Info("FacebookLogin Success");
            Preferences.SetInt(FacebookManager.LoginKey, 1);
            return;
        }
        Log.Error("Facebook Login Error: " + (result.Error ?? "not logged in"));
        Preferences.SetInt(FacebookManager.LoginKey, 0);
    }
}
