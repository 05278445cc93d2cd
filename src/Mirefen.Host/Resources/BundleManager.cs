using Mirefen.Engine.Assets;
using Mirefen.Lua;

namespace Mirefen.Host.Resources;

/// <summary>
/// The static cache of opened bundles: opens a bundle with its direct dependencies from the
/// manifest, counts references so a shared bundle is opened once and closed by its last user, and drives
/// asynchronous opens from the frame loop.
/// </summary>
[LuaExpose]
public static class BundleManager
{
    /// <summary>Source of direct dependencies; settable by scripts.</summary>
    public static AssetBundleManifest? manifest;

    public static readonly List<BundleTask> m_Cache = [];

    public static readonly List<BundleTask> m_Taskes = [];

    private static readonly List<BundleTask> Finished = [];

    public static int cacheCount => m_Cache.Count;

    public static int taskCount => m_Taskes.Count;

    /// <summary>Opens the manifest bundle and stores its manifest; fails with an error when it cannot be opened.</summary>
    public static void Init(string manifestName)
    {
        var handle = LoadTask(manifestName, LoadSource.Auto);
        var bundle = (handle.task as BundleTask)?.bundle
                     ?? throw new InvalidOperationException($"the manifest bundle \"{manifestName}\" cannot be opened");
        manifest = bundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)
                   ?? throw new InvalidOperationException($"the manifest bundle \"{manifestName}\" has no {BundleFormat.ManifestAssetName}");
    }

    /// <summary>The manifest's direct dependencies of a bundle; one manifest serves every source, so <paramref name="source"/> changes nothing.</summary>
    public static string[]? GetDirectDependencies(string path, LoadSource source) => manifest?.GetDirectDependencies(path);

    public static BundleTask? FindCache(string path, LoadSource source)
    {
        var hash = Resources.LoadTask.HashOf(path);
        foreach (var task in m_Cache)
        {
            if (task.PathHash == hash && task.PathEquals(path, source)) return task;
        }
        return null;
    }

    public static BundleTask? FindLoadTask(string path, LoadSource source)
    {
        var hash = Resources.LoadTask.HashOf(path);
        foreach (var task in m_Taskes)
        {
            if (task.PathHash == hash && task.PathEquals(path, source)) return task;
        }
        return null;
    }

    /// <summary>Synchronous open; the handle's task is finished (with no bundle when the open failed).</summary>
    public static LoadTaskR LoadTask(string path, LoadSource source)
    {
        var task = FindCache(path, source);
        if (task is not null)
        {
            task.referenceCount++;
            return new LoadTaskR(task);
        }
        var dependencies = LoadDependencies(path, source, async: false);
        task = FindLoadTask(path, source);
        if (task is not null)
        {
            task.referenceCount++;
            m_Taskes.Remove(task);
            task.AbandonRequest();
        }
        else
        {
            task = new BundleTask();
        }
        task.path = path;
        task.source = source;
        task.SetDone(LoadManager.LoadAssetBundle(path, source));
        task.SetDependencies(dependencies);
        m_Cache.Add(task);
        return new LoadTaskR(task);
    }

    /// <summary>Asynchronous open; the handle's task finishes in a later frame, after its dependencies.</summary>
    public static LoadTaskR LoadAsync(string path, LoadSource source)
    {
        var task = FindCache(path, source) ?? FindLoadTask(path, source);
        if (task is not null)
        {
            task.referenceCount++;
            return new LoadTaskR(task);
        }
        var dependencies = LoadDependencies(path, source, async: true);
        task = new BundleTask
        {
            request = LoadManager.LoadAssetBundleAsync(path, source),
            path = path,
            source = source,
        };
        task.SetDependencies(dependencies);
        m_Taskes.Add(task);
        return new LoadTaskR(task);
    }

    private static LoadTaskR[]? LoadDependencies(string path, LoadSource source, bool async)
    {
        var names = GetDirectDependencies(path, source);
        if (names is null || names.Length == 0) return null;
        var handles = new LoadTaskR[names.Length];
        for (var i = 0; i < names.Length; i++) handles[i] = async ? LoadAsync(names[i], source) : LoadTask(names[i], source);
        return handles;
    }

    /// <summary>Advances the asynchronous opens; finished ones move to the cache. Once per frame.</summary>
    public static void Update()
    {
        if (m_Taskes.Count == 0) return;
        foreach (var task in m_Taskes)
        {
            task.Update();
            if (task.isDone) Finished.Add(task);
        }
        foreach (var task in Finished)
        {
            m_Taskes.Remove(task);
            m_Cache.Add(task);
        }
        Finished.Clear();
    }

    /// <summary>Releases one reference; the last one unloads the bundle with its assets and releases its dependencies.</summary>
    public static void UnloadAssetBundles(string path, LoadSource source)
    {
        var task = FindCache(path, source);
        if (task is null) return;
        task.referenceCount--;
        if (task.referenceCount + 1 != 1) return;
        task.ReleaseBundleAssets();
        m_Cache.Remove(task);
        var names = GetDirectDependencies(path, source);
        if (names is null) return;
        foreach (var name in names) UnloadAssetBundles(name, source);
    }

    /// <summary>Drops every bundle, counts ignored; with <paramref name="unloadAsset"/> false, loaded assets stay alive.</summary>
    public static void UnloadAllAssetBundles(bool unloadAsset)
    {
        foreach (var task in m_Cache)
        {
            if (unloadAsset) task.ReleaseBundleAssets();
            else task.Destroy();
        }
        m_Cache.Clear();
        foreach (var task in m_Taskes) task.Destroy();
        m_Taskes.Clear();
    }
}
