using System.Globalization;
using System.Text;
using Mirefen.Host.Kernel;
using Mirefen.Host.Resources;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Emoji;

/// <summary>
/// Turns emoji into tokens "[#code]" by the emoji table file: at each place the longest table sequence of up
/// to eight code points is replaced; everything else is copied as it is. The table is read once, on first use.
/// Codes name a sequence's pictures without its joiners ("1f468-1f469-1f467" for 👨‍👩‍👧): such a sequence
/// is matched as the text writes it, with U+200D between its parts (flags, keycaps and skin tones are written
/// without). Variation selectors (U+FE0E, U+FE0F) after a character never stop a match and go with it, and a
/// joiner left after a match (a sequence the table lacks, drawn as its parts) goes with the match too, so no
/// invisible character is left over.
/// </summary>
[LuaExpose]
public static class EmojiTranslate
{
    public const string TablePath = "Res/Internal/Prefab/ui/Common/InlineText/EmojiTexture/info.txt";
    public const int LongestSequence = 8;

    private static readonly object Gate = new();
    private static Dictionary<string, string>? emojiCode;
    private static SequenceTree? _tree;

    /// <summary>Reads the table file's text (null when it cannot be read); by default through the resource manager.</summary>
    public static Func<string, string?> ReadTable { get; set; } = DefaultRead;

    /// <summary>The table: character sequence → code as written in the file (built on first use).</summary>
    public static IReadOnlyDictionary<string, string> Table
    {
        get
        {
            EnsureTable();
            return emojiCode!;
        }
    }

    /// <summary>Forgets the table, so that the next use reads the file again.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            emojiCode = null;
            _tree = null;
        }
    }

    public static string Translate(string text)
    {
        EnsureTable();
        var tree = _tree!;
        if (string.IsNullOrEmpty(text) || emojiCode!.Count == 0) return text ?? "";
        StringBuilder? output = null;
        var copiedTo = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (!tree.MayStart(text[i]))
            {
                i++;
                continue;
            }
            var length = Matched(tree, text, i, out var code);
            if (length == 0)
            {
                i++;
                continue;
            }
            output ??= new StringBuilder(text.Length + 16);
            output.Append(text, copiedTo, i - copiedTo).Append("[#").Append(code).Append(']');
            i += length;
            copiedTo = i;
        }
        if (output is null) return text;
        return output.Append(text, copiedTo, text.Length - copiedTo).ToString();
    }

    /// <summary>The length of the longest table sequence (up to eight code points) at <paramref name="index"/>, or 0; its code.</summary>
    public static int MatchAt(string text, int index, out string? code)
    {
        EnsureTable();
        code = null;
        var tree = _tree!;
        if (index < 0 || index >= text.Length || emojiCode!.Count == 0 || !tree.MayStart(text[index])) return 0;
        return Matched(tree, text, index, out code);
    }

    /// <summary>The longest match at a place, with a joiner right after it taken along (nothing joins to a token).</summary>
    private static int Matched(SequenceTree tree, string text, int index, out string? code)
    {
        var length = tree.LongestMatch(text, index, out code);
        return length > 0 ? WithDanglingJoiner(text, index + length) - index : 0;
    }

    private static int WithDanglingJoiner(string text, int end) => end < text.Length && text[end] == Joiner ? end + 1 : end;

    private const char Joiner = '\u200D';

    private static bool IsSelector(char c) => c is '\uFE0E' or '\uFE0F';

    /// <summary>A sequence as the table keys it: without variation selectors.</summary>
    private static string WithoutSelectors(string sequence) =>
        sequence.AsSpan().IndexOfAny('\uFE0E', '\uFE0F') < 0 ? sequence : sequence.Replace("\uFE0E", "").Replace("\uFE0F", "");

    /// <summary>
    /// The text a code stands for: its code points, with joiners between them for a joined sequence (several
    /// pictures' code points, not a flag's regional indicators, a keycap, a skin tone after its base or a tag
    /// sequence, and not already written with joiners).
    /// </summary>
    public static string SequenceOf(string code)
    {
        var sequence = GetConvertedString(code);
        var parts = code.Split('-');
        if (parts.Length < 2) return sequence;
        var points = parts.Select(p => int.Parse(p, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)).ToArray();
        var joined = points.All(p => p is not (0x200D or 0x20E3 or >= 0x1F1E6 and <= 0x1F1FF or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0020 and <= 0xE007F));
        if (!joined) return sequence;
        return string.Join(Joiner, points.Select(char.ConvertFromUtf32));
    }

    /// <summary>The walk as the table's rule states it: at each index, counts 8 down to 1 of whole code points.</summary>
    public static string TranslateLiteral(string text)
    {
        EnsureTable();
        var result = new StringBuilder();
        var index = 0;
        while (index < text.Length)
        {
            var matched = false;
            for (var count = LongestSequence; count >= 1 && !IsSelector(text[index]); count--)
            {
                var part = Utf32SubString(text, index, count);
                if (part is null) continue;
                var key = WithoutSelectors(part);
                if (!emojiCode!.ContainsKey(key)) continue;
                result.Append(ReplaceEmoji(key));
                index = WithDanglingJoiner(text, index + part.Length);
                matched = true;
                break;
            }
            if (matched) continue;
            result.Append(text[index]);
            index++;
        }
        return result.ToString();
    }

    /// <summary>Builds the table from the file. A bad code ends the building with an error; the entries before it stay.</summary>
    public static void MakeEmojiTranslate()
    {
        lock (Gate) Build();
    }

    /// <summary>Fills a new table and tree and publishes them (also when a bad line stops the building), so a reader never sees half a table.</summary>
    private static void Build()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var tree = new SequenceTree();
        try
        {
            Fill(table, tree);
        }
        finally
        {
            _tree = tree;
            emojiCode = table;
        }
    }

    private static void Fill(Dictionary<string, string> emojiCode, SequenceTree _tree)
    {
        string? text;
        try
        {
            text = ReadTable(TablePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = null;
        }
        if (text is null)
        {
            Log.Warning($"EmojiTranslate: the emoji table {TablePath} could not be read; texts are left as they are");
            return;
        }
        var lineNumber = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNumber++;
            var fields = line.Split(' ');
            if (fields.Length < 2) continue;
            var code = fields[1].TrimEnd('\r');
            string sequence;
            try
            {
                sequence = WithoutSelectors(SequenceOf(code));
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"EmojiTranslate: line {lineNumber} of {TablePath}: {e.Message}; the table keeps the {emojiCode.Count} entries before it");
            }
            if (sequence.Length == 0) continue;
            emojiCode[sequence] = code;
            _tree.Add(sequence, code);
        }
    }

    private static void EnsureTable()
    {
        if (emojiCode is not null) return;
        try
        {
            lock (Gate)
            {
                if (emojiCode is null) Build();
            }
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>"1f1e8-1f1f3" → the UTF-16 text of those code points.</summary>
    public static string GetConvertedString(string code)
    {
        var result = new StringBuilder();
        foreach (var part in code.Split('-'))
        {
            if (!int.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value) || part.Length == 0)
                throw new FormatException($"\"{code}\" is not hexadecimal code points joined by \"-\"");
            if (!Rune.IsValid(value)) throw new FormatException($"\"{part}\" in \"{code}\" names no valid code point");
            result.Append(char.ConvertFromUtf32(value));
        }
        return result.ToString();
    }

    public static string ReplaceEmoji(string sequence) => string.Format(CultureInfo.InvariantCulture, "[#{0}]", emojiCode![sequence]);

    /// <summary>The substring at <paramref name="start"/> of exactly <paramref name="count"/> code points, or null when the text ends first or an unpaired surrogate is met.</summary>
    public static string? Utf32SubString(string text, int start, int count)
    {
        var i = start;
        for (var n = 0; n < count; n++)
        {
            if (i >= text.Length) return null;
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return null;
                i += 2;
            }
            else if (char.IsLowSurrogate(c)) return null;
            else i++;
        }
        return text.Substring(start, i - start);
    }

    /// <summary>NUL for a surrogate code unit, otherwise the character itself.</summary>
    public static char CheckIsUnicode(char c) => char.IsSurrogate(c) ? '\0' : c;

    private static string? DefaultRead(string path)
    {
        var text = Facade.Get<ResourceManager>(ManagerName.Resource)?.LoadText(path) ?? LoadManager.LoadText(path);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>
    /// The table's sequences as a tree of UTF-16 units: one walk from a place finds its longest sequence of at
    /// most eight code points, stopping at an unpaired surrogate, without cutting substrings.
    /// </summary>
    private sealed class SequenceTree
    {
        private readonly Node _root = new();
        private readonly bool[] _starts = new bool[char.MaxValue + 1];

        private sealed class Node
        {
            public Dictionary<char, Node>? Next;
            public string? Code;
        }

        public bool MayStart(char c) => _starts[c];

        public void Add(string sequence, string code)
        {
            var node = _root;
            foreach (var c in sequence)
            {
                node.Next ??= [];
                if (!node.Next.TryGetValue(c, out var child)) node.Next[c] = child = new Node();
                node = child;
            }
            node.Code = code;
            _starts[sequence[0]] = true;
        }

        public int LongestMatch(string text, int start, out string? code)
        {
            code = null;
            var best = 0;
            var node = _root;
            var i = start;
            for (var points = 0; points < LongestSequence && i < text.Length; points++)
            {
                var c = text[i];
                var units = 1;
                if (IsSelector(c) && (node.Next is null || !node.Next.ContainsKey(c)))
                {
                    // A selector chooses how the character before it looks: it belongs to the match so far.
                    i++;
                    if (node.Code is not null) best = i - start;
                    continue;
                }
                if (char.IsHighSurrogate(c))
                {
                    if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) break;
                    units = 2;
                }
                else if (char.IsLowSurrogate(c)) break;
                for (var u = 0; u < units; u++)
                {
                    if (node.Next is null || !node.Next.TryGetValue(text[i + u], out var child)) return best;
                    node = child;
                }
                i += units;
                if (node.Code is not null)
                {
                    best = i - start;
                    code = node.Code;
                }
            }
            return best;
        }
    }
}
