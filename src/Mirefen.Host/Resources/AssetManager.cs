using Mirefen.Engine.Assets;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Resources;

/// <summary>Loads one asset out of a bundle, synchronously or as a task finishing in a later frame.</summary>
[LuaExpose]
public static class AssetManager
{
    public static readonly List<AssetTask> m_Taskes = [];

    public static IReadOnlyList<AssetTask> taskes => m_Taskes;

    public static int taskCount => m_Taskes.Count;

    public static string CheckPathExtension(string path) =>
        path == LoadManager.DATA || path.EndsWith(BundleFormat.Extension, StringComparison.Ordinal) ? path : path + BundleFormat.Extension;

    // The in-flight tasks bucketed by the hash of their standard path, each bucket in list order, so that a
    // lookup walks only the tasks of one bundle and finds the same first match as a walk of the whole list.
    // Rebuilt from m_Taskes whenever the list was changed from outside (its count no longer matches).
    private static readonly Dictionary<int, List<AssetTask>> Buckets = [];
    private static int _indexed;

    public static AssetTask? FindLoadTask(string path, string name, LoadSource source)
    {
        if (_indexed != m_Taskes.Count) Reindex();
        if (!Buckets.TryGetValue(Resources.LoadTask.HashOf(path), out var bucket)) return null;
        foreach (var task in bucket)
        {
            if (task.PathEquals(path, name, source)) return task;
        }
        return null;
    }

    private static void Reindex()
    {
        Buckets.Clear();
        _indexed = 0;
        foreach (var task in m_Taskes) Index(task);
    }

    private static void Index(AssetTask task)
    {
        if (!Buckets.TryGetValue(task.PathHash, out var bucket)) Buckets[task.PathHash] = bucket = [];
        bucket.Add(task);
        _indexed++;
    }

    private static void Unindex(AssetTask task)
    {
        if (!Buckets.TryGetValue(task.PathHash, out var bucket) || !bucket.Remove(task)) return;
        if (bucket.Count == 0) Buckets.Remove(task.PathHash);
        _indexed--;
    }

    public static Asset? Load(string path, string name, Type? type, LoadSource source = LoadSource.Auto) =>
        LoadTask(path, name, type, source)?.resource;

    /// <summary>The typed load; an asset of another type is an error to the caller.</summary>
    public static T? Load<T>(string path, string name, LoadSource source = LoadSource.Auto) where T : Asset
    {
        var asset = Load(path, name, typeof(T), source);
        return asset is null ? null : (T)asset;
    }

    /// <summary>Synchronous load; completes an in-flight task for the same asset with the loaded asset.</summary>
    public static LoadTaskR? LoadTask(string path, string name, Type? type, LoadSource source = LoadSource.Auto)
    {
        type ??= typeof(Asset);
        path = CheckPathExtension(path);
        var bundleHandle = BundleManager.LoadTask(path, source);
        if (bundleHandle.resource is not AssetBundle bundle) return null;
        var assetName = name;
        if (string.IsNullOrEmpty(assetName))
        {
            var names = bundle.GetAllAssetNames();
            if (names.Length == 0) return null;
            assetName = names[0];
        }
        var asset = bundle.LoadAsset(assetName, type);
        if (asset is null) return null;
        var task = FindLoadTask(path, name, source) ?? new AssetTask { path = path, name = name ?? "", source = source, resourceType = type };
        task.resource = asset;
        task.OnFinish();
        task.bundleTask = bundleHandle;
        return new LoadTaskR(task);
    }

    /// <summary>Asynchronous load; a matching task in flight is shared (no new bundle reference).</summary>
    public static LoadTaskR? LoadAsync(string path, string name, Type? type, LoadSource source = LoadSource.Auto)
    {
        type ??= typeof(Asset);
        path = CheckPathExtension(path);
        var existing = FindLoadTask(path, name, source);
        if (existing is not null) return new LoadTaskR(existing);
        var bundleHandle = BundleManager.LoadAsync(path, source);
        if (bundleHandle is null)
        {
            Log.Warning("Load Bundle Failed " + path);
            return null;
        }
        var task = new AssetTask { name = name ?? "", bundleTask = bundleHandle, resourceType = type, path = path, source = source };
        if (_indexed != m_Taskes.Count) Reindex();
        m_Taskes.Add(task);
        Index(task);
        return new LoadTaskR(task);
    }

    /// <summary>Advances the tasks from the last to the first, dropping each as soon as it is done. Once per frame.</summary>
    public static void Update()
    {
        for (var i = m_Taskes.Count - 1; i >= 0; i--)
        {
            var task = m_Taskes[i];
            task.Update();
            if (!task.isDone) continue;
            m_Taskes.RemoveAt(i);
            Unindex(task);
        }
    }
}
