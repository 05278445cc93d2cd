using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typing;

namespace Mirefen.Engine.Tests.UI;

/// <summary>Typing into a focused field through the typing queue, as a scripted run types.</summary>
public class TextInputTests
{
    private static (UiScene Ui, TextInput Field) NewField(LineType lines = LineType.SingleLine, int limit = 0)
    {
        var ui = new UiScene();
        var obj = ui.Box("Field", 100, 100, 600, 120);
        var shown = RectLayout.Create("Text", obj).Stretch().AddComponent<Text>();
        shown.fontSize = 30;
        var field = obj.AddComponent<TextInput>();
        field.textComponent = shown;
        field.lineType = lines;
        field.characterLimit = limit;
        ui.Click(120, 120);
        Assert.True(field.isFocused);
        return (ui, field);
    }

    private static QueuedTyping Typing => TypingInput.Queue;

    private static void Type(UiScene ui, string text)
    {
        Typing.Type(text);
        ui.Step();
    }

    private static void Press(UiScene ui, EditKey key, bool shift = false, int times = 1)
    {
        for (var i = 0; i < times; i++) Typing.Press(key, shift);
        ui.Step();
    }

    public static TheoryData<string, string, string> Edits => new()
    {
        // typed text; keys after it (L left, R right, B backspace, D delete, H home, E end, S shift+left, A select all); result
        { "hello", "BB", "hel" },
        { "hello", "LLB", "helo" },
        { "hello", "HD", "ello" },
        { "a😀b", "LB", "ab" },            // one backspace takes the whole pair
        { "a😀b", "LLB", "😀b" },           // two steps left pass b and the whole pair
        { "🇨🇳x", "HD", "x" },              // a flag is one cluster of two regional indicators
        { "e\u0301x", "LB", "x" },          // a letter with a combining accent
        { "👨\u200D👩\u200D👧x", "LB", "x" }, // a joined emoji sequence
        { "👍🏽!", "LB", "!" },              // an emoji with its skin tone
        { "#\uFE0F\u20E3 1", "HD", " 1" },  // a keycap
        { "กี่x", "LB", "x" },               // a Thai consonant with its vowel and tone marks
        { "hello", "SSB", "hel" },         // shift+left twice selects "lo"
        { "hello", "AB", "" },
        { "abc", "HR", "abc" },
        // Right to left: the caret starts at the logical end, the line's left; Right goes back through the text.
        { "שלום", "RB", "שלם" },
        { "שלום", "LB", "שלו" },            // Left at the left end stays
        { "שלום", "HSB", "לום" },           // Home is the right end; shift+left selects the first letter
        { "سلام", "RRB", "سام" },
        { "سلام", "RRRRRLD", "سام" },       // Right stops at the right end; Left steps over the first letter, Delete takes the second
        // In a left-to-right line the caret after a Hebrew word stands at the word's left end: Right walks into it, Left leaves it.
        { "abc שלום", "RB", "abc שלם" },
        { "abc שלום", "LB", "ab שלום" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_keys_move_by_whole_grapheme_clusters_the_way_the_text_runs(string typed, string keys, string expected)
    {
        var (ui, field) = NewField();
        using var _ = ui;
        Type(ui, typed);
        foreach (var k in keys)
        {
            switch (k)
            {
                case 'L': Press(ui, EditKey.Left); break;
                case 'R': Press(ui, EditKey.Right); break;
                case 'B': Press(ui, EditKey.Backspace); break;
                case 'D': Press(ui, EditKey.Delete); break;
                case 'H': Press(ui, EditKey.Home); break;
                case 'E': Press(ui, EditKey.End); break;
                case 'S': Press(ui, EditKey.Left, shift: true); break;
                case 'A': Press(ui, EditKey.SelectAll); break;
            }
        }
        Assert.Equal(expected, field.text);
        Assert.True(Graphemes.Snap(field.text, field.caretPosition) == field.caretPosition, "the caret stands inside a grapheme cluster");
    }

    [Fact]
    public void Focus_select_deselect_and_value_events_come_in_order_and_enter_submits_a_single_line()
    {
        var (ui, field) = NewField();
        using var _ = ui;
        var events = new List<string>();
        field.onValueChanged.AddListener(v => events.Add("value " + v));
        field.onEndEdit.AddListener(v => events.Add("end " + v));
        field.onDeselect.AddListener(v => events.Add("deselect " + v));
        field.onSubmit.AddListener(v => events.Add("submit " + v));
        field.onSelect.AddListener(v => events.Add("select " + v));
        Type(ui, "ab");
        Press(ui, EditKey.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(["value ab", "end ab", "deselect ab", "submit ab"], events);
        Type(ui, "ignored");
        Assert.Equal("ab", field.text);

        ui.Click(120, 120);
        Assert.Equal("select ab", events[^1]);
        ui.Click(1000, 600); // a press on nothing selectable ends the editing
        Assert.Equal("deselect ab", events[^1]);
        Assert.Null(field.keyboard);
    }

    [Fact]
    public void The_on_screen_keyboard_follows_the_focused_field()
    {
        var (ui, field) = NewField();
        using var _ = ui;
        Assert.NotNull(field.keyboard);
        Assert.True(field.keyboard!.active);
        Type(ui, "kb");
        Assert.Equal("kb", field.keyboard.text);
        var keyboard = field.keyboard;
        field.DeactivateInputField();
        Assert.False(keyboard.active);
    }

    [Fact]
    public void Validation_sees_every_unit_and_can_refuse_or_change_it_and_the_limit_holds()
    {
        var (ui, field) = NewField(limit: 5);
        using var _ = ui;
        var seen = new List<(string, int, char)>();
        field.onValidateInput = (text, at, c) =>
        {
            seen.Add((text, at, c));
            return c == 'x' ? '\0' : char.ToUpperInvariant(c);
        };
        Type(ui, "axbcdefg");
        Assert.Equal("ABCDE", field.text);
        Assert.Equal(("", 0, 'a'), seen[0]);
        Assert.Equal(("A", 1, 'x'), seen[1]);
        Assert.Equal(("A", 1, 'b'), seen[2]);
    }

    [Theory]
    [InlineData(3, "ab😀c", "abc")]
    [InlineData(5, "ab👍🏽c", "abc")]               // four units do not fit in three
    [InlineData(6, "ab👍🏽c", "ab👍🏽")]
    [InlineData(2, "ae\u0301", "a")]               // the accent never goes in without its letter
    public void A_cluster_that_does_not_fit_the_limit_goes_in_whole_or_not_at_all(int limit, string typed, string expected)
    {
        var (ui, field) = NewField(limit: limit);
        using var _ = ui;
        Type(ui, typed);
        Assert.Equal(expected, field.text);
        field.text = "x" + typed; // the same cut for a text set from code
        Assert.True(field.text.Length <= limit && Graphemes.Snap(field.text, field.text.Length) == field.text.Length);
    }

    [Fact]
    public void A_refused_unit_refuses_its_cluster_and_what_is_typed_later_to_join_it()
    {
        var (ui, field) = NewField();
        using var _ = ui;
        field.onValidateInput = (_, _, c) => char.IsSurrogate(c) ? '\0' : c;
        // Typed one code point a frame, as a keyboard sends them: the man, joiner, heart, selector, joiner, man.
        foreach (var part in new[] { "a", "👨", "\u200D", "\u2764", "\uFE0F", "\u200D", "👨", "b", "\u2764\uFE0F" }) Type(ui, part);
        Assert.Equal("ab\u2764\uFE0F", field.text); // a heart on its own stays, with its selector
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_a_huge_paste_is_cut_and_stays_inside_the_limit()
    {
        var (ui, field) = NewField();
        using var _ = ui;
        Type(ui, "hello world");
        Press(ui, EditKey.Left, shift: true, times: 5);
        Press(ui, EditKey.Copy);
        Assert.Equal("world", TypingInput.Clipboard.GetClipboard());
        Press(ui, EditKey.Cut);
        Assert.Equal("hello ", field.text);
        Press(ui, EditKey.Home);
        Press(ui, EditKey.Paste);
        Assert.Equal("worldhello ", field.text);

        // A mebibyte of text with line feeds and emoji: cut to the paste limit, line feeds dropped in one line.
        var huge = string.Concat(Enumerable.Repeat("ab\n😀", 1 << 18));
        TypingInput.Clipboard.SetClipboard(huge);
        field.text = "";
        Press(ui, EditKey.Paste);
        Assert.True(field.text.Length <= TextInput.PasteLimit);
        Assert.DoesNotContain('\n', field.text);
        Assert.Contains(ui.World.LogLines, l => l.Text.Contains("was cut to"));

        field.characterLimit = 10;
        field.text = "";
        Press(ui, EditKey.Paste);
        Assert.Equal(10, field.text.Length);
    }

    [Fact]
    public void A_multi_line_field_takes_enter_as_a_new_line_and_moves_between_lines()
    {
        var (ui, field) = NewField(LineType.MultiLineNewline);
        using var _ = ui;
        Type(ui, "first");
        Press(ui, EditKey.Enter);
        Type(ui, "second");
        Assert.True(field.isFocused);
        Assert.Equal("first\nsecond", field.text);
        Press(ui, EditKey.Up);
        Assert.True(field.caretPosition <= 5, $"Up should reach the first line, caret at {field.caretPosition}");
        Press(ui, EditKey.Down);
        Assert.True(field.caretPosition > 5);
        Press(ui, EditKey.Home);
        Assert.Equal(6, field.caretPosition);
    }

    [Fact]
    public void A_press_places_the_caret_where_it_falls_in_the_text()
    {
        var (ui, field) = NewField();
        using var _ = ui;
        Type(ui, "abcdef");
        var text = field.textComponent!;
        var (atThree, _) = text.CaretAt(3);
        ui.Click(atThree.X + 1, 120);
        Assert.Equal(3, field.caretPosition);
        ui.Press(atThree.X + 1, 120);
        var (atFive, _) = text.CaretAt(5);
        ui.DragTo(atFive.X + 40, 125);
        ui.DragTo(atFive.X + 1, 125);
        ui.Release(atFive.X + 1, 125);
        Assert.Equal("de", field.selectedText);
    }
}

public class KeyboardPanelTests
{
    [Fact]
    public void On_a_phone_the_in_window_keyboard_types_into_the_focused_field_without_taking_its_focus()
    {
        using var ui = new UiScene();
        Engine.Settings.Device.isPhone = true;
        var obj = ui.Box("Field", 100, 100, 600, 60);
        var field = obj.AddComponent<TextInput>();
        field.textComponent = RectLayout.Create("Text", obj).Stretch().AddComponent<Text>();
        ui.Click(120, 120);
        ui.Step(2);
        var panel = SceneObject.Find(KeyboardPanel.ObjectName)!.GetComponent<KeyboardPanel>()!;
        Assert.True(panel.isShown);
        foreach (var key in new[] { "Key q", "Key w", "Key :-)", "Key Delete", "Key Delete" })
        {
            var r = SceneObject.Find(key)!.GetComponent<RectLayout>()!.rect;
            ui.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
            ui.Step();
        }
        Assert.Equal("q", field.text);
        Assert.Equal("q", SceneObject.Find("ScreenKeyboardPanel/Keys/TextLine/Text")!.GetComponent<Text>()!.text);
        Assert.True(field.isFocused, "the keys took the focus from the field");
        Assert.DoesNotContain(ui.World.LogLines, l => l.Level >= Mirefen.Logging.LogLevel.Error);
        var enter = SceneObject.Find("Key Enter")!.GetComponent<RectLayout>()!.rect;
        ui.Click(enter.X + 5, enter.Y + 5);
        ui.Step(2);
        Assert.False(field.isFocused);
        Assert.False(panel.isShown);
    }
}

public class TextInputScrollTests
{
    [Fact]
    public void A_single_line_longer_than_its_field_slides_to_keep_the_caret_in_view_and_back()
    {
        using var ui = new UiScene();
        var obj = ui.Box("Field", 100, 100, 300, 60);
        obj.AddComponent<RectClip>();
        var box = RectLayout.Create("Text", obj).Stretch();
        var shown = box.AddComponent<Text>();
        shown.wrap = false;
        shown.fontSize = 30;
        var field = obj.AddComponent<TextInput>();
        field.textComponent = shown;
        ui.Click(120, 120);
        TypingInput.Queue.Type(new string('m', 60));
        ui.Step(2);
        var (caret, _) = shown.CaretAt(field.caretPosition);
        Assert.InRange(caret.X, 100, 400);
        Assert.True(box.anchoredPosition.X < 0);
        // The line's rectangle has slid wholly out of the field, its end still shows.
        Assert.True(box.rect.X + box.rect.Width < 100, "the text's rectangle should have left the field");
        Assert.Equal([new string('m', 60)], ui.DrawList.TextRuns());
        TypingInput.Queue.Press(EditKey.Home);
        ui.Step(2);
        Assert.Equal(0, box.anchoredPosition.X);
    }
}
