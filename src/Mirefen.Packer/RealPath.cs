namespace Mirefen.Packer;

/// <summary>
/// Paths as the file system resolves them: every symbolic link along the way followed, so that a folder
/// check compares where files really go. A path whose end does not exist yet is resolved as far as it
/// exists, and the rest appended.
/// </summary>
public static class RealPath
{
    private const int MaxLinks = 40;

    public static string Of(string path)
    {
        var links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies inside it, both as really resolved.</summary>
    public static bool IsSameOrInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(Of(folder), Of(path));
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    private static string Resolve(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? "/";
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > MaxLinks) throw new IOException($"{full}: too many symbolic links (a loop?)");
                // A relative target is relative to the folder holding the link.
                current = Resolve(Path.GetFullPath(target, current), ref links);
            }
            else if (File.Exists(next) || Directory.Exists(next))
            {
                current = next;
            }
            else
            {
                return Path.Combine([current, .. parts[i..]]);
            }
        }
        return current;
    }
}
