using Mirefen.Desktop;
using Mirefen.Desktop.Java;
using Mirefen.Desktop.Phone;
using Mirefen.Desktop.Sdks;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Java;
using Mirefen.Engine.Settings;
using Mirefen.Host.Core;
using Mirefen.Host.Platform;

namespace Mirefen.Host.Tests.Platform;

[Collection("frame loop")]
public sealed class PlatformBridgeTests : IDisposable
{
    public PlatformBridgeTests()
    {
        DesktopOpener.Clear();
        JavaCallLog.Clear();
    }

    public void Dispose()
    {
        RunSettings.Reset();
        Device.systemLanguage = "English";
        Engine.Dialogs.FileDialogs.Reset();
        DesktopPlatform.Install().AdvertisingId.Failure = null;
    }

    private static TestHost Started(DevicePlatform platform, RunSettings? settings = null)
    {
        var host = TestHost.Booted(settings: (settings ?? RunSettings.Defaults) with { Platform = platform });
        host.Step(3);
        return host;
    }

    public static TheoryData<DevicePlatform, string, bool, string[]> Branches => new()
    {
        { DevicePlatform.Android, "en-GB", false, ["https://example.com/a", DesktopAppClasses.StorePage, "mailto:help@example.com?subject=Hi%20there&body=A%26B"] },
        // iOS rates through OpenUrl, which opens nothing off Android.
        { DevicePlatform.IOS, "en", true, [] },
        { DevicePlatform.Desktop, "en", true, [] },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void Each_operation_takes_its_platform_branch(DevicePlatform platform, string language, bool downloadPrompt, string[] links)
    {
        Environment.SetEnvironmentVariable("LC_ALL", "en_GB.UTF-8");
        using var host = Started(platform, new RunSettings { HasNotch = true });
        PlatformUtilsSharp.OpenUrl("https://example.com/a");
        PlatformUtilsSharp.Rate();
        PlatformUtilsSharp.ContactUs("help@example.com", "Hi there", "A&B");
        Assert.Equal(links, DesktopOpener.OpenedLinks);
        Assert.Equal(language, PlatformUtilsSharp.GetLocalLanguage());
        Assert.Equal(downloadPrompt, PlatformUtilsSharp.IsShowDownloadPrompt());
        Assert.Equal(platform == DevicePlatform.Android, PlatformUtilsSharp.IsAndroidLiuhai());
        Assert.False(PlatformUtilsSharp.IsRuntimeIphoneX());
        Assert.Equal(platform == DevicePlatform.Android ? DesktopAppClasses.AppVersion : "", PlatformUtilsSharp.GetVersion());
        Assert.Equal(platform != DevicePlatform.Desktop, host.LogLines.Any(l => l.Text.StartsWith("version: ", StringComparison.Ordinal)));
        Assert.Equal(platform == DevicePlatform.Android, JavaCallLog.Snapshot().Any(c => c.StartsWith(PlatformUtilsSharp.MobilerLuaHelperClass, StringComparison.Ordinal)));
        Environment.SetEnvironmentVariable("LC_ALL", null);
    }

    [Theory]
    [InlineData(DevicePlatform.Android, true)]
    [InlineData(DevicePlatform.IOS, true)]
    [InlineData(DevicePlatform.Desktop, false)]
    public void Quitting_ends_the_loop_on_the_phones_only(DevicePlatform platform, bool quits)
    {
        using var host = Started(platform);
        PlatformUtilsSharp.QuitGame();
        Assert.Equal(quits, Application.QuitRequested);
    }

    [Theory]
    [InlineData(DevicePlatform.Android, "Chinese", SystemLanguage.Chinese)]
    [InlineData(DevicePlatform.IOS, "Chinese", SystemLanguage.ChineseTraditional)]
    [InlineData(DevicePlatform.IOS, "French", SystemLanguage.French)]
    [InlineData(DevicePlatform.Desktop, "Chinese", SystemLanguage.Chinese)]
    public void The_system_language_is_refined_on_ios_only(DevicePlatform platform, string language, SystemLanguage expected)
    {
        new RunSettings { Platform = platform }.Apply();
        Device.systemLanguage = language;
        Assert.Equal(expected, PlatformUtilsSharp.GetSystemLanguage());
    }

    [Theory]
    [InlineData("zh-Hans-CN", "zh")]
    [InlineData("zh-TW", "zh-Hant")]
    [InlineData("zh", "zh-Hant")]
    [InlineData("pt-BR", "pt")]
    [InlineData("en", "en")]
    public void Language_codes_are_normalised(string code, string expected) => Assert.Equal(expected, PlatformUtilsSharp.NormaliseLanguageCode(code));

    /// <summary>Run settings whose file dialogs answer with these lines.</summary>
    private static RunSettings AnswerDialogs(params string[] lines)
    {
        var file = Path.Combine(Path.GetTempPath(), $"mirefen-answers-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(file, lines);
        return new RunSettings { DialogAnswerFile = file };
    }

    [Fact]
    public void Two_picks_before_the_answer_fire_only_the_second_callback_once()
    {
        var answers = AnswerDialogs("open /pictures/cat.png", "open /pictures/cat.png");
        using var host = Started(DevicePlatform.Android, answers);
        var fired = new List<string>();
        PlatformUtilsSharp.StartPickPhoto(p => fired.Add("first " + p));
        PlatformUtilsSharp.StartPickPhoto(p => fired.Add("second " + p));
        host.Step(2); // both gallery answers arrive by message to the bridge's scene object
        Assert.Equal(["second /pictures/cat.png"], fired);
        Assert.Null(PlatformUtilsSharp.onPickPhotoFinish);
        PlatformUtilsSharp.Instance!.onPickPhoto("/pictures/late.png"); // nothing pending: nothing happens
        Assert.Single(fired);
        Assert.Equal(2, JavaCallLog.Snapshot().Count(c => c.StartsWith(PlatformUtilsSharp.GalleryActivityClass + ".StartTakePhoto(android.app.Activity)", StringComparison.Ordinal)));
        Assert.All(Engine.Dialogs.FileDialogs.Shown, d => Assert.Equal(DesktopGallery.Title, d.title));
    }

    [Fact]
    public void A_cancelled_pick_answers_nothing()
    {
        var answers = AnswerDialogs("cancel");
        using var host = Started(DevicePlatform.Android, answers);
        string? picked = null;
        PlatformUtilsSharp.StartPickPhoto(p => picked = p);
        host.Step(3);
        Assert.Null(picked);
        Assert.NotNull(PlatformUtilsSharp.onPickPhotoFinish); // still waiting, as on the phone
    }

    [Theory]
    [InlineData(DevicePlatform.IOS)]
    [InlineData(DevicePlatform.Desktop)]
    public void Off_android_a_pick_only_keeps_the_callback(DevicePlatform platform)
    {
        var answers = AnswerDialogs("open /pictures/cat.png");
        using var host = Started(platform, answers);
        string? picked = null;
        PlatformUtilsSharp.StartPickPhoto(p => picked = p);
        host.Step(3);
        Assert.Null(picked);
        PlatformUtilsSharp.Instance!.onPickPhoto("/pictures/dog.png");
        Assert.Equal("/pictures/dog.png", picked);
    }

    [Fact]
    public void The_advertising_id_arrives_a_frame_later_and_a_failure_is_only_logged()
    {
        using (var host = TestHost.Booted())
        {
            host.Step(); // the bridge is created with the start scene; the answer is still on its way
            Assert.Equal("", PlatformUtilsSharp.GetAdid());
            host.Step();
            Assert.Matches("^[0-9a-f-]{36}$", PlatformUtilsSharp.GetAdid());
            Assert.Contains(host.LogLines, l => l.Text == "Adid: " + PlatformUtilsSharp.Adid);
        }
        DesktopPlatform.Install().AdvertisingId.Failure = "limit ad tracking";
        using (var host = TestHost.Booted())
        {
            host.Step(2);
            Assert.Equal("", PlatformUtilsSharp.GetAdid());
            Assert.Contains("retrive adid failed: limit ad tracking", host.Errors);
        }
    }

    [Fact]
    public void Attribution_and_crash_ids_go_to_the_sdk_event_log()
    {
        using var host = Started(DevicePlatform.Android);
        PlatformUtilsSharp.SetAFUserId("user-7");
        PlatformUtilsSharp.SetFirebaseUserId("user-7");
        PlatformUtilsSharp.TrackEvent("level_up", new Dictionary<string, string> { ["level"] = "3" });
        var afid = PlatformUtilsSharp.GetAfid();
        Assert.Equal(afid, PlatformUtilsSharp.GetAfid());
        var lines = SdkEventLog.Lines();
        Assert.Contains(lines, l => l.Contains("AppsFlyer  setAppID  com.vantorel.mirefen"));
        Assert.Contains(lines, l => l.Contains("AppsFlyer  init  callbacks to AppsFlyerTrackerCallbacks"));
        Assert.Contains(lines, l => l.Contains("AppsFlyer  setCustomerUserID  user-7"));
        Assert.Contains(lines, l => l.Contains("Crashlytics  SetUserId  user-7"));
        Assert.Contains(lines, l => l.Contains("AppsFlyer  trackRichEvent  level_up {\"level\":\"3\"}"));
        Assert.DoesNotContain(lines, l => l.Contains(Host.Core.Main.AppsFlyerDeveloperKey)); // the key itself is not written
    }

    [Fact]
    public void A_haptic_pulse_shakes_the_window_and_reuses_its_view()
    {
        using var host = Started(DevicePlatform.Android);
        var before = ScreenShake.Pulses;
        Assert.True(AndroidTapticManager.HapticFeedback());
        Assert.True(AndroidTapticManager.HapticFeedback());
        Assert.Equal(before + 2, ScreenShake.Pulses);
        Assert.NotEqual(System.Numerics.Vector2.Zero, ScreenShake.Offset);
        host.Step(30);
        Assert.Equal(System.Numerics.Vector2.Zero, ScreenShake.Offset);
        Assert.Single(JavaCallLog.Snapshot(), c => c == DesktopAndroid.HapticConstantsClass + ".VIRTUAL_KEY");
        Assert.Equal(2, JavaCallLog.Snapshot().Count(c => c == "android.view.View.performHapticFeedback(1)"));
    }

    [Fact]
    public void A_sign_out_message_is_logged_as_an_error_only()
    {
        using var host = Started(DevicePlatform.Android);
        SceneMessages.Send(DesktopAppClasses.AnswerObject, "OnGPlusSignOut");
        host.Step();
        Assert.Contains("OnGPlusSignOut", host.Errors);
    }
}

[Collection("frame loop")]
public sealed class PlatformScriptTests
{
    [Fact]
    public void Scripts_reach_the_phone_services_with_tables_and_functions()
    {
        var (host, _, lua) = Script.ScriptHost.Start();
        using (host)
        {
            var answers = Path.Combine(host.DataFolder, "answers.txt");
            File.WriteAllText(answers, "open /pictures/cat.png\n");
            (host.Settings with { DialogAnswerFile = answers }).Apply();
            try
            {
                lua.DoString("""
                    PlatformUtilsSharp.TrackEvent("level_up", { level = 3, hero = "ann" })
                    FacebookManager.TrackEvent("fb_custom", { score = 12, mode = "pvp" })
                    PlatformUtilsSharp.StartPickPhoto(function(path) picked = path end)
                    haptic = AndroidTapticManager.HapticFeedback()
                    """);
                host.Step(2);
                Assert.Equal("/pictures/cat.png", lua.DoString<string>("return picked"));
                Assert.True(lua.DoString<bool>("return haptic"));
                var lines = SdkEventLog.Lines();
                Assert.Contains(lines, l => l.EndsWith("AppsFlyer  trackRichEvent  level_up {\"level\":\"3\",\"hero\":\"ann\"}", StringComparison.Ordinal)
                                            || l.EndsWith("AppsFlyer  trackRichEvent  level_up {\"hero\":\"ann\",\"level\":\"3\"}", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("Facebook  LogAppEvent  fb_custom ", StringComparison.Ordinal) && l.Contains("\"score\":12", StringComparison.Ordinal));
            }
            finally
            {
                Engine.Dialogs.FileDialogs.Reset();
            }
        }
    }
}
