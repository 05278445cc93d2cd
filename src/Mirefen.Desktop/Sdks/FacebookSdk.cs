using System.Text.Json;
using Mirefen.Desktop.Phone;
using Mirefen.Engine.Core;
using Mirefen.Host.Platform.Sdks;

namespace Mirefen.Desktop.Sdks;

/// <summary>
/// The social SDK as the desktop plays it: initialisation completes on the next frame (or fails when
/// <see cref="InitFails"/>), logging in shows the in-window account chooser, app events go to the SDK
/// event log. Every answer arrives on the main frame loop.
/// </summary>
public sealed class FacebookSdk : IFacebookSdk
{
    /// <summary>Makes initialisation fail (tests).</summary>
    public bool InitFails { get; set; }

    public bool IsInitialized { get; private set; }

    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    /// <summary>Login calls made (tests: a second login while one runs must not make another).</summary>
    public int LoginCalls { get; private set; }

    private Action<bool>? _hideGame;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        _hideGame = onHideGame;
        SdkEventLog.Write("Facebook", "Init");
        MainThread.Post(() =>
        {
            IsInitialized = !InitFails;
            onInitComplete();
        });
    }

    public void ActivateApp() => SdkEventLog.Write("Facebook", "ActivateApp");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> done)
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
            CurrentAccessToken = new FacebookAccessToken(NumericId(account.Id), account.Token, account.Name);
            done(new FacebookLoginResult(null, Cancelled: false));
        });
    }

    public void LogOut()
    {
        CurrentAccessToken = null;
        SdkEventLog.Write("Facebook", "LogOut");
    }

    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters) =>
        SdkEventLog.Write("Facebook", "LogPurchase", FormattableString.Invariant($"{amount} {currency} {JsonSerializer.Serialize(parameters ?? new Dictionary<string, object>())}"));

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        SdkEventLog.Write("Facebook", "LogAppEvent", name + " " + JsonSerializer.Serialize(parameters ?? new Dictionary<string, object>()) + (valueToSum is { } v ? FormattableString.Invariant($" sum {v}") : ""));

    /// <summary>Back to a fresh process (tests).</summary>
    public void Reset()
    {
        IsInitialized = false;
        CurrentAccessToken = null;
        LoginCalls = 0;
        InitFails = false;
    }

    private static string NumericId(string hex) => ulong.Parse(hex[..15], System.Globalization.NumberStyles.HexNumber).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
