using System.Collections;
using System.Text;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Routines;
using Mirefen.Host.Kernel;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Resources;

/// <summary>
/// The manager through which the start-up stages and the script layer load resources: it
/// (re)initialises the bundle cache with the manifest bundle, drives the bundle and asset tasks once per
/// frame, turns bundle names into bundle paths, loads scenes from scene bundles and shows the overlay.
/// </summary>
[LuaExpose]
public class ResourceManager : Manager
{
    public const string SceneBundleFolder = "scenes/assetbundle/";
    public const string SceneBundleSuffix = ".scenepk";

    /// <summary>Shows the overlay when the manager starts (the --show-resources option).</summary>
    public static bool ShowViewOnStart;

    /// <summary>Whether a world's scenes already search the open scene bundles: once per world.</summary>
    private sealed class BundleScenes
    {
        public bool Added;
    }

    protected override void OnCreate()
    {
        // Scenes of open scene bundles are found before the built-in ones (sources added later win).
        var bundleScenes = World.Current.Subsystem<BundleScenes>();
        if (bundleScenes.Added) return;
        World.Current.Scenes.AddSource(AssetBundle.SceneSource);
        bundleScenes.Added = true;
    }

    protected override void OnStart()
    {
        if (ShowViewOnStart) ShowResourceView(true);
    }

    protected override void OnFrame()
    {
        BundleManager.Update();
        AssetManager.Update();
    }

    public string GetRealPath(string bundleName)
    {
        var path = bundleName.ToLowerInvariant();
        if (path == LoadManager.DATA) return path;
        var hasExtension = path.EndsWith(BundleFormat.Extension, StringComparison.Ordinal);
        if (LoadManager.loadFromEditor) return hasExtension ? path[..^BundleFormat.Extension.Length] : path;
        return hasExtension ? path : path + BundleFormat.Extension;
    }

    /// <summary>Starts from an empty cache (assets already loaded stay alive) and opens the manifest bundle.</summary>
    public void Initialize(string manifestName)
    {
        BundleManager.UnloadAllAssetBundles(false);
        if (!LoadManager.loadFromEditor) BundleManager.Init(manifestName);
    }

    public Asset? LoadAsset(string bundleName, string? assetName = null, Type? assetType = null, LoadSource source = LoadSource.Auto) =>
        AssetManager.Load(GetRealPath(bundleName), assetName ?? "", assetType, source);

    public T? LoadAsset<T>(string bundleName, string? assetName = null, LoadSource source = LoadSource.Auto) where T : Asset =>
        AssetManager.Load<T>(GetRealPath(bundleName), assetName ?? "", source);

    public LoadTaskR? LoadAssetAsync(string bundleName, string? assetName = null, Type? assetType = null, LoadSource source = LoadSource.Auto) =>
        AssetManager.LoadAsync(GetRealPath(bundleName), assetName ?? "", assetType, source);

    /// <summary>Opens the scene's bundle when it exists (the reference stays held), then asks for the scene by name.</summary>
    public void LoadScene(string sceneName, bool additive)
    {
        var path = SceneBundleFolder + sceneName + SceneBundleSuffix;
        if (FileExists(path)) BundleManager.LoadTask(path + BundleFormat.Extension, LoadSource.Auto);
        else Log.Info(path + " not Exists");
        World.Current.Scenes.LoadScene(sceneName, additive);
    }

    public IEnumerator LoadSceneAsync(string sceneName, bool additive)
    {
        var path = SceneBundleFolder + sceneName + SceneBundleSuffix;
        if (FileExists(path))
        {
            var handle = BundleManager.LoadAsync(path + BundleFormat.Extension, LoadSource.Auto);
            yield return handle;
        }
        else
        {
            Log.Info(path + " not Exists");
        }
        var scenes = World.Current.Scenes;
        scenes.LoadScene(sceneName, additive);
        yield return new WaitUntil(() => !scenes.HasPendingLoads);
    }

    public bool FileExists(string path) => LoadManager.FileExists(path + BundleFormat.Extension, LoadSource.Auto);

    public long GetFileSize(string path) => LoadManager.GetFileSize(path, LoadSource.Auto);

    public byte[]? LoadData(string path) => LoadManager.LoadData(path, LoadSource.Auto);

    public string LoadText(string path) => LoadManager.LoadText(path);

    public string LoadText(string path, LoadSource source, Encoding? encoding) => LoadManager.LoadText(path, source, encoding);

    /// <summary>Drops every bundle and every asset loaded from them, then collects garbage.</summary>
    public void Clear()
    {
        BundleManager.UnloadAllAssetBundles(true);
        GC.Collect();
    }

    /// <summary>Releases one reference on the bundle, then collects garbage.</summary>
    public void ClearAssetBundles(string bundleName)
    {
        BundleManager.UnloadAssetBundles(GetRealPath(bundleName), LoadSource.Auto);
        GC.Collect();
    }

    public void ShowResourceView(bool show)
    {
        var host = facade.AppGameManager ?? sceneObject;
        var view = host.GetComponent<ResourceView>() ?? host.AddComponent<ResourceView>();
        view.enabled = show;
    }

    public bool IsShowResourceView()
    {
        var host = facade.AppGameManager ?? sceneObject;
        return host.GetComponent<ResourceView>() is { enabled: true };
    }
}
