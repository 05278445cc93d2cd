using Mirefen.Engine.Assets;
using Mirefen.Engine.Audio;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Host.Resources;

namespace Mirefen.Host.Tests.Resources;

[Collection("resources")]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly ResourceManager _resources;

    public ResourceManagerTests()
    {
        _resources = new SceneObject("GameManager").AddComponent<ResourceManager>();
        _f.WriteData("data", TestBundles.Manifest(("scenes/assetbundle/arena.scenepk.assetpk", ["ui/main.assetpk"]), ("ui/main.assetpk", [])));
        _f.WriteData("ui/main.assetpk", TestBundles.Bundle(("panel.prefab", """{ "name": "Panel", "children": [ { "name": "Button" } ] }""")));
        _f.WriteData("scenes/assetbundle/arena.scenepk.assetpk", TestBundles.Bundle(("arena.scene.json", """{ "name": "arena", "objects": [ { "name": "ArenaRoot" } ] }""")));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Bundle_names_become_lower_case_paths_with_the_extension_outside_development_mode()
    {
        Assert.Equal("ui/main.assetpk", _resources.GetRealPath("UI/Main"));
        Assert.Equal("ui/main.assetpk", _resources.GetRealPath("UI/Main.assetpk"));
        Assert.Equal("data", _resources.GetRealPath("data"));
        LoadManager.loadFromEditor = true;
        Assert.Equal("ui/main", _resources.GetRealPath("UI/Main"));
        Assert.Equal("ui/main", _resources.GetRealPath("UI/Main.assetpk"));
        Assert.Equal("data", _resources.GetRealPath("data"));
    }

    [Fact]
    public void Initialize_twice_drops_what_the_first_opened_and_opens_the_manifest_again()
    {
        _resources.Initialize("data");
        _resources.LoadAsset("ui/main", "panel");
        var firstManifest = BundleManager.FindCache("data", LoadSource.Auto)!;
        Assert.Equal(2, BundleManager.cacheCount);
        _resources.Initialize("data");
        Assert.Equal(1, BundleManager.cacheCount);
        Assert.NotSame(firstManifest, BundleManager.FindCache("data", LoadSource.Auto));
        Assert.False(firstManifest.isDone && firstManifest.bundle is { isLoaded: true });
    }

    [Fact]
    public void Scenes_load_from_their_bundle_and_a_missing_bundle_is_logged_but_still_requested()
    {
        _resources.Initialize("data");
        _resources.LoadScene("arena", additive: true);
        Assert.NotNull(BundleManager.FindCache("scenes/assetbundle/arena.scenepk.assetpk", LoadSource.Auto));
        Assert.NotNull(BundleManager.FindCache("ui/main.assetpk", LoadSource.Auto));
        _f.Loop.Step();
        Assert.NotNull(SceneObject.Find("ArenaRoot"));

        _resources.LoadScene("nowhere", additive: true);
        Assert.True(_f.Logged("scenes/assetbundle/nowhere.scenepk not Exists"));
        Assert.True(_f.Loop.World.Scenes.HasPendingLoads);
        _f.Loop.Step();
        Assert.True(_f.Logged("Scene 'nowhere' couldn't be loaded"));
    }

    [Fact]
    public void Scenes_load_asynchronously_through_a_routine()
    {
        _resources.Initialize("data");
        var routine = _resources.StartRoutine(_resources.LoadSceneAsync("arena", additive: true));
        _f.StepUntil(() => routine.IsDone);
        Assert.False(routine.Aborted);
        Assert.NotNull(SceneObject.Find("ArenaRoot"));
    }

    [Fact]
    public void Prefabs_load_through_the_manager_and_instantiate()
    {
        _resources.Initialize("data");
        var prefab = _resources.LoadAsset<Prefab>("UI/Main", "panel")!;
        var instance = prefab.Instantiate();
        Assert.Equal("Panel", instance.name);
        Assert.Single(instance.children);
        var handle = _resources.LoadAssetAsync("ui/main", "panel.prefab", typeof(Prefab))!;
        _f.StepUntil(() => handle.isDone);
        Assert.Same(prefab, handle.resource);
        Assert.True(_resources.FileExists("ui/main"));
        Assert.False(_resources.FileExists("ui/none"));
    }

    [Fact]
    public void Clear_and_ClearAssetBundles_release_bundles()
    {
        _resources.Initialize("data");
        var prefab = _resources.LoadAsset<Prefab>("ui/main", "panel")!;
        _resources.ClearAssetBundles("UI/Main");
        Assert.Null(BundleManager.FindCache("ui/main.assetpk", LoadSource.Auto));
        Assert.True(prefab.isUnloaded);
        _resources.Clear();
        Assert.Equal(0, BundleManager.cacheCount);
    }

    [Fact]
    public void The_overlay_is_added_to_the_host_object_and_switched()
    {
        Assert.False(_resources.IsShowResourceView());
        _resources.ShowResourceView(true);
        Assert.True(_resources.IsShowResourceView());
        Assert.NotNull(_resources.GetComponent<ResourceView>());
        _resources.ShowResourceView(false);
        Assert.False(_resources.IsShowResourceView());
    }
}

[Collection("resources")]
public sealed class ResourceViewTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Shows_frame_time_counts_and_the_dependency_tree_with_tabs()
    {
        _f.WriteData("data", TestBundles.Manifest(("l1.assetpk", ["l2.assetpk"]), ("l2.assetpk", ["l3.assetpk"]), ("l3.assetpk", ["l4.assetpk"]), ("l4.assetpk", [])));
        foreach (var n in new[] { "l1", "l2", "l3", "l4" }) _f.WriteData(n + ".assetpk", TestBundles.Bundle(("x.txt", n)));
        BundleManager.Init("data");
        var host = new SceneObject("GameManager");
        var view = host.AddComponent<ResourceView>();
        view.m_ShowDetail = true;
        for (var i = 0; i < 3; i++) _f.Loop.Step(0.02);
        var labels = ImmediateGui.DrawList.LabelTexts();
        Assert.Contains("20.0 ms (50 fps)", labels);
        Assert.Contains("加载Bundle\t0", labels);
        Assert.Contains("缓存Bundle\t1", labels);
        Assert.Contains("加载Asset\t\t0", labels);
        Assert.DoesNotContain(labels, l => l.Contains('%'));

        AssetManager.LoadAsync("l1", "x.txt", null);
        _f.Loop.Step(0.02);
        labels = ImmediateGui.DrawList.LabelTexts();
        Assert.Contains(labels, l => l.StartsWith("l1.assetpk(", StringComparison.Ordinal));
        Assert.Contains(labels, l => l.StartsWith("\tl2.assetpk(", StringComparison.Ordinal));
        Assert.Contains(labels, l => l.StartsWith("\t\tl3.assetpk(", StringComparison.Ordinal));
        Assert.Contains(labels, l => l.StartsWith("\t\t\tl4.assetpk(", StringComparison.Ordinal));
    }
}

[Collection("resources")]
public sealed class ResourceViewButtonTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_press_on_the_first_button_toggles_the_details()
    {
        var view = new SceneObject("GameManager").AddComponent<ResourceView>();
        _f.Loop.Step();
        var backend = (Engine.Platform.Headless.HeadlessBackend)_f.Loop.Backend;
        // The overlay's column stands at the window's right edge, clear of the screens' Back button.
        var button = view.detailsButton;
        Assert.True(button.X > 640, $"the overlay's button should be at the right, not at {button.X}");
        backend.Pointer = new Engine.Input.PointerState { Position = new System.Numerics.Vector2(button.X + button.Width / 2, button.Y + button.Height / 2), Pressed = true, Down = true };
        _f.Loop.Step();
        Assert.True(view.m_ShowDetail);
        backend.Pointer = default;
        _f.Loop.Step();
        Assert.True(view.m_ShowDetail);
        Assert.Contains("显示详细信息", ImmediateGui.DrawList.LabelTexts());
    }
}

[Collection("resources")]
public sealed class SoundManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly SilentAudioDevice _device = new();
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        AudioDevice.Current = _device;
        _sound = new SceneObject("GameManager").AddComponent<SoundManager>();
        _f.Loop.Step();
    }

    public void Dispose()
    {
        AudioDevice.Current = new SilentAudioDevice();
        _f.Dispose();
    }

    [Fact]
    public void Start_finds_or_adds_the_two_sources()
    {
        Assert.NotNull(_sound.BGaudio);
        Assert.NotNull(_sound.VoiceAudio);
        Assert.NotSame(_sound.BGaudio, _sound.VoiceAudio);
    }

    [Fact]
    public void The_same_background_clip_restarts_and_another_one_stops_the_old()
    {
        var theme = AudioClip.Create("theme", 8000, 1, 8000);
        var other = AudioClip.Create("other", 8000, 1, 8000);
        _sound.PlayBacksound(theme);
        _sound.PlayBacksound(theme);
        Assert.Equal(2, _device.Plays.Count(p => p.ClipName == "theme" && p.Loop));
        Assert.Same(theme, _sound.BGaudio!.clip);
        _sound.PlayBacksound(other);
        Assert.Same(other, _sound.BGaudio.clip);
        Assert.True(_sound.BGaudio.loop && _sound.BGaudio.isPlaying);
        _sound.StopBackground();
        Assert.Null(_sound.BGaudio.clip);
        Assert.False(_sound.BGaudio.isPlaying);
    }

    [Fact]
    public void Effects_keep_their_loudness_whatever_the_music_volume()
    {
        _sound.BGaudio!.volume = 0.5f;
        _sound.effectVolume = 1f;
        _sound.PlaySoundEffect(AudioClip.Create("click", 100, 1, 8000));
        Assert.Equal(2f, _sound.BGaudio.lastOneShotScale);
        Assert.Equal(1f, _device.Plays[^1].Volume);
        _sound.PlaySoundEffect(null);
        _sound.BGaudio.volume = 0f;
        _sound.effectVolume = 0.7f;
        _sound.PlaySoundEffect(AudioClip.Create("click", 100, 1, 8000));
        Assert.Equal(0.7f, _device.Plays[^1].Volume, 5);
    }

    [Fact]
    public void A_voice_of_16000_samples_is_a_two_second_clip()
    {
        _sound.PlayVoice(new float[16000]);
        var clip = _sound.VoiceAudio!.clip!;
        Assert.Equal("Voice", clip.name);
        Assert.Equal(2f, clip.length);
        Assert.Equal(1, clip.channels);
        Assert.Equal(8000, clip.frequency);
        Assert.True(_sound.VoiceAudio.isPlaying);
    }
}
