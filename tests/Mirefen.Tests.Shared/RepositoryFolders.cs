namespace Mirefen.Tests.Shared;

/// <summary>Finds the repository (the folder with the entry script and the sample content) above a test's output.</summary>
public static class RepositoryFolders
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "mirefen")) && Directory.Exists(Path.Combine(dir.FullName, "content"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (with content/) was not found above " + AppContext.BaseDirectory);
    }

    public static string Content() => Path.Combine(Root(), "content");
}
