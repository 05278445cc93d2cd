using Mirefen.Protocol;

namespace Mirefen.Server.Update;

/// <summary>
/// The folder layout an update server serves (docs/update-protocol.md): "resource2.php" answers any
/// client, "answers/resversion-N.json" a client whose installed patch is N, "packages/" the zips.
/// </summary>
public static class UpdateLayout
{
    public const string QueryFile = UpdateQuery.FileName;
    public const string AnswersFolder = "answers";
    public const string PackagesFolder = "packages";

    public static string AnswerFileName(int resversion) => $"resversion-{resversion}.json";

    public static string AnswerPath(string root, int resversion) => Path.Combine(root, AnswersFolder, AnswerFileName(resversion));

    public static string DefaultAnswerPath(string root) => Path.Combine(root, QueryFile);

    public static string PackagePath(string root, string file) => Path.Combine(root, PackagesFolder, file);

    /// <summary>Names that may come from a request: a plain file name, nothing that could climb folders.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name != "." && name != "..";
}
