using Mirefen.Engine.Running;
using Mirefen.Engine.Scenes;
using Mirefen.Logging;

namespace Mirefen.Engine.Assets;

/// <summary>
/// An open <c>.assetpk</c> bundle: its index is in memory, its entries are read by seeking when loaded.
/// Opened from a file path, or from an entry of the installed package with "ARCHIVE!ENTRY". Loaded assets
/// are kept per bundle (a second load returns the same object) until the bundle is unloaded. The open
/// bundles are the current loop's (<see cref="LoadedBundles"/>).
/// </summary>
public sealed class AssetBundle : Asset
{
    private static List<AssetBundle> Loaded => RunState.Current.Part<LoadedBundles>().Bundles;

    private readonly IBundleData _data;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<string, int> _lookup = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly Lock _dataLock = new();
    private bool _closed;
    private List<AssetBundle>? _openIn;

    private AssetBundle(string path, IBundleData data, BundleEntry[] entries)
    {
        this.path = path;
        _data = data;
        _entries = entries;
        name = Path.GetFileName(path.Replace('\\', '/'));
        for (var i = 0; i < entries.Length; i++)
        {
            var entryName = entries[i].Name;
            _lookup.TryAdd(entryName, i);
            var file = entryName[(entryName.LastIndexOf('/') + 1)..];
            _lookup.TryAdd(file, i);
            var dot = file.IndexOf('.');
            if (dot > 0) _lookup.TryAdd(file[..dot], i);
        }
    }

    /// <summary>The path it was opened from.</summary>
    public string path { get; }

    public bool isLoaded => !_closed;

    /// <summary>True when the bundle holds scenes (a scene bundle).</summary>
    public bool isStreamedSceneAssetBundle => _entries.Any(e => e.Kind == AssetKind.Scene);

    /// <summary>Every open bundle, in the order they opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => Loaded;

    /// <summary>Looks a scene up by name in the open scene bundles; added to the world's sources by the host.</summary>
    public static ISceneSource SceneSource { get; } = new BundleSceneSource();

    public static AssetBundle? LoadFromFile(string path)
    {
        var bundle = OpenCore(path, out var reason);
        if (bundle is null)
        {
            LogOpenFailure(path, reason);
            return null;
        }
        Register(bundle);
        return bundle;
    }

    /// <summary>Starts an open on a worker thread; the request completes on the main thread in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path, start: !string.IsNullOrEmpty(path));

    public string[] GetAllAssetNames() => Array.ConvertAll(_entries, e => e.Name);

    public string[] GetAllScenePaths() => _entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    public IReadOnlyList<BundleEntry> entries => _entries;

    public bool Contains(string assetName) => _lookup.ContainsKey(assetName);

    public T? LoadAsset<T>(string assetName) where T : Asset => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>Loads an asset by name (full entry name, file name, or file name without extensions) as <paramref name="type"/>.</summary>
    public Asset? LoadAsset(string assetName, Type? type = null)
    {
        type ??= typeof(Asset);
        if (_closed || !_lookup.TryGetValue(assetName, out var index)) return null;
        if (TryCached(index, type, out var cached)) return type.IsInstanceOfType(cached) ? cached : null;
        Decoded decoded;
        try
        {
            decoded = ReadAndDecode(assetName, type);
        }
        catch (Exception e)
        {
            Log.Warning($"Asset '{assetName}' of bundle '{name}' failed to load: {e.Message}");
            return null;
        }
        return Adopt(decoded, type);
    }

    public AssetBundleRequest LoadAssetAsync(string assetName, Type? type = null) => new(this, assetName, type ?? typeof(Asset));

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : Asset => LoadAssetAsync(assetName, typeof(T));

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> its loaded assets are unloaded too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_closed) return;
        lock (_dataLock)
        {
            _closed = true;
            _data.Dispose();
        }
        Loaded.Remove(this);
        _openIn?.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _assets.Values) asset.MarkUnloaded();
            MarkUnloaded();
        }
        _assets.Clear();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in Loaded.ToArray()) bundle.Unload(unloadAllObjects);
    }

    internal readonly record struct Decoded(int Index, Asset? Asset);

    private string CacheKey(int index, Type type) => AssetDecoders.CacheKeyFor(_entries[index].Kind, index, type);

    private bool TryCached(int index, Type type, out Asset? asset)
    {
        if (_assets.TryGetValue(CacheKey(index, type), out var found))
        {
            asset = found;
            return true;
        }
        asset = null;
        return false;
    }

    /// <summary>Reads an entry's bytes and decodes them. Safe on a worker thread.</summary>
    internal Decoded ReadAndDecode(string assetName, Type type)
    {
        if (!_lookup.TryGetValue(assetName, out var index)) return new Decoded(-1, null);
        var entry = _entries[index];
        if (entry.Length > int.MaxValue) throw new InvalidDataException($"entry '{entry.Name}' is too large");
        var bytes = new byte[entry.Length];
        lock (_dataLock)
        {
            if (_closed) throw new ObjectDisposedException(name, "the bundle was unloaded");
        }
        _data.ReadExactly(entry.Offset, bytes);
        var asset = AssetDecoders.Decode(entry, bytes, type);
        return new Decoded(index, asset);
    }

    /// <summary>Main thread: keeps a decoded asset (or returns the one already kept under the same key).</summary>
    internal Asset? Adopt(Decoded decoded, Type type)
    {
        if (decoded.Index < 0 || decoded.Asset is null || _closed) return null;
        var key = CacheKey(decoded.Index, type);
        if (_assets.TryGetValue(key, out var existing)) return type.IsInstanceOfType(existing) ? existing : null;
        if (!type.IsInstanceOfType(decoded.Asset)) return null;
        _assets[key] = decoded.Asset;
        return decoded.Asset;
    }

    internal static AssetBundle? OpenCore(string path, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(path))
        {
            reason = "the path is empty";
            return null;
        }
        IBundleData? data = null;
        try
        {
            if (PackageArchive.TrySplitPath(path, out var archivePath, out var entryName))
            {
                var archive = PackageArchive.Get(archivePath);
                if (archive is null || !archive.TryGetEntry(entryName, out var entry))
                {
                    reason = archive is null ? $"the archive '{archivePath}' cannot be read" : $"the archive has no entry '{entryName}'";
                    return null;
                }
                data = archive.OpenData(entry);
            }
            else
            {
                if (!File.Exists(path))
                {
                    reason = "file not found";
                    return null;
                }
                data = new FileSliceData(path);
            }
            var entries = BundleFormat.ReadIndex(data);
            return new AssetBundle(path, data, entries);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            data?.Dispose();
            reason = e.Message;
            return null;
        }
    }

    internal static void LogOpenFailure(string path, string reason) => Log.Warning($"AssetBundle '{path}' cannot be opened: {reason}");

    internal static void Register(AssetBundle bundle)
    {
        bundle._openIn = Loaded;
        bundle._openIn.Add(bundle);
    }

    private sealed class BundleSceneSource : ISceneSource
    {
        public SceneDescription? FindScene(string sceneName)
        {
            for (var i = Loaded.Count - 1; i >= 0; i--)
            {
                var bundle = Loaded[i];
                foreach (var entry in bundle._entries)
                {
                    if (entry.Kind != AssetKind.Scene) continue;
                    var file = entry.Name[(entry.Name.LastIndexOf('/') + 1)..];
                    var stem = file.IndexOf('.') is var dot and > 0 ? file[..dot] : file;
                    if (!string.Equals(stem, sceneName, StringComparison.OrdinalIgnoreCase)) continue;
                    var scene = bundle.LoadAsset<SceneAsset>(entry.Name);
                    if (scene is not null) return scene.description;
                }
            }
            return null;
        }
    }
}

/// <summary>One loop's open bundles, in the order they opened; a new loop starts with those the loop before it had open.</summary>
public sealed class LoadedBundles : IRunSetting
{
    public List<AssetBundle> Bundles { get; private init; } = [];

    object IRunSetting.CopyForNewRun() => new LoadedBundles { Bundles = [.. Bundles] };
}
