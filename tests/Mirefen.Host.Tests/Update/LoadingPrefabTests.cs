using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Settings;
using Mirefen.Engine.UI;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Resources;
using Mirefen.Host.Update;
using Mirefen.Logging;
using Mirefen.Packer;
using Message = Mirefen.Host.Update.VersionManager.Message;

namespace Mirefen.Host.Tests.Update;

/// <summary>The sample loading screen packed into the installed package and loaded the way the start-up does.</summary>
[Collection("frame loop")]
public sealed class LoadingPrefabTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mirefen-loading").FullName;

    public void Dispose()
    {
        BundleManager.UnloadAllAssetBundles(true);
        BundleManager.manifest = null;
        AssetManager.m_Taskes.Clear();
        AsyncOperation.CompleteAllBlocking();
        LanguageModel.Reset();
        Device.systemLanguage = "English";
        Directory.Delete(_root, recursive: true);
    }

    private PackResult PackSampleScreen()
    {
        var content = Path.Combine(_root, "content");
        foreach (var folder in new[] { "res/internal/prefab/ui/login", "res/internal/language" })
        {
            var from = Path.Combine(LoadingScreenFixture.ContentDir(), folder);
            Directory.CreateDirectory(Path.Combine(content, folder));
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(content, folder, Path.GetFileName(file)));
        }
        return Packer.Packer.Pack(new PackOptions { ContentDir = content, OutDir = Path.Combine(_root, "out"), Report = _ => { } });
    }

    [Fact]
    public void The_packed_loading_screen_binds_its_parts_and_draws_progress_in_the_player_language()
    {
        var packed = PackSampleScreen();
        using var host = TestHost.Empty();
        (host.Settings with { PackagePath = packed.PackagePath }).Apply();
        LoadingScreenComponents.Register();
        Device.systemLanguage = "ChineseSimplified";
        LanguageModel.Reset();
        _ = new SceneObject(Facade.HostObjectName);
        AppFacade.Instance.AddManager<Mirefen.Host.Services.EventManager>(ManagerName.Event);
        var resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var canvas = new SceneObject("ScreenCanvas2D");
        canvas.AddComponent<Canvas>();

        resources.Initialize("data");
        var prefab = resources.LoadAsset<Prefab>("Res/Internal/Prefab/ui/Login/Loading.prefab");
        Assert.NotNull(prefab);
        var screen = prefab.Instantiate(canvas);
        host.Step(2);

        var loading = screen.GetComponent<LoadingUI>()!;
        var box = loading.confirmBox!;
        Assert.NotNull(loading.progress);
        Assert.NotNull(loading.progressText);
        Assert.False(box.isShown);
        UpdateMessages.Send(Message.DownloadUseMobileData);
        Assert.True(box.isShown);
        Assert.All(new object?[] { box.TwoButtonsGroup, box.TwoButtonConfirm, box.TwoButtonCancel, box.OneButtonGroup, box.OneButtonConfirm, box.Title, box.Body }, Assert.NotNull);
        Assert.Equal("更新将使用移动数据下载，点击确定继续。", box.Body!.text);
        Assert.Equal("确定", box.OneButtonConfirm!.sceneObject.FindChild("Label")!.GetComponent<Text>()!.text);
        box.OneButtonConfirm.Click();

        UpdateMessages.Send(Message.Download, 0.5f, 0f, 100L);
        host.Step();
        Assert.Equal("下载中:50.00%", loading.progressText!.text);
        var bar = loading.progress!.GetComponent<RectLayout>()!.rect;
        var fill = loading.progress.fill!.rect;
        Assert.Equal(bar.Width / 2, fill.Width, 1);
        Assert.Equal(bar.X, fill.X, 1);
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_two_button_box_shows_its_row_and_each_button_hides_the_box_then_acts_once()
    {
        using var screen = LoadingScreenFixture.Create();
        var box = screen.Box;
        var calls = new List<string>();

        box.SetTwoButtonInfo("Title", "Body", () => calls.Add("confirm"), () => calls.Add("cancel"));
        Assert.True(box.isShown);
        Assert.True(box.TwoButtonsGroup!.activeSelf);
        Assert.False(box.OneButtonGroup!.activeSelf);
        Assert.Equal(("Title", "Body"), (box.Title!.text, box.Body!.text));
        box.TwoButtonConfirm!.Click();
        Assert.Equal(["confirm"], calls);
        Assert.False(box.isShown);

        box.SetTwoButtonInfo("", "again", () => calls.Add("confirm"), () => calls.Add("cancel"));
        box.SetTwoButtonInfo("", "again", () => calls.Add("confirm"), () => calls.Add("cancel"));
        box.TwoButtonCancel!.Click();
        Assert.Equal(["confirm", "cancel", "cancel"], calls);
        Assert.False(box.isShown);
        Assert.Equal((0, 0, 0), (box.TwoButtonConfirm.onClick.Count, box.TwoButtonCancel.onClick.Count, box.OneButtonConfirm!.onClick.Count));
    }
}
