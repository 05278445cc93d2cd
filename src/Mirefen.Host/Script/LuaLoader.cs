using Mirefen.Host.Resources;
using Mirefen.Lua;

namespace Mirefen.Host.Script;

/// <summary>
/// Finds scripts for require and for running files: a loose hot-updated file in the downloaded data
/// folder wins; otherwise the search patterns are tried through the load layer (data folder, then the
/// installed package). Names are looked up in lower case.
/// </summary>
public sealed class LuaLoader : LuaFileLoader
{
    private const string Extension = ".lua";

    public override byte[]? ReadFile(string fileName)
    {
        var loose = LooseFilePath(fileName);
        if (File.Exists(loose)) return File.ReadAllBytes(loose);
        foreach (var candidate in Candidates(fileName))
        {
            if (LoadManager.FileExists(candidate, LoadSource.Auto)) return LoadManager.LoadData(candidate, LoadSource.Auto);
        }
        return null;
    }

    /// <summary>A copy from the data folder that does not compile is set aside; the installed package's copy is read instead.</summary>
    public override byte[]? ReadReplacement(string fileName, string compileError)
    {
        var damaged = DataFolderCopy(fileName);
        if (damaged is null || !DataFolderRepair.SetAside(damaged, "the script does not compile: " + compileError)) return null;
        return ReadFile(fileName);
    }

    /// <summary>The data-folder file <see cref="ReadFile"/> reads for a name, or null when it reads none from there.</summary>
    private string? DataFolderCopy(string fileName)
    {
        var loose = LooseFilePath(fileName);
        if (File.Exists(loose)) return loose;
        foreach (var candidate in Candidates(fileName))
        {
            if (LoadManager.FileExists(candidate, LoadSource.Data)) return LoadManager.GetFullPath(LoadManager.StandardizePath(candidate), LoadSource.Data);
            if (LoadManager.FileExists(candidate, LoadSource.Package)) return null;
        }
        return null;
    }

    public override string DescribeMiss(string fileName) =>
        $"\n\tno file '{LooseFilePath(fileName)}'" + base.DescribeMiss(fileName);

    /// <summary>Where a hot-updated copy of the script would be unpacked.</summary>
    public string LooseFilePath(string fileName)
    {
        var name = fileName.EndsWith(Extension, StringComparison.Ordinal) ? fileName : fileName + Extension;
        if (Path.IsPathRooted(name)) return name.ToLowerInvariant();
        return string.Format("{0}/{1}{2}", LoadManager.dataPath, is64Platform ? "lua64/" : "lua/", name.ToLowerInvariant());
    }
}
