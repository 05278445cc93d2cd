namespace Mirefen.Host.Platform.Sdks;

/// <summary>The social SDK's access token: who is logged in (their id, and their name for showing) and the token to show the game server.</summary>
public sealed record FacebookAccessToken(string UserId, string TokenString, string UserName = "");

/// <summary>A login's outcome as the SDK reports it.</summary>
public sealed record FacebookLoginResult(string? Error, bool Cancelled);

/// <summary>
/// The social SDK as the host calls it. Initialisation and login complete through their callbacks on the
/// main frame loop; <c>onHideGame(false)</c> says the SDK's screens cover the game, <c>true</c> that it shows again.
/// </summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    FacebookAccessToken? CurrentAccessToken { get; }

    bool IsLoggedIn { get; }

    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> done);

    void LogOut();

    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters);

    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
