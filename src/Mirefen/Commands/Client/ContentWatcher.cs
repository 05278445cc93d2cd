using Mirefen.Host.Core;
using Mirefen.Host.Resources;
using Mirefen.Logging;
using Mirefen.Lua;
using Mirefen.Packer;

namespace Mirefen.Commands.Client;

/// <summary>
/// <c>./mirefen run --watch</c>: while the client runs, a change under the content folder is packed again
/// (on a worker thread), the files whose bytes changed since the last pack are copied into the client's
/// data folder, and the scripts restart at their main script in a fresh state, without restarting the
/// process. Only what changed is copied, so files a hot update brought and the content does not touch stay.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>Quiet time after the last change before packing, so that an editor's save of many files is one reload.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);

    private readonly string _content;
    private readonly string _packDir;
    private readonly FileSystemWatcher _watcher;
    private readonly object _gate = new();
    private IReadOnlyDictionary<string, string> _packed;
    private DateTime _lastChange = DateTime.MaxValue;
    private Task<IReadOnlyDictionary<string, string>>? _packing;

    private ContentWatcher(string content, string packDir, IReadOnlyDictionary<string, string> packed)
    {
        _content = content;
        _packDir = packDir;
        _packed = packed;
        _watcher = new FileSystemWatcher(content) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Reloads done so far (tests wait on it).</summary>
    public int Reloads { get; private set; }

    /// <summary>Packs of changed content applied so far, whether or not they changed a file (tests wait on it).</summary>
    public int Packs { get; private set; }

    /// <summary>Packs the content once as the baseline and starts watching it.</summary>
    public static ContentWatcher Start(string content, string packDir)
    {
        var full = Path.GetFullPath(content);
        var watcher = new ContentWatcher(full, Path.GetFullPath(packDir), Pack(full, Path.GetFullPath(packDir)));
        Log.Info($"watch: watching {full} for changes (scripts restart at {ProcInit.MainScript} after each)");
        return watcher;
    }

    /// <summary>Called once per frame on the main thread: starts a pack after changes settled, applies a finished one.</summary>
    public void Poll()
    {
        // The scripts are restarted only once they run: a reload in the middle of the resource update
        // would start them on a half-updated data folder.
        if (AppFacade.gameManager?.CurrentStateName() is nameof(ProcUpdateClient) or nameof(ProcUpdate)) return;
        if (_packing is { IsCompleted: true } done)
        {
            _packing = null;
            if (done.IsCompletedSuccessfully) Apply(done.Result);
            else Log.Error($"watch: packing the changed content failed, nothing reloaded: {done.Exception?.GetBaseException().Message}");
        }
        if (_packing is not null) return;
        lock (_gate)
        {
            if (DateTime.UtcNow - _lastChange < Settle || _lastChange == DateTime.MaxValue) return;
            _lastChange = DateTime.MaxValue;
        }
        _packing = Task.Run(() => Pack(_content, _packDir));
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        lock (_gate) _lastChange = DateTime.UtcNow;
    }

    private static IReadOnlyDictionary<string, string> Pack(string content, string packDir) =>
        Packer.Packer.Pack(new PackOptions { ContentDir = content, OutDir = packDir, Report = _ => { } }).FileMd5s;

    private void Apply(IReadOnlyDictionary<string, string> packed)
    {
        Packs++;
        // A script that does not compile is never copied in (nor set aside by the repair): the game keeps
        // its last good state and the window says what is wrong until a save compiles again.
        if (FirstSyntaxError(packed) is { } error)
        {
            Log.Warning($"watch: {error}; nothing reloaded, the scripts run as they were until the next save");
            WatchErrorBanner.Show(error);
            return;
        }
        WatchErrorBanner.Show(null);
        var data = LoadManager.dataPath;
        var changed = new List<string>();
        foreach (var (path, md5) in packed)
        {
            if (path == Packer.Packer.VersionFile) continue;
            if (_packed.TryGetValue(path, out var before) && before == md5) continue;
            CopyInto(Path.Combine(_packDir, "data", path), Path.Combine(data, path));
            changed.Add(path);
        }
        foreach (var path in _packed.Keys)
        {
            if (packed.ContainsKey(path) || path == Packer.Packer.VersionFile) continue;
            var target = Path.Combine(data, path);
            if (File.Exists(target)) File.Delete(target);
            changed.Add(path);
        }
        _packed = packed;
        if (changed.Count == 0) return;
        Reloads++;
        Log.Info($"watch: {changed.Count} changed file(s) ({string.Join(", ", changed.Take(5))}{(changed.Count > 5 ? ", …" : "")}); restarting the scripts at {ProcInit.MainScript}");
        // The scripts learn which stage they left, to come back to it as the same player.
        ProcInit.ReloadedFrom = AppFacade.gameManager?.CurrentStateName();
        AppFacade.gameManager?.ChangeState(nameof(ProcInit), null, []);
    }

    /// <summary>"FILE:LINE: message" of the first changed script that does not compile, or null.</summary>
    private string? FirstSyntaxError(IReadOnlyDictionary<string, string> packed)
    {
        LuaState? lua = null;
        try
        {
            foreach (var (path, md5) in packed)
            {
                if (!path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) continue;
                if (_packed.TryGetValue(path, out var before) && before == md5) continue;
                lua ??= new LuaState();
                try
                {
                    using var chunk = lua.Load(File.ReadAllBytes(Path.Combine(_packDir, "data", path)), "@" + path);
                }
                catch (LuaException e)
                {
                    return e.Message;
                }
            }
            return null;
        }
        finally
        {
            lua?.Dispose();
        }
    }

    /// <summary>Copies beside the final name and moves into place, so the client never reads half a file.</summary>
    private static void CopyInto(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        var partial = to + ".writing";
        File.Copy(from, partial, overwrite: true);
        File.Move(partial, to, overwrite: true);
    }

    public void Dispose() => _watcher.Dispose();
}
