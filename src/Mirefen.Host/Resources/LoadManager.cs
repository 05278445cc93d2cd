using System.Text;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Settings;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Resources;

/// <summary>
/// Decides where every file the host reads comes from: the data folder under the persistent
/// folder, which shadows the package folder inside the installed package. Static; no instances.
/// </summary>
[LuaExpose]
public static class LoadManager
{
    public const string DATA = "data";

    /// <summary>Development mode: both sources read with plain file access, paths not standardised. Scripts set it.</summary>
    public static bool loadFromEditor;

    /// <summary>Set at start-up; the host never reads it (the automatic source prefers the data folder anyway).</summary>
    public static bool useDownloadData { get; set; }

    /// <summary>The project's asset root on a development machine; read only by scripts.</summary>
    public static readonly string rootPath = string.Format("Assets/{0}", "Mirefen");

    // The data folder follows the persistent folder whenever that changes (--data-dir, tests); the
    // strings are built once per persistent folder, not on every file lookup.
    private static string _persistent = "";
    private static string _dataPath = "";
    private static string _dataUrl = "";
    private static string _packageUrl = "";

    public static string platformName => "android";

    /// <summary>The data folder: "data" under the persistent folder.</summary>
    public static string dataPath
    {
        get
        {
            FollowPersistentFolder();
            return _dataPath;
        }
    }

    public static string dataUrl
    {
        get
        {
            FollowPersistentFolder();
            if (_dataUrl.Length == 0) _dataUrl = "file:///" + _dataPath;
            return _dataUrl;
        }
    }

    /// <summary>The data folder of a persistent folder ("data" under it): the one place its path is built.</summary>
    public static string DataPathIn(string persistentFolder) => string.Format("{0}/{1}", persistentFolder, DATA);

    private static void FollowPersistentFolder()
    {
        var persistent = AppFolders.persistentDataPath;
        if (ReferenceEquals(persistent, _persistent) && _dataPath.Length > 0) return;
        _persistent = persistent;
        _dataPath = DataPathIn(persistent);
        _dataUrl = "";
    }

    /// <summary>The package folder, inside the installed package archive ("jar:file://ARCHIVE!/assets/data").</summary>
    public static string packagePath => string.Format("{0}/{1}", InstalledPackage.streamingAssetsPath, DATA);

    public static string packageUrl
    {
        get
        {
            if (_packageUrl.Length == 0) _packageUrl = packagePath;
            return _packageUrl;
        }
    }

    public static string configPath => string.Format("{0}/{1}", dataPath, (IntPtr.Size == 8 ? "lua64" : "lua") + "/model/luavo");

    public static string outputPath
    {
        get
        {
            var grandparent = Directory.GetParent(AppFolders.appDataPath)?.Parent?.FullName ?? AppFolders.appDataPath;
            var path = string.Format("{0}/{1}/data", grandparent + "/LatestRes/PackagedRes", platformName);
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Forgets the captured persistent folder and the caches (tests, and a client with another --data-dir).</summary>
    public static void Reset()
    {
        _persistent = "";
        _dataPath = _dataUrl = _packageUrl = "";
        loadFromEditor = false;
    }

    public static string StandardizePath(string path) => path.ToLowerInvariant().Replace('\\', '/');

    public static bool PathEquals(string? path1, string? path2)
    {
        if (ReferenceEquals(path1, path2) || string.Equals(path1, path2, StringComparison.Ordinal)) return true;
        if (path1 is null || path2 is null || path1.Length != path2.Length) return false;
        // Fast paths: equal ignoring case, or different with no backslash that could make them equal.
        if (string.Equals(path1, path2, StringComparison.OrdinalIgnoreCase)) return true;
        if (!path1.Contains('\\') && !path2.Contains('\\')) return false;
        for (var i = 0; i < path1.Length; i++)
        {
            var a = path1[i] == '\\' ? '/' : char.ToLowerInvariant(path1[i]);
            var b = path2[i] == '\\' ? '/' : char.ToLowerInvariant(path2[i]);
            if (a != b) return false;
        }
        return true;
    }

    public static string GetFullPath(string path, LoadSource source) => source switch
    {
        LoadSource.Data => string.Format("{0}/{1}", dataPath, path),
        LoadSource.Package => string.Format("{0}/{1}", packagePath, path),
        _ => path,
    };

    public static bool FileExists(string path, LoadSource source = LoadSource.Auto)
    {
        if (loadFromEditor) return File.Exists(GetFullPath(path, source == LoadSource.Auto ? LoadSource.Data : source));
        if (source == LoadSource.Auto) return FileExists(path, LoadSource.Data) || FileExists(path, LoadSource.Package);
        var standard = StandardizePath(path);
        return source == LoadSource.Package
            ? AndroidAssets.FileExists(DATA + "/" + standard)
            : File.Exists(GetFullPath(standard, LoadSource.Data));
    }

    public static long GetFileSize(string path, LoadSource source = LoadSource.Auto)
    {
        if (loadFromEditor) return PlainSize(GetFullPath(path, source == LoadSource.Auto ? LoadSource.Data : source));
        if (source == LoadSource.Auto)
        {
            var size = GetFileSize(path, LoadSource.Data);
            return size != 0 ? size : GetFileSize(path, LoadSource.Package);
        }
        var standard = StandardizePath(path);
        return source == LoadSource.Package
            ? AndroidAssets.GetFileSize(DATA + "/" + standard)
            : PlainSize(GetFullPath(standard, LoadSource.Data));
    }

    public static byte[]? LoadData(string path, LoadSource source = LoadSource.Auto)
    {
        if (loadFromEditor) return PlainRead(GetFullPath(path, source == LoadSource.Auto ? LoadSource.Data : source));
        if (source == LoadSource.Auto) source = FileExists(path, LoadSource.Data) ? LoadSource.Data : LoadSource.Package;
        var standard = StandardizePath(path);
        return source == LoadSource.Package
            ? AndroidAssets.ReadAllBytes(DATA + "/" + standard)
            : PlainRead(GetFullPath(standard, LoadSource.Data));
    }

    /// <summary>The file's bytes for a script (as a Lua string); a missing file is an error to the caller.</summary>
    public static byte[] LoadLuaByteBuffer(string path, LoadSource source = LoadSource.Auto) =>
        LoadData(path, source) ?? throw new FileNotFoundException($"file {path} not exist!", path);

    public static string LoadText(string path) => LoadText(path, LoadSource.Auto, null);

    public static string LoadText(string path, LoadSource source, Encoding? encoding)
    {
        var data = LoadData(path, source);
        if (data is null) return "";
        return (encoding ?? Encoding.UTF8).GetString(RemoveBOM(data));
    }

    public static byte[] RemoveBOM(byte[] data) =>
        data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? data[3..] : data;

    /// <summary>Opens a bundle synchronously: in place inside the installed package ("!assets/data/"), or from the data folder.</summary>
    public static AssetBundle? LoadAssetBundle(string path, LoadSource source = LoadSource.Auto)
    {
        if (source == LoadSource.Package || (source == LoadSource.Auto && !UsableDataBundle(path)))
            return AssetBundle.LoadFromFile(InstalledPackage.archivePath + "!assets/data/" + path);
        return AssetBundle.LoadFromFile(GetFullPath(path, LoadSource.Data));
    }

    /// <summary>Starts an asynchronous open; null (with an error line) for an empty path or a file in neither folder.</summary>
    public static AssetBundleCreateRequest? LoadAssetBundleAsync(string path, LoadSource source = LoadSource.Auto)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("path is empty!");
            return null;
        }
        if (source == LoadSource.Auto)
        {
            if (UsableDataBundle(path)) source = LoadSource.Data;
            else if (FileExists(path, LoadSource.Package)) source = LoadSource.Package;
            else
            {
                Log.Error(string.Format("file {0} not exist!", GetFullPath(path, LoadSource.Package)));
                return null;
            }
        }
        return AssetBundle.LoadFromFileAsync(GetFullPath(StandardizePath(path), source));
    }

    /// <summary>
    /// Whether the data folder holds a copy of the bundle that opens. A copy that does not is set aside
    /// (named in the log), so the installed package's copy is used and the next update restores it.
    /// </summary>
    private static bool UsableDataBundle(string path)
    {
        if (!FileExists(path, LoadSource.Data)) return false;
        var file = GetFullPath(StandardizePath(path), LoadSource.Data);
        try
        {
            using var data = new FileSliceData(file);
            BundleFormat.ReadIndex(data);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            DataFolderRepair.SetAside(file, "the bundle does not open: " + e.Message);
            return false;
        }
    }

    private static long PlainSize(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return 0;
        }
    }

    private static byte[]? PlainRead(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
