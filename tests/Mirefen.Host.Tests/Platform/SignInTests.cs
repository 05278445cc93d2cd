using Mirefen.Desktop.Phone;
using Mirefen.Desktop.Sdks;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Platform;
using Mirefen.Logging;

namespace Mirefen.Host.Tests.Platform;

[Collection("frame loop")]
public sealed class SignInTests : IDisposable
{
    public void Dispose()
    {
        RunSettings.Reset();
    }

    private static TestHost Started(string? answer)
    {
        var host = TestHost.Booted(settings: new RunSettings { AccountAnswer = answer });
        host.Step(3); // the entry initialised the social SDK; its completion came a frame later
        return host;
    }

    [Fact]
    public void A_second_login_while_one_runs_is_the_same_request_with_one_sdk_call()
    {
        using var host = Started(answer: null); // a person has to choose: the login stays open
        var first = FacebookManager.LoginFB();
        var second = FacebookManager.LoginFB();
        Assert.Same(first, second);
        Assert.Equal(1, host.Desktop.Facebook.LoginCalls);
        Assert.True(first.keepWaiting);
        Assert.True(AccountChooser.IsOpen);
        Assert.Equal(0, GameTime.timeScale); // the game clock stands still behind the chooser
        AccountChooser.Pick(AccountChooser.Accounts[0]);
        Assert.False(first.keepWaiting);
        Assert.Equal(1, GameTime.timeScale);
        Assert.True(FacebookManager.FBLoggedIn());
        Assert.Matches("^[0-9]+$", FacebookManager.UserID());
        Assert.NotEmpty(FacebookManager.TokenString());
        Assert.Equal(1, Preferences.GetInt(FacebookManager.LoginKey));
        Assert.Contains(host.LogLines, l => l.Text == "FacebookLogin Success");
        Assert.NotSame(first, FacebookManager.LoginFB()); // finished: the next login is a new request
    }

    [Fact]
    public void A_cancelled_login_and_a_logout_write_zero()
    {
        using var host = Started(AccountChooser.Cancel);
        Preferences.SetString(FacebookManager.LoginInfoKey, "kept by the scripts");
        var request = FacebookManager.LoginFB();
        host.Step();
        Assert.False(request.keepWaiting);
        Assert.Equal("", request.Current);
        Assert.False(FacebookManager.FBLoggedIn());
        Assert.Equal(0, Preferences.GetInt(FacebookManager.LoginKey, -1));
        Assert.Contains("Facebook Login Error: User cancelled login", host.Errors);
        FacebookManager.LogoutFB();
        Assert.Equal("", Preferences.GetString(FacebookManager.LoginInfoKey, "missing"));
    }

    [Fact]
    public void A_login_before_the_sdk_is_initialised_is_already_finished()
    {
        using var host = TestHost.Booted(settings: new RunSettings { AccountAnswer = AccountChooser.Accounts[0] });
        host.Desktop.Facebook.InitFails = true;
        host.Step(3);
        Assert.Contains(host.LogLines, l => l.Text == "Failed to Initialize the Facebook SDK");
        var request = FacebookManager.LoginFB();
        Assert.False(request.keepWaiting);
        Assert.Equal(0, host.Desktop.Facebook.LoginCalls);
        Assert.False(Preferences.HasKey(FacebookManager.LoginKey));
    }

    [Fact]
    public void App_events_are_written_with_their_parameters()
    {
        using var host = Started(null);
        FacebookManager.TrackLevelAchievedEvent("fb_mobile_level_achieved", 7);
        FacebookManager.LogPurchase(4.99f);
        var lines = SdkEventLog.Lines();
        Assert.Contains(lines, l => l.EndsWith("Facebook  LogAppEvent  fb_mobile_level_achieved {\"level\":7}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Facebook  LogPurchase  4.99 USD {}", StringComparison.Ordinal));
    }

    [Fact]
    public void Google_sign_in_through_the_bridge_keeps_the_account_and_a_failure_keeps_the_old_one()
    {
        using var host = Started(AccountChooser.Accounts[1]);
        PlatformUtilsSharp.Instance!.GPlusSignIn();
        Assert.True(GoogleSignInManager.isLogging);
        Assert.Contains(host.LogLines, l => l.Text == "LoginGoogleBack" && l.Level == LogLevel.Info); // traced, never reported as an error
        Assert.DoesNotContain("LoginGoogleBack", host.Errors);
        host.Step(3); // the chooser answers, the helper's answer reaches the bridge, the routine ends
        Assert.False(GoogleSignInManager.isLogging);
        Assert.True(GoogleSignInManager.LoggedIn);
        Assert.True(GoogleSignInManager.hasLogined());
        var user = GoogleSignInManager.UserID;
        var token = GoogleSignInManager.TokenString;
        Assert.Matches("^[0-9a-f]{20}$", user);
        Assert.Equal(1, Preferences.GetInt(GoogleSignInManager.LoginKey));

        GoogleSignInManager.LoginCallBack("""{"isSuccess":false}""");
        Assert.False(GoogleSignInManager.LoggedIn);
        Assert.Equal(user, GoogleSignInManager.UserID);
        Assert.Equal(token, GoogleSignInManager.TokenString);
        Assert.Equal(0, Preferences.GetInt(GoogleSignInManager.LoginKey, -1));

        GoogleSignInManager.LoggedIn = true;
        PlatformUtilsSharp.Instance.GPlusSignOut();
        Assert.True(GoogleSignInManager.LoggedIn); // logging out leaves the fields as they were
        Assert.False(GoogleSignInManager.hasLogined());
        Assert.Equal("", Preferences.GetString(GoogleSignInManager.LoginInfoKey, "missing"));
        GoogleSignInManager.LogoutCallBack();
        Assert.Equal(("", "", false), (GoogleSignInManager.UserID, GoogleSignInManager.TokenString, GoogleSignInManager.LoggedIn));
    }

    [Fact]
    public void A_new_host_starts_signed_out_of_google()
    {
        using (var first = Started(AccountChooser.Accounts[0]))
        {
            PlatformUtilsSharp.Instance!.GPlusSignIn();
            first.Step(3);
            Assert.True(GoogleSignInManager.hasLogined());
        }
        using var second = Started(null);
        Assert.False(GoogleSignInManager.hasLogined());
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("""{"isSuccess":"yes","idToken":"t","gPlusId":"g"}""")]
    [InlineData("""{"isSuccess":true,"idToken":"t"}""")]
    [InlineData("""{"isSuccess":true,"gPlusId":7,"idToken":"t"}""")]
    public void An_answer_that_is_not_json_or_lacks_its_keys_is_a_failed_sign_in(string answer)
    {
        using var host = Started(null);
        GoogleSignInManager.LoginCallBack("""{"isSuccess":true,"idToken":"old-token","gPlusId":"old-user"}""");
        GoogleSignInManager.isLogging = true;
        GoogleSignInManager.LoginCallBack(answer);
        Assert.False(GoogleSignInManager.isLogging);
        Assert.False(GoogleSignInManager.LoggedIn);
        Assert.Equal(("old-user", "old-token"), (GoogleSignInManager.UserID, GoogleSignInManager.TokenString));
        Assert.Equal(0, Preferences.GetInt(GoogleSignInManager.LoginKey, -1));
    }

    [Theory]
    [InlineData(DevicePlatform.IOS)]
    [InlineData(DevicePlatform.Desktop)]
    public void Off_android_the_google_routine_waits_without_calling_the_helper(DevicePlatform platform)
    {
        using var host = Started(AccountChooser.Accounts[0]);
        (host.Settings with { Platform = platform }).Apply();
        var routine = GoogleSignInManager.LoginGoogle();
        Assert.False(GoogleSignInManager.isLogging); // nothing happens before it runs
        var waitable = (Engine.Routines.IWaitable)routine;
        Assert.False(waitable.IsDone);
        host.Step(5);
        Assert.False(waitable.IsDone);
        Assert.False(GoogleSignInManager.hasLogined());
        GoogleSignInManager.LoginCallBack("""{"isSuccess":true,"idToken":"t","gPlusId":"g"}""");
        Assert.True(waitable.IsDone);
    }
}
