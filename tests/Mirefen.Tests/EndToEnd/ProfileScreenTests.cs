using Mirefen.Commands.Samples;
using Mirefen.Desktop.Phone;
using Mirefen.Engine.Settings;
using Mirefen.Host.Core;
using Mirefen.Host.Services.Crash;
using Mirefen.Host.Update;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.EndToEnd;

/// <summary>The sample's profile screen on each played platform, its buttons pressed as a player would.</summary>
[Collection("client")]
public sealed class ProfileScreenTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-profile").FullName;
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(RepositoryFolders.Root(), ownReports: true);

    public static TheoryData<DevicePlatform, string, string, string, string> Platforms => new()
    {
        { DevicePlatform.Android, "Android", "1.0.0 ({0})", "Signed in as ", "A reminder shows in 10 seconds" },
        { DevicePlatform.IOS, "iOS", "{0}", "Google sign-in answers on Android only", "Local notifications work on Android only" },
        { DevicePlatform.Desktop, "Desktop", "{0}", "Google sign-in answers on Android only", "Local notifications work on Android only" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Every_part_of_the_profile_answers_on_each_platform(DevicePlatform platform, string platformName, string version, string google, string reminder)
    {
        var picture = Path.Combine(_folder, "me.png");
        File.WriteAllBytes(picture, TestMedia.Png(64, 48));
        var answers = Path.Combine(_folder, "answers.txt");
        File.WriteAllText(answers, "open " + picture + "\n");
        var settings = new RunSettings { DialogAnswerFile = answers, AccountAnswer = AccountChooser.Accounts[0], LaunchScreen = "profile", Platform = platform };
        try
        {
            using var client = new SteppedClient(Path.Combine(_folder, "client"), _servers, settings: settings);
            Assert.True(client.StepUntil(() => client.Stage == "ProcProfile"), "the profile screen did not open");
            client.StepFrames(3);
            Assert.Equal(platformName, Label("PlatformValue"));
            Assert.Equal("en", Label("LanguageValue"));
            // The version the crash reports carry: the app's name (where the phone reports one), then build and content.
            Assert.Equal(string.Format(version, $"{VersionInfo.cppVersion}.{VersionInfo.resVersion}"), Label("VersionValue"));
            Assert.Equal(Label("VersionValue"), CrashLogger.sVersion);
            Assert.Equal("no", Label("NotchValue"));

            Click("FacebookButton");
            Click("GoogleButton");
            Click("PhotoButton");
            Click("TopicButton");
            Click("NotifyButton");
            Assert.True(client.StepUntil(() => Label("FacebookResult") == "Signed in as " + AccountChooser.Accounts[0]), Label("FacebookResult"));
            Assert.True(client.StepUntil(() => Label("TopicResult").StartsWith("Subscribed to news", StringComparison.Ordinal)), Label("TopicResult"));
            if (platform == DevicePlatform.Android)
            {
                Assert.True(client.StepUntil(() => Label("PhotoText") == "me.png"), Label("PhotoText"));
                Assert.True(Engine.Core.SceneObject.Find("ProfileScreen")!.FindChild("Photo")!.activeSelf);
            }
            else Assert.Equal("The gallery opens on Android only", Label("PhotoText"));
            Assert.StartsWith(google, Label("GoogleResult"));
            Assert.Equal(reminder, Label("NotifyResult"));
            Assert.NotEqual("(waiting)", Label("AdidValue"));
        }
        finally
        {
            RunSettings.Reset();
        }
    }

    private static string Label(string name) =>
        Engine.Core.SceneObject.Find("ProfileScreen")!.FindChild(name)!.GetComponent<Engine.UI.Text>()!.text;

    private static void Click(string name) =>
        Engine.Core.SceneObject.Find("ProfileScreen")!.FindChild(name)!.GetComponent<Engine.UI.Button>()!.Click();

    public async Task DisposeAsync()
    {
        await _servers.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
