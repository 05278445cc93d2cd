using Mirefen.Desktop.Java;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Java;
using Mirefen.Engine.Settings;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Update;
using Mirefen.Logging;
using Message = Mirefen.Host.Update.VersionManager.Message;

namespace Mirefen.Host.Tests.Update;

[Collection("frame loop")]
public class LoadingUITests
{
    /// <summary>What the screen shows: the slider's value and visibility, the status line, the box's body (null: hidden).</summary>
    public sealed record Shown(float Slider, bool SliderShown, string Status, string? Box);

    private static readonly Shown Untouched = new(0, true, "", null);

    public static TheoryData<string, Message, object?[], Shown> Messages => new()
    {
        { "check starts", Message.CheckVersion, [], Untouched with { Status = "T720047" } },
        // Boxes give a short reason a player can read; the full text is in the log.
        { "check failed", Message.CheckVersionFailed, ["http://u/resource2.php?game=x", 404L, "HTTP/1.1 404 Not Found"], Untouched with { Box = "T720048 (HTTP 404)" } },
        { "check refused", Message.CheckVersionFailed, ["http://u/r", 0L, "Connection refused (127.0.0.1:8780)"], Untouched with { Box = "T720048 (connection refused)" } },
        { "check timed out", Message.CheckVersionFailed, ["http://u/r", 0L, "Request timeout: no complete answer within 20 s"], Untouched with { Box = "T720048 (timed out after 20 s)" } },
        { "answer badly signed", Message.CheckVersionFailed, ["http://u/r", 200L, "the answer's signature does not match its content"], Untouched with { Box = "T720048 (bad signature)" } },
        { "download", Message.Download, [0.4567f, 1024f, 5000L], Untouched with { Slider = 0.4567f, Status = "T720051:45.67%" } },
        { "download past the end", Message.Download, [1.5f, 1024f, 5000L], Untouched with { Slider = 1, Status = "T720051:100.00%" } },
        { "download below zero", Message.Download, [-0.2f, 0f, 5000L], Untouched with { Status = "T720051:0.00%" } },
        { "download as double", Message.Download, [0.5, 0.0, 10L], Untouched with { Slider = 0.5f, Status = "T720051:50.00%" } },
        { "download without parameters", Message.Download, [], Untouched with { Status = "T720051:0.00%" } },
        { "downloaded", Message.DownloadSucc, ["1to2.zip"], Untouched with { Status = "T720052" } },
        { "carrier data", Message.DownloadUseMobileData, [], Untouched with { Box = "T720049" } },
        { "back on wifi", Message.DownloadUseWifi, [], Untouched },
        { "download failed", Message.DownloadFailed, ["1to2.zip"], Untouched with { Box = "T720053" } },
        { "download failed with a reason", Message.DownloadFailed, ["1to2.zip", "no data for 15 s"], Untouched with { Box = "T720053 (no data for 15 s)" } },
        { "download tried again", Message.DownloadRetry, ["1to2.zip", 2, 5, "HTTP 500"], Untouched with { Status = "T720064 HTTP 500 2/5" } },
        { "checksum differs", Message.ZipError, ["1to2.zip", "aa11", "bb22"], Untouched with { Box = "T720054" } },
        { "unpacking", Message.Unzip, [0.25f], Untouched with { Slider = 0.25f, Status = "T720056:25.00%" } },
        { "unpack failed", Message.UnzipFailed, ["1to2.zip", "InvalidDataException: bad entry"], Untouched with { Box = "T720055 (the package is damaged)" } },
        { "finished", Message.Finish, [], Untouched with { SliderShown = false } },
        { "client too old", Message.UpdateClient, [], Untouched with { Box = "T720061" } },
        { "none", Message.None, [], Untouched },
        { "declared only", Message.CheckClientVersionFailed, [], Untouched },
        { "request failed", Message.RequestFailed, [], Untouched },
        { "unknown kind", (Message)99, [1, 2], Untouched },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_update_message_shows_on_the_screen(string why, Message kind, object?[] param, Shown expected)
    {
        using var screen = LoadingScreenFixture.Create();
        screen.Send(kind, param);
        var shown = new Shown(screen.Slider.value, screen.Slider.sceneObject.activeSelf, screen.Status, screen.Box.isShown ? screen.Box.Body!.text : null);
        Assert.True(expected == shown, $"{why}: expected {expected}, shown {shown}");
        if (expected.Box is not null)
        {
            Assert.Equal("", screen.Box.Title!.text);
            Assert.True(screen.Box.OneButtonGroup!.activeSelf);
            Assert.False(screen.Box.TwoButtonsGroup!.activeSelf);
        }
        Assert.Empty(screen.Host.Errors);
    }

    public static TheoryData<Message, object?[], string, bool> Buttons => new()
    {
        { Message.CheckVersionFailed, ["u", 0L, "timeout"], "RetryCheck", false },
        { Message.DownloadUseMobileData, [], "AllowCarrierData", false },
        { Message.DownloadFailed, ["1to2.zip"], "RetryUpdate", false },
        { Message.ZipError, ["1to2.zip", "a", "b"], "RetryUpdate", false },
        { Message.UnzipFailed, ["1to2.zip", "e"], "RetryUpdate", false },
        { Message.UpdateClient, [], "OpenStore https://store.example/mirefen", true },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_box_button_continues_the_start_up_once_and_hides_the_box_unless_the_client_must_be_replaced(Message kind, object?[] param, string action, bool boxStays)
    {
        using var screen = LoadingScreenFixture.Create();
        VersionInfo.onlineVersionInfo = """{ "apk_version": 9, "updateurl": "https://store.example/mirefen" }""";
        screen.Send(kind, param);

        screen.Box.OneButtonConfirm!.Click();

        Assert.Equal([action], screen.Actions.Calls);
        Assert.Equal(boxStays, screen.Box.isShown);
        screen.Box.OneButtonConfirm.Click();
        // A hidden box's button has no listeners left; the store box keeps offering the store.
        Assert.Equal(boxStays ? 2 : 1, screen.Actions.Calls.Count);
    }

    [Fact]
    public void Carrier_data_boxes_arriving_in_many_frames_accumulate_and_one_click_answers_them_all()
    {
        using var screen = LoadingScreenFixture.Create();
        for (var frame = 0; frame < 3; frame++)
        {
            screen.Send(Message.DownloadUseMobileData);
            screen.Host.Step();
        }
        Assert.Equal(3, screen.Box.OneButtonConfirm!.onClick.Count);

        screen.Box.OneButtonConfirm.Click();

        Assert.Equal(["AllowCarrierData", "AllowCarrierData", "AllowCarrierData"], screen.Actions.Calls);
        Assert.False(screen.Box.isShown);
        Assert.Equal(0, screen.Box.OneButtonConfirm.onClick.Count);

        screen.Send(Message.DownloadUseMobileData);
        screen.Box.OneButtonConfirm.Click();
        Assert.Equal(4, screen.Actions.Calls.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_retry_that_fails_at_once_leaves_its_new_box_shown(int accumulated)
    {
        using var screen = LoadingScreenFixture.Create();
        screen.Actions.OnRetryUpdate = () => UpdateMessages.Send(Message.DownloadFailed, "1to2.zip");
        for (var i = 0; i < accumulated; i++) screen.Send(Message.ZipError, "1to2.zip", "a", "b");

        screen.Box.OneButtonConfirm!.Click();

        Assert.Equal(accumulated, screen.Actions.Calls.Count);
        Assert.True(screen.Box.isShown);
        Assert.Equal("T720053", screen.Box.Body!.text);
        // The failed retries' boxes wait for the next click.
        Assert.Equal(accumulated, screen.Box.OneButtonConfirm.onClick.Count);
    }

    [Fact]
    public void The_host_actions_allow_carrier_data_and_open_the_store_through_the_java_side()
    {
        using var screen = LoadingScreenFixture.Create();
        LoadingUI.Actions = new HostLoadingActions();
        DesktopAppClasses.ClearOpenedUrls();
        JavaCallLog.Clear();
        VersionInfo.onlineVersionInfo = """{ "apk_version": 9, "updateurl": "https://store.example/mirefen" }""";

        screen.Send(Message.DownloadUseMobileData);
        screen.Box.OneButtonConfirm!.Click();
        Assert.True(VersionManager.useMobileData);

        screen.Send(Message.UpdateClient);
        screen.Box.OneButtonConfirm.Click();
        Assert.Equal(["https://store.example/mirefen"], DesktopAppClasses.OpenedUrls);
        Assert.Contains("com.game.utils.URLHelper.openURL(\"https://store.example/mirefen\")", JavaCallLog.Snapshot());

        // Without a stage to restart, a retry is a warning, not an error out of the click.
        screen.Send(Message.DownloadFailed, "1to2.zip");
        screen.Box.OneButtonConfirm.Click();
        Assert.Contains(screen.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("no resource update"));
        Assert.Empty(screen.Host.Errors);
    }

    [Fact]
    public void Answering_the_carrier_data_box_lets_the_held_download_go_on()
    {
        using var screen = LoadingScreenFixture.Create();
        LoadingUI.Actions = new HostLoadingActions();
        var versions = AppFacade.Instance.AddManager<VersionManager>(ManagerName.Version);
        screen.Host.Step();
        VersionManager.useMobileData = false;
        (screen.Host.Settings with { Reachability = NetworkReachability.ReachableViaCarrierDataNetwork }).Apply();
        try
        {
            versions.CheckCanDownload(null);
            Assert.True(VersionManager.pauseDownload);
            Assert.True(screen.Box.isShown);

            screen.Box.OneButtonConfirm!.Click();
            versions.CheckCanDownload(null);

            Assert.False(VersionManager.pauseDownload);
            Assert.False(screen.Box.isShown);
        }
        finally
        {
            VersionManager.pauseDownload = false;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("""{ "apk_version": 9 }""")]
    [InlineData("""{ "apk_version": 9, "updateurl": 5 }""")]
    [InlineData("not json")]
    public void A_store_box_without_a_store_address_opens_nothing(string? answer)
    {
        using var screen = LoadingScreenFixture.Create();
        VersionInfo.onlineVersionInfo = answer;
        screen.Send(Message.UpdateClient);
        screen.Box.OneButtonConfirm!.Click();
        Assert.Empty(screen.Actions.Calls);
        Assert.True(screen.Box.isShown);
    }

    [Fact]
    public void A_screen_created_after_the_event_manager_shows_a_message_of_its_own_creation_frame()
    {
        using var screen = LoadingScreenFixture.Create();
        var second = World.Current.Scenes.Instantiate(LoadingScreenFixture.LoadingLayout(), screen.Canvas);
        UpdateMessages.Send(Message.CheckVersion);
        Assert.Equal("T720047", second.GetComponent<LoadingUI>()!.progressText!.text);
    }

    [Fact]
    public void The_screen_listens_only_once_the_event_manager_exists_and_stops_when_destroyed()
    {
        using var host = TestHost.Empty();
        LoadingScreenComponents.Register();
        host.WriteData("res/internal/language/language.txt", LoadingScreenFixture.IdTable());
        LanguageModel.Reset();
        var screen = World.Current.Scenes.Instantiate(LoadingScreenFixture.LoadingLayout(), null);
        host.Step(3);
        _ = new SceneObject(Facade.HostObjectName);
        AppFacade.Instance.AddManager<Mirefen.Host.Services.EventManager>(ManagerName.Event);
        UpdateMessages.Send(Message.CheckVersion);
        var status = screen.GetComponent<LoadingUI>()!.progressText!;
        Assert.Equal("", status.text);

        host.Step();
        UpdateMessages.Send(Message.CheckVersion);
        Assert.Equal("T720047", status.text);

        Objects.Destroy(screen);
        host.Step();
        status.text = "";
        UpdateMessages.Send(Message.CheckVersion);
        Assert.Equal("", status.text);
        Assert.Empty(host.Errors);
        LanguageModel.Reset();
    }
}
