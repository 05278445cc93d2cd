namespace Mirefen.Lua;

/// <summary>
/// Finds script text for require and <see cref="LuaState.RunFile"/>. One loader is current per process:
/// constructing one makes it current (replacing any earlier one). The default reads files through the
/// search patterns; a host derives its own loader and overrides <see cref="ReadFile"/> to read from its
/// own places (hot-updated folders, packages).
/// </summary>
public class LuaFileLoader
{
    private static LuaFileLoader? current;

    public LuaFileLoader()
    {
        is64Platform = IntPtr.Size == 8;
        current = this;
    }

    /// <summary>The loader states use; a plain one is made on first use if the host made none.</summary>
    public static LuaFileLoader Current => current ?? new LuaFileLoader();

    /// <summary>True when the process uses 8-byte pointers.</summary>
    public readonly bool is64Platform;

    /// <summary>Ordered search patterns, each a folder followed by "/?.lua".</summary>
    public readonly List<string> searchPaths = [];

    /// <summary>Adds a folder as a search pattern ("Lua64" becomes "Lua64/?.lua"; backslashes become "/").
    /// A folder already present is not added again.</summary>
    public void AddSearchPath(string folder)
    {
        var normalised = folder.Replace('\\', '/');
        if (!normalised.EndsWith('/')) normalised += "/";
        var pattern = normalised + "?.lua";
        if (!searchPaths.Contains(pattern)) searchPaths.Add(pattern);
    }

    /// <summary>Every path a file name maps to through the search patterns, in order. A name ending in
    /// ".lua" has it dropped first; an absolute name is its own only candidate.</summary>
    public IEnumerable<string> Candidates(string fileName)
    {
        if (Path.IsPathRooted(fileName))
        {
            yield return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
            yield break;
        }
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (var pattern in searchPaths) yield return pattern.Replace("?", name);
    }

    /// <summary>The script text for a file name ("game/main" or "game/main.lua"), or null when none is found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        foreach (var candidate in Candidates(fileName))
            if (File.Exists(candidate)) return File.ReadAllBytes(candidate);
        return null;
    }

    /// <summary>
    /// Another copy of a script whose text did not compile, or null when there is none (the compile error
    /// then stands). A host with hot-updated folders sets the damaged copy aside and returns the next one.
    /// </summary>
    public virtual byte[]? ReadReplacement(string fileName, string compileError) => null;

    /// <summary>The places a failed lookup tried, as require lists them.</summary>
    public virtual string DescribeMiss(string fileName) =>
        string.Concat(Candidates(fileName).Select(c => $"\n\tno file '{c}'"));
}
