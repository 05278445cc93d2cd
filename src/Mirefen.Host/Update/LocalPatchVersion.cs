using System.Globalization;
using Mirefen.Host.Resources;
using Mirefen.Logging;

namespace Mirefen.Host.Update;

/// <summary>The patch version the data folder is at, as the version check asks with it.</summary>
public static class LocalPatchVersion
{
    /// <summary>
    /// The data folder's patch version. A version file that holds no number is set aside and the installed
    /// package's version is used; with none there, 1 (a fresh data folder), or 0 while a repair waits, so
    /// the server sends the whole data tree.
    /// </summary>
    public static int Read(out string text)
    {
        var dataFile = UpdatePaths.VersionFileInData;
        if (File.Exists(dataFile))
        {
            text = ReadOrEmpty(dataFile);
            if (TryParseVersion(text, out var version)) return version;
            DataFolderRepair.SetAside(dataFile, $"holds \"{Shorten(text)}\", which is no version number");
        }
        text = LoadManager.LoadText(UpdatePaths.VersionTextPath, LoadSource.Package, null);
        if (TryParseVersion(text, out var installed)) return installed;
        if (text.Length > 0) Log.Error($"The installed package's version file holds \"{Shorten(text)}\", which is no version number; asking for the full package");
        else if (!DataFolderRepair.Pending) return 1;
        return 0;
    }

    private static bool TryParseVersion(string text, out int version) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out version) && version >= 0;

    private static string ReadOrEmpty(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static string Shorten(string text)
    {
        var oneLine = text.ReplaceLineEndings(" ");
        return oneLine.Length <= 40 ? oneLine : oneLine[..40] + "…";
    }
}
