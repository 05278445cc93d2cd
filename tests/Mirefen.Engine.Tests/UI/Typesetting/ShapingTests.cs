using Mirefen.Engine.UI.Typesetting;

namespace Mirefen.Engine.Tests.UI.Typesetting;

/// <summary>
/// Shaping with fixed font files (Debian's DejaVu Sans 2.37 and Noto UI fonts, installed by ./mirefen deps):
/// the glyph ids and clusters in visual order that a text becomes; and the bidirectional order of clusters,
/// with the stand-in metrics (one glyph per character) so that only the order is looked at.
/// </summary>
public class ShapingTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Devanagari = "/usr/share/fonts/truetype/noto/NotoSansDevanagariUI-Regular.ttf";
    private const string Thai = "/usr/share/fonts/truetype/noto/NotoSansThaiUI-Regular.ttf";

    private static readonly Dictionary<string, FontSet> Fonts = [];

    private static ShapedLine Shape(string file, string text)
    {
        FontSet fonts;
        lock (Fonts)
        {
            if (!Fonts.TryGetValue(file, out fonts!)) Fonts[file] = fonts = file == "" ? FontSet.FixedWidth : FontSet.Of(file);
        }
        var line = new ShapedLine();
        fonts.Shaper.ShapeLine(text, 0, text.Length, 0, line);
        return line;
    }

    public static TheoryData<string, string, uint[], int[]> Glyphs => new()
    {
        // font; text; glyph ids left to right; the cluster (first character) of each
        { DejaVu, "Hello", [43, 72, 79, 79, 82], [0, 1, 2, 3, 4] },
        { DejaVu, "fi office", [5042, 3, 82, 5044, 70, 72], [0, 2, 3, 4, 7, 8] },                   // fi and ffi ligatures
        { DejaVu, "e\u0301", [171], [0] },                                                           // e and a combining acute become é
        { DejaVu, "مرحبا", [5256, 5260, 5277, 5288, 5341], [4, 3, 2, 1, 0] },                        // joined forms, right to left
        { DejaVu, "لا", [5365], [0] },                                                               // lam-alef ligature
        { DejaVu, "שלום", [1332, 1324, 1331, 1344], [3, 2, 1, 0] },
        { DejaVu, "abc שלום def", [68, 69, 70, 3, 1332, 1324, 1331, 1344, 3, 71, 72, 73], [0, 1, 2, 3, 7, 6, 5, 4, 8, 9, 10, 11] },
        { DejaVu, "(שלום)", [11, 1332, 1324, 1331, 1344, 12], [5, 4, 3, 2, 1, 0] },                  // brackets mirrored: ")" drawn first as "("
        { DejaVu, "a\U0001F468\u200D\U0001F469\u200D\U0001F467b", [68, 0, 69], [0, 1, 9] },          // one box for a whole sequence no font has
        { Devanagari, "कि", [592, 25], [0, 0] },                                                     // the i sign is drawn before its consonant
        { Devanagari, "नमस्ते", [44, 50, 212, 40, 74], [0, 1, 2, 4, 4] },                             // half form of sa, then ta with its e sign
        { Thai, "กี่", [29, 94, 44], [0, 0, 0] },                                                     // vowel and tone mark stack on the consonant
    };

    [Theory]
    [MemberData(nameof(Glyphs))]
    public void Text_becomes_these_glyphs_in_visual_order(string font, string text, uint[] glyphs, int[] clusters)
    {
        var line = Shape(font, text);
        Assert.Equal(glyphs, line.Glyphs.ToArray().Select(g => g.Glyph));
        Assert.Equal(clusters, line.Glyphs.ToArray().Select(g => g.Cluster));
    }

    [Fact]
    public void Joined_arabic_letters_differ_from_the_letters_alone_and_marks_take_no_room()
    {
        var word = Shape(DejaVu, "مرحبا").Glyphs.ToArray().Select(g => g.Glyph).Reverse();
        var alone = "مرحبا".Select(c => Shape(DejaVu, c.ToString()).Glyphs[0].Glyph);
        Assert.All(word.Zip(alone), pair => Assert.NotEqual(pair.First, pair.Second));
        var thai = Shape(Thai, "กี่").Glyphs.ToArray();
        Assert.Equal(thai[1].X, thai[2].X); // the tone mark sits over the vowel, not after it
    }

    [Theory]
    [InlineData('A', "DejaVuSans.ttf")]
    [InlineData('ש', "DejaVuSans.ttf")]                 // the first choices stay first where they have a character
    [InlineData('你', "DroidSansFallbackFull.ttf")]
    [InlineData('क', "NotoSansDevanagariUI-Regular.ttf")] // then fontconfig's fonts
    [InlineData('ก', "NotoSansThaiUI-Regular.ttf")]
    [InlineData('한', "NotoSansCJK-Regular.ttc")]
    [InlineData('\uE000', null)]                         // nothing has a private-use character
    public void Each_character_takes_the_first_installed_font_that_has_it(char c, string? file)
    {
        var fonts = FontSet.Default;
        var font = fonts.FontOf(c);
        Assert.Equal(file, font == FontSet.NoFont ? null : Path.GetFileName(fonts.Face(font)!.File));
    }

    public static TheoryData<string, bool, int[]> Orders => new()
    {
        // text; paragraph right to left; clusters left to right
        { "abc", false, [0, 1, 2] },
        { "אבג", true, [2, 1, 0] },
        { "abc אבג def", false, [0, 1, 2, 3, 6, 5, 4, 7, 8, 9, 10] },
        { "אבג abc", true, [4, 5, 6, 3, 2, 1, 0] },                       // the paragraph follows its first strong letter
        { "אבג 123", true, [4, 5, 6, 3, 2, 1, 0] },                       // numbers keep their order inside
        { "1 2 אבג", true, [6, 5, 4, 3, 2, 1, 0] },
        { "(אבג)", true, [4, 3, 2, 1, 0] },
        { "abc (אבג) def", false, [0, 1, 2, 3, 4, 7, 6, 5, 8, 9, 10, 11, 12] }, // the brackets go with the line's direction
        { "مرحبا 😀 hi", true, [9, 10, 8, 6, 5, 4, 3, 2, 1, 0] },
        { "a\u200Fb", false, [0, 1, 2] },
        { "\u202Eabc\u202C", false, [0, 3, 2, 1, 4] },                    // an override turns letters round
        { "אבג  ", true, [4, 3, 2, 1, 0] },                               // trailing spaces at the line's left
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Bidirectional_text_is_put_in_visual_order(string text, bool rightToLeft, int[] clusters)
    {
        var line = Shape("", text);
        Assert.Equal(rightToLeft, line.RightToLeft);
        Assert.Equal(clusters, line.Glyphs.ToArray().Select(g => g.Cluster));
    }

    [Fact]
    public void Trailing_spaces_of_a_right_to_left_line_do_not_count_and_stand_at_its_left()
    {
        var line = Shape("", "אבג  ");
        Assert.Equal(1, line.TrailingSpace); // two stand-in spaces of half the size each
        Assert.Equal(3, line.Width);
        Assert.Equal(1, line.InkStart);
    }

    public static TheoryData<string, int, float> Carets => new()
    {
        // stand-in widths: Latin characters half the size, others the full size; text; index; caret x
        { "abc", 0, 0 },
        { "abc", 3, 1.5f },
        { "אבג", 0, 3 },       // before the first letter: its right edge
        { "אבג", 1, 2 },
        { "אבג", 3, 0 },       // after the last: the line's left
        { "ab אב", 3, 3.5f },  // entering the Hebrew run: the right edge of its first letter
        { "ab אב", 5, 1.5f },  // its end is at its left, next to "ab "
    };

    [Theory]
    [MemberData(nameof(Carets))]
    public void A_caret_stands_at_the_leading_edge_of_its_cluster_in_the_cluster_direction(string text, int index, float x)
    {
        Assert.Equal(x, Shape("", text).CaretX(index), 3);
    }

    [Theory]
    [InlineData("abc", 0.2f, 0)]
    [InlineData("abc", 0.3f, 1)]   // past the middle of "a"
    [InlineData("abc", 9f, 3)]
    [InlineData("אבג", 2.9f, 0)]   // the right half of the first letter: before it
    [InlineData("אבג", 2.4f, 1)]   // its left half: after it
    [InlineData("אבג", -1f, 3)]    // left of everything: the end
    public void A_press_finds_the_nearest_caret_place_the_way_the_run_goes(string text, float x, int index) =>
        Assert.Equal(index, Shape("", text).IndexAt(x));
}
