using System.Numerics;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typesetting;

namespace Mirefen.Engine.Tests.UI;

public class TextTests
{
    // Fixed-width stand-in metrics: a Latin character is half the size wide, any other a full size.
    private static readonly FontSet Fixed = FontSet.FixedWidth;

    private static string[] Lines(string text, float maxWidth, float size = 10)
    {
        var layout = new TextLayout();
        layout.Run(text, size, maxWidth, Fixed);
        return layout.Lines.ToArray().Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    [Theory]
    [InlineData("hello world", 100, new[] { "hello world" })]
    [InlineData("hello world", 40, new[] { "hello ", "world" })]
    [InlineData("hello world", 25, new[] { "hello ", "world" })] // exactly fits
    [InlineData("one two three", 40, new[] { "one two ", "three" })]
    [InlineData("abcdefghij", 20, new[] { "abcd", "efgh", "ij" })] // a word longer than the line breaks inside
    [InlineData("a\nb", 100, new[] { "a", "b" })]
    [InlineData("a\n", 100, new[] { "a", "" })]
    [InlineData("", 100, new string[0])]
    [InlineData("你好世界", 25, new[] { "你好", "世界" })] // CJK breaks between characters
    [InlineData("你好，世界", 20, new[] { "你", "好，", "世界" })] // never before closing punctuation
    [InlineData("Go 你好", 30, new[] { "Go 你", "好" })]
    [InlineData("x", 0, new[] { "x" })] // at least one character per line
    public void Lines_break_at_spaces_between_cjk_characters_or_inside_overlong_words(string text, float maxWidth, string[] expected) =>
        Assert.Equal(expected, Lines(text, maxWidth));

    [Fact]
    public void Trailing_spaces_do_not_widen_a_line_and_the_widest_line_is_the_width()
    {
        var layout = new TextLayout();
        layout.Run("ab   \nabcdef", 10, float.PositiveInfinity, Fixed);
        Assert.Equal([10f, 30f], layout.Lines.ToArray().Select(l => l.Width));
        Assert.Equal(30f, layout.Width);
    }

    [Fact]
    public void Installed_fonts_give_real_proportional_metrics()
    {
        var fonts = FontSet.Default;
        Assert.True(fonts.HasRealMetrics, "the font files the window draws with must be installed for measuring");
        Assert.True(fonts.Advance('W', 20) > fonts.Advance('i', 20) * 2);
        Assert.Equal(fonts.Advance('你', 20), fonts.Advance('界', 20));
        // DejaVu Sans first, Droid Sans Fallback next, then fontconfig's fonts (Korean is in neither of the first two).
        Assert.Equal(1, fonts.FontOf('你'));
        Assert.Equal(0, fonts.FontOf('é'));
        Assert.Equal(0, fonts.FontOf('Ж'));
        Assert.Equal(0, fonts.FontOf('…'));
        Assert.True(fonts.FontOf('한') >= 2, "Hangul comes from a Korean font that fontconfig lists");
        Assert.Contains("CJK", fonts.Face(fonts.FontOf('한'))!.Name);
        Assert.True(fonts.Advance('Ж', 20) > fonts.Advance('i', 20));
        Assert.Equal(fonts.Advance('a', 40), fonts.Advance('a', 20) * 2, 4);
        Assert.Equal(fonts.Advance('H', 20) + fonts.Advance('i', 20) + fonts.Advance('你', 20), fonts.Measure("Hi你", 20), 4);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_with_its_name()
    {
        var file = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(file, [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0]);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => FontFace.Load(file));
            Assert.Contains(file, error.Message);
            Assert.Contains("missing.ttf", Assert.Throws<InvalidDataException>(() => FontFace.Load("/nowhere/missing.ttf")).Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static Text NewText(UiScene ui, string content, float width = 100, float height = 50)
    {
        var text = ui.Box("Label", 0, 0, width, height).AddComponent<Text>();
        text.sceneObject.GetComponent<Image>()!.enabled = false;
        text.fonts = Fixed;
        text.fontSize = 20;
        text.text = content;
        return text;
    }

    [Fact]
    public void Preferred_width_ignores_the_rectangle_and_line_count_follows_its_width()
    {
        using var ui = new UiScene();
        var text = NewText(ui, "aaaa bbbb cccc", width: 100);
        ui.Step();
        Assert.Equal(140, text.preferredWidth);
        Assert.Equal(2, text.lineCount);
        Assert.Equal(40, text.preferredHeight);

        text.GetComponent<RectLayout>()!.size = new Vector2(45, 50);
        ui.Step();
        Assert.Equal(3, text.lineCount);
        text.wrap = false;
        Assert.Equal(1, text.lineCount);
        Assert.Equal(140, text.preferredWidth);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.UpperCenter, 40, 0)]
    [InlineData(TextAlignment.MiddleCenter, 40, 15)]
    [InlineData(TextAlignment.MiddleRight, 80, 15)]
    [InlineData(TextAlignment.LowerLeft, 0, 30)]
    [InlineData(TextAlignment.LowerRight, 80, 30)]
    public void Alignment_places_the_block_in_its_rectangle(TextAlignment alignment, float x, float y)
    {
        using var ui = new UiScene();
        var text = NewText(ui, "ab"); // 20 wide, 20 high in a 100x50 rectangle
        text.alignment = alignment;
        ui.Step();
        var run = Assert.Single(ui.DrawList.Commands.ToArray());
        Assert.Equal(UiCommandKind.TextRun, run.Kind);
        Assert.Equal(new GuiRect(x, y, 20, 20), run.Rect);
        Assert.Equal("ab", run.Characters.ToString());
    }

    [Fact]
    public void Wrapped_lines_are_drawn_one_under_the_other_at_the_canvas_scale()
    {
        using var ui = new UiScene(2560, 1440); // two pixels per unit
        var text = NewText(ui, "Hi there\n你好", width: 60);
        text.alignment = TextAlignment.UpperCenter;
        text.color = new Rgba(10, 20, 30);
        ui.Step();
        var runs = ui.DrawList.Commands.ToArray();
        Assert.Equal(["Hi ", "there", "你好"], ui.DrawList.TextRuns());
        Assert.Equal([0f, 40f, 80f], runs.Select(r => r.Rect.Y));
        Assert.All(runs, r => Assert.Equal(40, r.FontSize));
        Assert.Equal(10, runs[1].Rect.X); // "there": 50 units wide, centred in 60 units, at 2 pixels a unit
        Assert.All(runs, r => Assert.Equal(new Rgba(10, 20, 30), r.Color));
    }
}
