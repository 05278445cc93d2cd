using System.Collections;
using System.Text.Json;
using Mirefen.Engine.Platform.Java;
using Mirefen.Engine.Settings;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>
/// Google sign-in. On Android the app's Java helper signs in and answers through the platform bridge's
/// scene object; the result is kept in the fields below and in the preferences "G_LOGIN" and
/// "G_LOGIN_INFO". Scripts run <see cref="LoginGoogle"/> as a routine and read the fields afterwards.
/// </summary>
[LuaExpose]
public static class GoogleSignInManager
{
    /// <summary>The app's Java sign-in helper.</summary>
    public const string GPlusHelperClass = "com.game.framework.GPlusHelper";
    public const string LoginKey = "G_LOGIN";
    public const string LoginInfoKey = "G_LOGIN_INFO";

    public static bool LoggedIn { get; set; }

    private static string tokenString = "";

    public static string TokenString => tokenString;

    public static string UserID { get; set; } = "";

    /// <summary>The signed-in account's address (the answer's "email"), for showing; empty when the answer had none.</summary>
    public static string UserName { get; set; } = "";

    public static bool isLogging { get; set; }

    /// <summary>The Google OAuth client of the iOS build (a deployment setting).</summary>
    public static string IOS_CLIENT_ID { get; } = "000000000000-mirefendesktop.apps.googleusercontent.com";

    /// <summary>The same client id with its dot-separated parts reversed.</summary>
    public static string IOS_REVERSED_CLIENT_ID { get; } = string.Join('.', IOS_CLIENT_ID.Split('.').Reverse());

    /// <summary>The sign-in routine: starts the sign-in when first run, then waits (without end) for the answer.</summary>
    public static SignInRoutine LoginGoogle() => new(SignIn());

    private static IEnumerator SignIn()
    {
        isLogging = true;
        if (Device.platform == DevicePlatform.Android)
        {
            using (var helper = new AndroidJavaClass(GPlusHelperClass)) helper.CallStatic("login");
            Log.Info("LoginGoogleBack"); // a trace of the sign-in's progress, not a failure
        }
        while (isLogging) yield return null;
    }

    public static bool hasLogined()
    {
        if (Device.platform != DevicePlatform.Android) return false;
        using var helper = new AndroidJavaClass(GPlusHelperClass);
        return helper.CallStatic<bool>("hasLogined");
    }

    /// <summary>Signs out; the fields in memory stay as they were.</summary>
    public static void LogoutGoogle()
    {
        if (Device.platform == DevicePlatform.Android)
        {
            using var helper = new AndroidJavaClass(GPlusHelperClass);
            helper.CallStatic("logout");
        }
        Preferences.SetInt(LoginKey, 0);
        Preferences.SetString(LoginInfoKey, "");
    }

    /// <summary>
    /// Handles the helper's answer. A success needs "isSuccess" true and the texts "idToken" and
    /// "gPlusId"; an answer that is not JSON or lacks one of them counts as a failed sign-in, which keeps
    /// the earlier token and user id.
    /// </summary>
    public static void LoginCallBack(string json)
    {
        Log.Info("Google sign-in answer arrived");
        isLogging = false;
        if (TryReadSuccess(json, out var token, out var user))
        {
            LoggedIn = true;
            tokenString = token;
            UserID = user;
            UserName = EmailOf(json);
            Preferences.SetInt(LoginKey, 1);
            return;
        }
        LoggedIn = false;
        Preferences.SetInt(LoginKey, 0);
    }

    public static void LogoutCallBack() => InitData();

    public static void InitData()
    {
        tokenString = "";
        UserID = "";
        UserName = "";
        LoggedIn = false;
    }

    private static string EmailOf(string json)
    {
        using var answer = JsonDocument.Parse(json);
        return answer.RootElement.TryGetProperty("email", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
    }

    private static bool TryReadSuccess(string json, out string token, out string user)
    {
        token = user = "";
        try
        {
            using var answer = JsonDocument.Parse(json);
            var root = answer.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse("not a JSON object");
            if (!root.TryGetProperty("isSuccess", out var success) || success.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Refuse("no boolean \"isSuccess\"");
            if (!success.GetBoolean()) return false;
            if (!root.TryGetProperty("idToken", out var t) || t.ValueKind != JsonValueKind.String) return Refuse("no text \"idToken\"");
            if (!root.TryGetProperty("gPlusId", out var u) || u.ValueKind != JsonValueKind.String) return Refuse("no text \"gPlusId\"");
            token = t.GetString()!;
            user = u.GetString()!;
            return true;
        }
        catch (JsonException e)
        {
            return Refuse("not JSON: " + e.Message);
        }
    }

    private static bool Refuse(string why)
    {
        Log.Warning("Google sign-in answer refused (" + why + "); counted as a failed sign-in");
        return false;
    }

    /// <summary>Back to a fresh process's state (tests).</summary>
    internal static void Reset()
    {
        InitData();
        isLogging = false;
    }
}

/// <summary>
/// A sign-in routine that runs either on the frame loop as a step-wise routine or under a script's
/// coroutine.waitfor, whose each poll advances it by one step. Nothing happens before it first runs.
/// </summary>
public sealed class SignInRoutine(IEnumerator steps) : IEnumerator, Engine.Routines.IWaitable
{
    private bool _finished;

    public object? Current => steps.Current;

    public bool MoveNext()
    {
        if (_finished) return false;
        if (!steps.MoveNext()) _finished = true;
        return !_finished;
    }

    public void Reset() => throw new NotSupportedException("a sign-in routine runs once");

    bool Engine.Routines.IWaitable.IsDone => !MoveNext();
}
