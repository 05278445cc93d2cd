using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Java;

namespace Mirefen.Host.Platform.Sdks;

/// <summary>The social SDK's access token: who is logged in and the token to show the game server.</summary>
public sealed record FacebookAccessToken(string UserId, string TokenString);

/// <summary>A login's outcome as the SDK reports it.</summary>
public sealed record FacebookLoginResult(string? Error, bool Cancelled);

/// <summary>
/// The social SDK as the desktop plays it: initialisation completes on the next frame (or fails when
/// <see cref="InitFails"/>), logging in shows the in-window account chooser, app events go to the SDK
/// event log. Every answer arrives on the main frame loop.
/// </summary>
public static class FacebookSdk
{
    /// <summary>Makes initialisation fail (tests).</summary>
    public static bool InitFails { get; set; }

    public static bool IsInitialized { get; private set; }

    public static FacebookAccessToken? CurrentAccessToken { get; private set; }

    public static bool IsLoggedIn => CurrentAccessToken is not null;

    /// <summary>Login calls made (tests: a second login while one runs must not make another).</summary>
    public static int LoginCalls { get; private set; }

    private static Action<bool>? _hideGame;

    public static void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        _hideGame = onHideUnity;
        SdkEventLog.Write("Facebook", "Init");
        MainThread.Post(() =>
        {
            IsInitialized = !InitFails;
            onInitComplete();
        });
    }

    public static void ActivateApp() => SdkEventLog.Write("Facebook", "ActivateApp");

    public static void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> done)
    {
        LoginCalls++;
        SdkEventLog.Write("Facebook", "LogInWithReadPermissions", string.Join(",", permissions));
        _hideGame?.Invoke(false);
        AccountChooser.Choose("Facebook", account =>
        {
            _hideGame?.Invoke(true);
            if (account is null)
            {
                done(new FacebookLoginResult("User cancelled login", Cancelled: true));
                return;
            }
            CurrentAccessToken = new FacebookAccessToken(NumericId(account.Id), account.Token);
            AccountName = account.Name;
            done(new FacebookLoginResult(null, Cancelled: false));
        });
    }

    /// <summary>The name of the account signed in with (what the player sees), null while signed out.</summary>
    public static string? AccountName { get; private set; }

    public static void LogOut()
    {
        CurrentAccessToken = null;
        AccountName = null;
        SdkEventLog.Write("Facebook", "LogOut");
    }

    public static void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters) =>
        SdkEventLog.Write("Facebook", "LogPurchase", FormattableString.Invariant($"{amount} {currency} {JsonSerializer.Serialize(parameters ?? new Dictionary<string, object>())}"));

    public static void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        SdkEventLog.Write("Facebook", "LogAppEvent", name + " " + JsonSerializer.Serialize(parameters ?? new Dictionary<string, object>()) + (valueToSum is { } v ? FormattableString.Invariant($" sum {v}") : ""));

    /// <summary>Back to a fresh process (tests).</summary>
    public static void Reset()
    {
        IsInitialized = false;
        CurrentAccessToken = null;
        AccountName = null;
        LoginCalls = 0;
        InitFails = false;
    }

    private static string NumericId(string hex) => ulong.Parse(hex[..15], System.Globalization.NumberStyles.HexNumber).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
