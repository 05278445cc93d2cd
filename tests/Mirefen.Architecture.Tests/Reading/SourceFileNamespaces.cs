using System.Text;
using System.Text.RegularExpressions;

namespace Mirefen.Architecture.Tests.Reading;

/// <summary>The namespaces C# source files declare, read from their text with comments and literals left out.</summary>
internal static partial class SourceFileNamespaces
{
    /// <summary>The project's C# files, outside its build output (bin/, obj/).</summary>
    public static IEnumerable<string> Files(string projectFolder) =>
        Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories)
            .Where(file => Path.GetRelativePath(projectFolder, file).Replace('\\', '/') is var relative
                           && !relative.StartsWith("bin/", StringComparison.Ordinal) && !relative.StartsWith("obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    /// <summary>The namespace a file in <paramref name="relativePath"/> belongs in: the root namespace and its folders.</summary>
    public static string Expected(string rootNamespace, string relativePath)
    {
        var folder = SourceFiles.FolderOf(relativePath);
        return folder.Length == 0 ? rootNamespace : rootNamespace + "." + folder.Replace('/', '.');
    }

    /// <summary>The namespaces declared (file-scoped or in blocks), in order.</summary>
    public static IReadOnlyList<string> Declared(string source) =>
        Declaration().Matches(Code(source)).Select(m => m.Groups[1].Value).ToList();

    /// <summary>True when the file declares a type (so it needs a namespace); global usings and assembly attributes do not.</summary>
    public static bool DeclaresTypes(string source) => TypeDeclaration().IsMatch(Code(source));

    /// <summary>The source with comments, strings and characters blanked, line breaks kept.</summary>
    private static string Code(string source)
    {
        var code = new StringBuilder(source.Length);
        for (var i = 0; i < source.Length;)
        {
            if (source[i] == '/' && i + 1 < source.Length && source[i + 1] == '/')
            {
                while (i < source.Length && source[i] != '\n') i++;
            }
            else if (source[i] == '/' && i + 1 < source.Length && source[i + 1] == '*')
            {
                var end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                var stop = end < 0 ? source.Length : end + 2;
                code.Append(Blank(source[i..stop]));
                i = stop;
            }
            else if (source[i] is '"' or '\'')
            {
                var quote = source[i];
                var verbatim = i > 0 && source[i - 1] == '@';
                var raw = quote == '"' && i + 2 < source.Length && source[i + 1] == '"' && source[i + 2] == '"';
                var end = raw ? source.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal) + 3 : ClosingQuote(source, i, quote, verbatim);
                if (end <= i) end = source.Length;
                code.Append(Blank(source[i..end]));
                i = end;
            }
            else
            {
                code.Append(source[i++]);
            }
        }
        return code.ToString();
    }

    private static int ClosingQuote(string source, int open, char quote, bool verbatim)
    {
        for (var i = open + 1; i < source.Length; i++)
        {
            if (source[i] == '\\' && !verbatim) i++;
            else if (source[i] == quote && verbatim && i + 1 < source.Length && source[i + 1] == quote) i++;
            else if (source[i] == quote) return i + 1;
            else if (source[i] == '\n' && !verbatim) return i;
        }
        return source.Length;
    }

    private static string Blank(string text) => new(text.Select(c => c == '\n' ? '\n' : ' ').ToArray());

    [GeneratedRegex(@"^\s*namespace\s+([A-Za-z_][A-Za-z0-9_.]*)\s*(?:;|\{|$)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate)\s+[A-Za-z_]")]
    private static partial Regex TypeDeclaration();
}
