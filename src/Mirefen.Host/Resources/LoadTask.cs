using System.Collections;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Routines;
using Mirefen.Lua;

namespace Mirefen.Host.Resources;

/// <summary>Abstract base of every load task, bundle or asset.</summary>
public abstract class LoadTask
{
    /// <summary>The result: an opened bundle or a loaded asset.</summary>
    public Asset? resource;

    /// <summary>The asset type asked for (asset tasks only).</summary>
    public Type resourceType = typeof(Asset);

    /// <summary>Bundle path relative to the data or package folder.</summary>
    public string path = "";

    public LoadSource source;

    public abstract float progress { get; }

    public abstract string error { get; }

    public abstract bool isDone { get; }

    public virtual void Update() { }

    public virtual void OnFinish() { }

    public virtual void Destroy() => resource = null;

    public bool PathEquals(string otherPath, LoadSource otherSource) => source == otherSource && LoadManager.PathEquals(path, otherPath);

    private string? _hashedPath;
    private int _pathHash;

    /// <summary>
    /// A hash of the path in its standard form: equal for any two paths that <see cref="LoadManager.PathEquals"/>
    /// holds for, so the caches' linear walks skip most entries with one integer test (same results, far faster).
    /// </summary>
    internal int PathHash
    {
        get
        {
            if (!ReferenceEquals(_hashedPath, path))
            {
                _pathHash = HashOf(path);
                _hashedPath = path;
            }
            return _pathHash;
        }
    }

    internal static int HashOf(string? value)
    {
        if (value is null) return 0;
        var hash = 2166136261u;
        foreach (var c in value)
        {
            var folded = c == '\\' ? '/' : char.ToLowerInvariant(c);
            hash = (hash ^ folded) * 16777619u;
        }
        return (int)hash;
    }
}

/// <summary>
/// A handle on a bundle or asset task, handed to callers and scripts. Ids count handles, not tasks. A
/// waitable: advancing answers true while the task runs and false once it is done.
/// </summary>
[LuaExpose]
public sealed class LoadTaskR : IEnumerator, IWaitable
{
    public static int NextTaskID;

    private static LoadTaskR m_Current = new(null);

    public LoadTask? task;

    public readonly int taskID;

    public LoadTaskR(LoadTask? task)
    {
        this.task = task;
        taskID = NextTaskID++;
    }

    public static void SetCurrent(LoadTask? task) => m_Current = new LoadTaskR(task);

    /// <summary>A new handle on the task put there by <see cref="SetCurrent"/>.</summary>
    public static LoadTaskR current => new(m_Current.task);

    public string path => task?.path ?? "";

    public LoadSource source => task?.source ?? LoadSource.Auto;

    public float progress => task?.progress ?? 0f;

    public string error => task?.error ?? "";

    public bool isDone => task?.isDone ?? true;

    public Asset? resource => task?.resource;

    /// <summary>Drops this handle's task reference; releases nothing in the caches.</summary>
    public void Unload() => task = null;

    public bool MoveNext() => !isDone;

    public void Reset() { }

    public object? Current => null;

    bool IWaitable.IsDone => isDone;
}
