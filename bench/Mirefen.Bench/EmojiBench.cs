using System.Text;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Packer;

namespace Mirefen.Bench;

/// <summary>
/// Emoji translation of a 10 KB chat text with the full emoji table: the tree walk against the literal walk
/// that cuts up to eight substrings at each place (both give the same text; checked here and by a property test).
/// </summary>
public sealed class EmojiBench : IBench
{
    public string Name => "emoji";

    public string Description => "Translate of a 10 KB chat text: tree walk vs the literal eight-substring walk";

    public int Run(string[] args)
    {
        var folder = EmojiAtlasBuilder.DefaultFolder();
        if (folder is null)
        {
            Console.Error.WriteLine("emoji: ruby-gemojione is not installed (./mirefen deps)");
            return 1;
        }
        var (table, _) = EmojiAtlasBuilder.Build(folder);
        EmojiTranslate.Reset();
        EmojiTranslate.ReadTable = _ => Encoding.ASCII.GetString(table);
        var text = ChatText(EmojiTranslate.Table.Keys.ToArray(), 10 * 1024);
        var fast = EmojiTranslate.Translate(text);
        var literal = EmojiTranslate.TranslateLiteral(text);
        if (fast != literal)
        {
            Console.Error.WriteLine("emoji: the two walks disagree");
            return 1;
        }
        const int rounds = 200;
        var fastSeconds = Measure.BestSeconds(5, () =>
        {
            for (var i = 0; i < rounds; i++) EmojiTranslate.Translate(text);
        }) / rounds;
        var literalSeconds = Measure.BestSeconds(5, () =>
        {
            for (var i = 0; i < rounds / 10; i++) EmojiTranslate.TranslateLiteral(text);
        }) / (rounds / 10);
        Console.WriteLine($"table entries               {EmojiTranslate.Table.Count,10}");
        Console.WriteLine($"text                        {text.Length,10} UTF-16 units, {fast.Split("[#").Length - 1} emoji");
        Console.WriteLine($"Translate (tree walk)       {fastSeconds * 1e6,10:0.0} us");
        Console.WriteLine($"literal walk                {literalSeconds * 1e6,10:0.0} us");
        Console.WriteLine($"speed-up (literal / tree)   {Measure.Ratio(literalSeconds, fastSeconds),10}   (goal >= 10)");
        return 0;
    }

    /// <summary>Chat lines of words, CJK and emoji (table ones, sequences, and some the table lacks), fixed by a seed.</summary>
    internal static string ChatText(string[] emoji, int length)
    {
        var random = new Random(14);
        var words = new[] { "hello", "gg", "team", "ready?", "attack", "the", "boss", "now", "lol", "nice", "好的", "我们走", "加油", "ok" };
        var text = new StringBuilder();
        while (text.Length < length)
        {
            var roll = random.Next(10);
            if (roll < 6) text.Append(words[random.Next(words.Length)]);
            else if (roll < 9) text.Append(emoji[random.Next(emoji.Length)]);
            else text.Append("\U0001F9FF"); // not in the table
            text.Append(random.Next(8) == 0 ? '\n' : ' ');
        }
        return text.ToString(0, length);
    }
}
