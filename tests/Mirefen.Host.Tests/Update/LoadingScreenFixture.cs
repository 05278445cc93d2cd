using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.Settings;
using Mirefen.Engine.UI;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Update;

namespace Mirefen.Host.Tests.Update;

/// <summary>
/// A headless world with only the event manager registered and the repository's loading-screen layout
/// instantiated, reading a language table in which every text is its id with a "T" in front.
/// </summary>
public sealed class LoadingScreenFixture : IDisposable
{
    public static readonly string[] ScreenTextIds = ["720047", "720048", "720049", "720051", "720052", "720053", "720054", "720055", "720056", "720061", "720064"];

    /// <summary>The status text with values to fill in: the table gives it its placeholders.</summary>
    public const string RetryTextId = "720064";

    private LoadingScreenFixture(string? languageTable)
    {
        Host = TestHost.Empty();
        LoadingScreenComponents.Register();
        Device.systemLanguage = "English";
        VersionManager.useMobileData = false;
        VersionInfo.onlineVersionInfo = null;
        if (languageTable is not null) Host.WriteData("res/internal/language/language.txt", languageTable);
        LanguageModel.Reset();
        Actions = new RecordingActions();
        LoadingUI.Actions = Actions;

        _ = new SceneObject(Facade.HostObjectName);
        AppFacade.Instance.AddManager<Mirefen.Host.Services.EventManager>(ManagerName.Event);
        Canvas = new SceneObject("ScreenCanvas2D");
        Canvas.AddComponent<Canvas>();
        Screen = World.Current.Scenes.Instantiate(LoadingLayout(), Canvas);
        Host.Step(2);
    }

    /// <summary>The screen with a table giving "T" + id for each of its texts.</summary>
    public static LoadingScreenFixture Create() => new(IdTable());

    /// <summary>The screen with the given language table text (null: no table at all).</summary>
    public static LoadingScreenFixture WithTable(string? table) => new(table);

    public TestHost Host { get; }

    public RecordingActions Actions { get; }

    public SceneObject Canvas { get; }

    public SceneObject Screen { get; }

    public LoadingUI Loading => Screen.GetComponent<LoadingUI>()!;

    public ConfirmBox Box => Loading.confirmBox!;

    public Slider Slider => Loading.progress!;

    public string Status => Loading.progressText!.text;

    public void Send(VersionManager.Message kind, params object?[] param) => UpdateMessages.Send(kind, param);

    public static string IdTable() =>
        JsonSerializer.Serialize(ScreenTextIds.ToDictionary(id => id, id => new Dictionary<string, string> { ["En"] = "T" + id + (id == RetryTextId ? " {0} {1}/{2}" : "") }));

    /// <summary>The layout shipped in the sample content.</summary>
    public static ObjectDescription LoadingLayout() =>
        JsonSerializer.Deserialize<ObjectDescription>(File.ReadAllText(Path.Combine(ContentDir(), "res/internal/prefab/ui/login/Loading.prefab")))!;

    public static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Mirefen.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }

    public void Dispose()
    {
        LoadingUI.Actions = new HostLoadingActions();
        LanguageModel.Reset();
        VersionInfo.onlineVersionInfo = null;
        VersionManager.useMobileData = false;
        Device.systemLanguage = "English";
        Host.Dispose();
    }
}

/// <summary>Records which continuation the box asked for; a test can make a retry fail at once.</summary>
public sealed class RecordingActions : ILoadingActions
{
    public List<string> Calls { get; } = [];

    public Action? OnRetryUpdate { get; set; }

    public void RetryCheck() => Calls.Add(nameof(RetryCheck));

    public void RetryUpdate()
    {
        Calls.Add(nameof(RetryUpdate));
        OnRetryUpdate?.Invoke();
    }

    public void OpenStore(string url) => Calls.Add(nameof(OpenStore) + " " + url);

    public void AllowCarrierData() => Calls.Add(nameof(AllowCarrierData));
}
