using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Resources;
using Mirefen.Packer;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests;

/// <summary>The repository's sample content, packed and then loaded from the installed package the way the client does.</summary>
[Collection("client")]
public sealed class PackedContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mirefen-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        BundleManager.UnloadAllAssetBundles(true);
        BundleManager.manifest = null;
        AssetManager.m_Taskes.Clear();
        AsyncOperation.CompleteAllBlocking();
        RunSettings.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_sample_content_packs_and_loads_from_the_installed_package()
    {
        var result = Packer.Packer.Pack(new PackOptions { ContentDir = Mirefen.Tests.Shared.RepositoryFolders.Content(), OutDir = Path.Combine(_root, "out"), Report = _ => { } });
        new RunSettings { DataFolder = Path.Combine(_root, "persistent"), PackagePath = result.PackagePath }.Apply();
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        var resources = new SceneObject("GameManager").AddComponent<ResourceManager>();

        resources.Initialize("data");
        Assert.NotNull(BundleManager.manifest);
        var panel = resources.LoadAsset<Prefab>("ui/login", "LoginPanel");
        Assert.NotNull(panel);
        // The diamond: ui/login needs shared/icons and shared/sounds, both need shared/common.
        Assert.Equal(2, BundleManager.FindCache("shared/common.assetpk", LoadSource.Auto)!.referenceCount);
        Assert.Equal(16, resources.LoadAsset<Texture2D>("shared/icons", "coin")!.width);
        Assert.NotNull(resources.LoadAsset<Sprite>("shared/icons", "gem"));
        Assert.True(resources.LoadAsset<AudioClip>("shared/sounds", "click")!.length > 0);
        Assert.Contains("加载中", resources.LoadText("Res/Internal/Language/Language.txt"));
        Assert.Equal(result.Version.ToString(), resources.LoadText("res/version.txt"));
        Assert.NotNull(resources.LoadAsset<Prefab>("Res/Internal/Prefab/ui/Login/Loading.prefab"));

        var items = resources.LoadAssetAsync("config", "items", typeof(DataAsset))!;
        Stepping.TryUntil(() => loop.Step(), () => items.isDone, maxSteps: 1000);
        Assert.Equal(2, ((DataAsset)items.resource!).root.GetArrayLength());

        // Layouts name sprites as "BUNDLE:ASSET".
        Assert.Equal(16, Host.Core.HostBoot.LoadSprite(resources, "shared/icons:coin")!.texture.width);
        Assert.NotNull(Host.Core.HostBoot.LoadSprite(resources, "shared/icons:gem"));
        Assert.Null(Host.Core.HostBoot.LoadSprite(resources, "shared/icons:nothing"));

        resources.LoadScene("login", additive: false);
        loop.Step();
        Assert.NotNull(SceneObject.Find("LoginRoot"));
    }
}
