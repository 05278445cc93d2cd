namespace Mirefen.Host.Services.Database;

/// <summary>
/// Cuts a script into its statements at the ";" that end them. A ";" inside a quoted text, a quoted name
/// or a comment does not end a statement. Each statement is trimmed; empty ones are skipped.
/// </summary>
public static class SqlScript
{
    public static List<string> Split(string script)
    {
        var statements = new List<string>();
        var start = 0;
        var i = 0;
        while (i < script.Length)
        {
            var c = script[i];
            if (c is '\'' or '"' or '`') i = SkipQuoted(script, i, c);
            else if (c == '[') i = SkipQuoted(script, i, ']');
            else if (c == '-' && Next(script, i) == '-') i = SkipTo(script, i + 2, "\n");
            else if (c == '/' && Next(script, i) == '*') i = SkipTo(script, i + 2, "*/");
            else
            {
                if (c == ';')
                {
                    Add(statements, script[start..i]);
                    start = i + 1;
                }
                i++;
            }
        }
        Add(statements, script[start..]);
        return statements;
    }

    /// <summary>Statements that begin, end or need to be outside a transaction.</summary>
    public static bool ControlsTransactions(string statement)
    {
        var end = 0;
        while (end < statement.Length && char.IsAsciiLetter(statement[end])) end++;
        return statement[..end].ToUpperInvariant() is "BEGIN" or "COMMIT" or "END" or "ROLLBACK" or "SAVEPOINT" or "RELEASE"
            or "VACUUM" or "ATTACH" or "DETACH" or "PRAGMA";
    }

    private static char Next(string s, int i) => i + 1 < s.Length ? s[i + 1] : '\0';

    // A quote doubled inside the text stands for itself ('it''s'), which this loop handles by re-entering.
    private static int SkipQuoted(string s, int open, char close)
    {
        var end = s.IndexOf(close, open + 1);
        return end < 0 ? s.Length : end + 1;
    }

    private static int SkipTo(string s, int from, string end)
    {
        var at = s.IndexOf(end, from, StringComparison.Ordinal);
        return at < 0 ? s.Length : at + end.Length;
    }

    private static void Add(List<string> statements, string text)
    {
        var trimmed = text.Trim();
        if (trimmed.Length > 0) statements.Add(trimmed);
    }
}
