using CsCheck;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typing;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Logging;

namespace Mirefen.Host.Tests.Presentation;

/// <summary>The emoji table, its translation (fast and literal walks alike) and the two emoji fields.</summary>
[Collection("frame loop")]
public sealed class EmojiTests : IDisposable
{
    // Table lines as the packer writes them, and some that must be skipped.
    // Codes of joined sequences come without their joiners (as Debian's emoji pictures are named), or with them.
    private const string Table = "0 1f600 0 0 48\n1 1f1e8-1f1f3 48 0 48\n2 1f1e8 96 0 48\nlonely\n3 263a\r\n4 1f468-200d-1f469-200d-1f467 0 48 48\n5 2702 0 96 48\n"
        + "6 1f469-1f469-1f467 48 48 48\n7 0023-20e3 96 48 48\n8 1f44d-1f3fd 0 144 48\n9 2764 48 144 48\n";

    public EmojiTests() => UseTable(Table);

    private static void UseTable(string? text)
    {
        EmojiTranslate.Reset();
        EmojiTranslate.ReadTable = _ => text;
    }

    public void Dispose()
    {
        EmojiTranslate.Reset();
        Shared.SampleScreenHost.UseSampleResources();
    }

    public static TheoryData<string, string> Translations => new()
    {
        { "hi 😀!", "hi [#1f600]!" },
        { "\U0001F1E8\U0001F1F3", "[#1f1e8-1f1f3]" },               // the pair wins over its first half
        { "\U0001F1E8x", "[#1f1e8]x" },
        { "👨\u200d👩\u200d👧 family", "[#1f468-200d-1f469-200d-1f467] family" },
        { "☺ stays ☺", "[#263a] stays [#263a]" },                     // the code field had a trailing CR
        { "\ud83d broken \ude00", "\ud83d broken \ude00" },         // unpaired surrogates are copied
        { "no emoji at all", "no emoji at all" },
        { "👩\u200d👩\u200d👧!", "[#1f469-1f469-1f467]!" },         // a code without joiners matches the joined text
        { "👩👩👧", "👩👩👧" },                                      // three separate emoji are no family
        { "#\ufe0f\u20e3 #\u20e3", "[#0023-20e3] [#0023-20e3]" },  // a keycap with or without its selector
        { "👍🏽", "[#1f44d-1f3fd]" },                                // a skin tone follows its base directly
        { "\u2764\ufe0f and \u2764", "[#2764] and [#2764]" },       // the selector goes with its character
        { "😀\u200d🦰", "[#1f600]🦰" },                             // a sequence the table lacks: parts, no joiner left
        { "\ufe0f😀", "\ufe0f[#1f600]" },                            // a selector before anything stays
    };

    [Theory]
    [MemberData(nameof(Translations))]
    public void Translate_replaces_the_longest_table_sequence_and_copies_the_rest(string text, string expected)
    {
        Assert.Equal(expected, EmojiTranslate.Translate(text));
        Assert.Equal(expected, EmojiTranslate.TranslateLiteral(text));
    }

    [Fact]
    public void The_fast_walk_gives_what_the_literal_walk_gives_for_any_text()
    {
        var pieces = new[] { "a", " ", "😀", "\U0001F1E8", "\U0001F1F3", "\u200d", "👨", "👩", "👧", "☺", "\ud83d", "\ude00", "中", "✂", "[#", "]", "\ufe0f", "\ufe0e", "#", "\u20e3", "👍", "🏽", "\u2764" };
        Gen.Int[0, pieces.Length - 1].Array[0, 40].Sample(picks =>
        {
            var text = string.Concat(picks.Select(p => pieces[p]));
            Assert.Equal(EmojiTranslate.TranslateLiteral(text), EmojiTranslate.Translate(text));
        }, iter: 3000);
    }

    [Fact]
    public void Utf32SubString_counts_pairs_as_one_and_fails_at_unpaired_surrogates_or_the_end()
    {
        Assert.Equal("a😀", EmojiTranslate.Utf32SubString("a😀b", 0, 2));
        Assert.Null(EmojiTranslate.Utf32SubString("a😀", 0, 3));
        Assert.Null(EmojiTranslate.Utf32SubString("a\ud83db", 0, 3));
        Assert.Equal('\0', EmojiTranslate.CheckIsUnicode('\ud83d'));
        Assert.Equal('x', EmojiTranslate.CheckIsUnicode('x'));
    }

    [Fact]
    public void A_missing_table_leaves_texts_unchanged_and_a_bad_code_stops_the_table_keeping_what_came_before()
    {
        UseTable(null);
        Assert.Equal("😀", EmojiTranslate.Translate("😀"));

        var lines = new List<LogMessage>();
        void Capture(LogMessage m) => lines.Add(m);
        Log.MessageLogged += Capture;
        try
        {
            UseTable("0 1f600\n1 zz99\n2 263a\n");
            Assert.Equal("[#1f600] ☺", EmojiTranslate.Translate("😀 ☺"));
            UseTable("0 1f600\n1 d800\n");
            Assert.Equal("[#1f600]", EmojiTranslate.Translate("😀"));
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("zz99"));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("d800"));
    }

    private static (FieldScene Scene, T Field) Field<T>(int limit = 0) where T : TextInput, new()
    {
        var scene = new FieldScene();
        var field = scene.Add<T>(limit);
        return (scene, field);
    }

    [Fact]
    public void Leaving_an_emoji_field_keeps_tokens_of_known_emoji_and_strips_the_rest()
    {
        var (scene, field) = Field<EmojiInputField>();
        using var _ = scene;
        scene.Focus();
        // 😀 is known; 🐙 is not; ✈ (U+2708) lies in the removed range; ☺ stays; a lone indicator is its own token here.
        scene.Type("a😀b🐙c✈d☺\U0001F1E8");
        Assert.Equal("a😀b🐙c✈d☺\U0001F1E8", field.m_OriginalStr);
        scene.Blur();
        Assert.Equal("a[#1f600]bcd[#263a][#1f1e8]", field.text);
        Assert.Equal(field.text, field.m_TranslatedStr);

        // Focused again, the field edits the text as typed.
        scene.Focus();
        scene.Step(2);
        Assert.Equal(field.m_OriginalStr, field.text);
        Assert.True(field.BEmoji("x😀"));
        Assert.False(field.BEmoji("plain"));
    }

    [Theory]
    [InlineData("a\u2708\uFE0Fb", "ab")]                  // a removed symbol takes its selector along
    [InlineData("🐙\u200D😀", "[#1f600]")]                 // an unknown emoji takes the joiner that follows it
    [InlineData("x😀\u200D🦰y", "x[#1f600]y")]
    [InlineData("\U0001F1E9\U0001F1EA!", "!")]              // a flag the table lacks goes whole
    public void Leaving_an_emoji_field_leaves_no_invisible_characters_behind(string typed, string expected)
    {
        var (scene, field) = Field<EmojiInputField>();
        using var _ = scene;
        scene.Focus();
        scene.Type(typed);
        scene.Blur();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Setting_the_original_text_shows_its_translation_at_once_and_removes_nothing()
    {
        var (scene, field) = Field<EmojiInputField>();
        using var _ = scene;
        field.OriginalText = "x🐙😀";
        Assert.Equal("x🐙[#1f600]", field.text);
        Assert.Equal("x🐙😀", field.m_OriginalStr);
    }

    public static TheoryData<int, string, string> ShieldCases => new()
    {
        { 10, "中文字符", "中文字" },                   // 3 bytes each: a fourth makes 12 > 10
        { 10, "abcdefghijk", "abcdefghij" },         // the tenth ASCII letter fits
        { 10, "abcdefgh中", "abcdefgh" },             // 8 + 3 > 10
        { 0, "a😀b\U0001F1E8c", "abc" },              // no limit: only surrogates are refused
        { 4, "é€", "é" },                              // 2 + 3 > 4
        { 24, "a👨\u200D\u2764\uFE0F\u200D👨b", "ab" },   // a refused sequence goes whole: no joiners, heart or selector left
        { 0, "\u2764\uFE0F ok", "\u2764\uFE0F ok" },      // a heart on its own is a character
        { 5, "abcde\u0301", "abcd" },                  // 4 + 3 > 5: the accented e stays out whole
    };

    [Theory]
    [MemberData(nameof(ShieldCases))]
    public void A_shield_field_refuses_emoji_as_typed_and_limits_utf8_bytes(int limit, string typed, string expected)
    {
        var (scene, field) = Field<ShieldEmojiInputField>(limit);
        using var _ = scene;
        scene.Focus();
        scene.Type(typed);
        Assert.Equal(expected, field.text);
        Assert.True(TextUnits.Utf8Bytes(field.text) <= limit || limit == 0);
    }

    [Fact]
    public void An_inline_text_draws_known_tokens_as_pictures_one_line_high()
    {
        var (scene, _) = Field<TextInput>();
        using var _s = scene;
        var atlas = new PictureAtlas(new Engine.Assets.Texture2D(96, 48)) { };
        atlas.Add("1f600", new Engine.Gui.GuiRect(0, 0, 48, 48));
        var label = RectLayout.Create("Line", scene.Canvas).Stretch().AddComponent<InlineText>();
        label.atlas = atlas;
        label.fontSize = 30;
        label.text = "hi [#1f600] and [#ffff]";
        scene.Step(1);
        Assert.Equal(1, label.pictureCount);
        var commands = scene.DrawList.Commands.ToArray().Where(c => c.Kind != UiCommandKind.Rect).ToList();
        var quad = commands.Single(c => c.Kind == UiCommandKind.Quad && c.Texture == atlas.texture);
        Assert.Equal(30, quad.Rect.Height);
        Assert.Equal(30, quad.Rect.Width);
        // One shaped line holds the picture's place; the picture is drawn there, after "hi ", and the text goes on after it.
        var run = Assert.Single(commands, c => c.Kind == UiCommandKind.TextRun);
        Assert.Equal("hi \uFFFC and [#ffff]", run.Characters.ToString());
        Assert.Equal(run.Rect.X + label.fonts.Measure("hi ", 30), quad.Rect.X, 2);
        var after = run.Shaped!.Glyphs.ToArray().First(g => g.Cluster == 4);
        Assert.Equal(quad.Rect.X + 30, run.Rect.X + after.X * 30, 2);

        // Emoji typed as themselves show as pictures too, and what is shown keeps the text's indices.
        var typed = RectLayout.Create("Typed", scene.Canvas).Stretch().AddComponent<EmojiInlineText>();
        typed.atlas = atlas;
        typed.text = "a😀b🇨🇳";
        Assert.Equal(typed.text.Length, typed.shownText.Length);
        Assert.Equal(1, typed.pictureCount); // the flag pair is in the table, but not in this atlas
        scene.Step(1);
        var (afterPicture, _) = typed.CaretAt(3);
        var (beforePicture, _) = typed.CaretAt(1);
        Assert.Equal(typed.fontSize, afterPicture.X - beforePicture.X, 2);
    }
}
