using System.Numerics;
using System.Text;
using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI.Events;
using Mirefen.Engine.UI.Typing;
using Mirefen.Logging;

namespace Mirefen.Engine.UI;

public enum LineType
{
    /// <summary>One line; Enter ends the editing.</summary>
    SingleLine,

    /// <summary>Several lines; Enter starts a new one.</summary>
    MultiLineNewline,
}

/// <summary>
/// A text field: a press focuses it (it becomes the selected object) and places the caret; typing inserts
/// whole grapheme clusters (a letter with its marks, an emoji with its joiners) at the caret, through the
/// per-character validation and the character limit, which take or refuse a cluster whole; arrows move by
/// clusters the way they go on screen (Left moves left in right-to-left text too), Home and End move (with
/// shift they select), Backspace and Delete erase a cluster, Ctrl+A/C/X/V select all, copy, cut and paste
/// through the system clipboard. Enter ends a single-line field's editing and
/// starts a new line in a multi-line one; Escape or a press elsewhere ends the editing. The field shows its
/// text in <see cref="textComponent"/> and, while empty, its <see cref="placeholder"/>.
/// </summary>
public class TextInput : Component, ISelectedHandler, IDeselectedHandler, IPointerPressHandler, IDragStartHandler, IDragMoveHandler, IDescribedComponent
{
    /// <summary>The most UTF-16 units one paste inserts: a larger clipboard is cut (with a warning) so that validation stays quick.</summary>
    public const int PasteLimit = 16384;

    private readonly StringBuilder _edit = new();
    private string m_Text = "";
    private int _caret;
    private int _anchor;
    private float _blink;
    private string? _textPath;
    private string? _placeholderPath;
    private TextInputCaret? _caretGraphic;
    private (RectLayout? Layout, float X) _home;
    private string _refused = "";

    /// <summary>The text shown and edited (the field's own text, not the text component's).</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public UiElement? placeholder { get; set; }

    /// <summary>The most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public LineType lineType { get; set; } = LineType.SingleLine;

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>
    /// The per-character validation: (current text, insert position, added character) → the character to
    /// insert, or '\0' to refuse it. Called for every UTF-16 unit typed or pasted.
    /// </summary>
    public Func<string, int, char, char>? onValidateInput { get; set; }

    public TextListeners onValueChanged { get; } = new();

    /// <summary>Called with the text when the editing ends (focus lost, Enter in a single line, Escape).</summary>
    public TextListeners onEndEdit { get; } = new();

    /// <summary>Called with the text after Enter ended a single-line field's editing (after the end-of-editing handling).</summary>
    public TextListeners onSubmit { get; } = new();

    public TextListeners onSelect { get; } = new();

    public TextListeners onDeselect { get; } = new();

    public bool isFocused { get; private set; }

    /// <summary>Whether typing reaches the field.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>The on-screen keyboard opened when the field gained focus (null when closed).</summary>
    public ScreenKeyboard? keyboard { get; private set; }

    public Rgba caretColor { get; set; } = new(30, 30, 30);

    public Rgba selectionColor { get; set; } = new(168, 206, 255, 160);

    /// <summary>The caret, in UTF-16 units from the start (never inside a grapheme cluster).</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = _anchor = Clamp(value);
    }

    /// <summary>Where the selection began; equal to the caret when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Clamp(value);
    }

    public bool hasSelection => _anchor != _caret;

    public string selectedText => m_Text.Substring(Math.Min(_anchor, _caret), Math.Abs(_anchor - _caret));

    /// <summary>Sets the text without calling the value listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the focus, as a press on it would.</summary>
    public void ActivateInputField()
    {
        if (sceneObject is null) return;
        sceneObject.World.Ui.Pointer.Select(sceneObject);
    }

    /// <summary>Ends the editing, as a press elsewhere would.</summary>
    public void DeactivateInputField()
    {
        if (sceneObject is not null && sceneObject.World.Ui.Pointer.selected == sceneObject) sceneObject.World.Ui.Pointer.Select(null);
    }

    protected internal override void OnCreate()
    {
        if (_textPath is not null) textComponent = sceneObject.FindChild(_textPath)?.GetComponent<Text>();
        if (_placeholderPath is not null) placeholder = sceneObject.FindChild(_placeholderPath)?.GetComponent<UiElement>();
        textComponent ??= FindText();
        Show();
    }

    protected internal override void OnStart()
    {
        textComponent ??= FindText();
        if (textComponent is null) Log.Warning($"TextInput on '{name}' has no text to show its text in");
        Show();
    }

    private Text? FindText()
    {
        foreach (var child in sceneObject.children)
        {
            if (child.GetComponent<Text>() is { } t && t != placeholder) return t;
        }
        return GetComponent<Text>();
    }

    protected internal override void OnDisable()
    {
        if (isFocused) DeactivateInputField();
    }

    public virtual void OnSelected(PointerEvent e)
    {
        if (!interactable) return;
        isFocused = true;
        _blink = 0;
        keyboard = ScreenKeyboard.Open(m_Text, multiLine);
        if (Settings.Device.isPhone) KeyboardPanel.Ensure();
        onSelect.Invoke(m_Text);
        Show();
    }

    public virtual void OnDeselected(PointerEvent e)
    {
        if (!isFocused) return;
        isFocused = false;
        _anchor = _caret;
        keyboard?.Close();
        keyboard = null;
        onEndEdit.Invoke(m_Text);
        onDeselect.Invoke(m_Text);
        Show();
    }

    public void OnPointerPress(PointerEvent e)
    {
        if (!interactable || textComponent is null) return;
        _caret = _anchor = Clamp(textComponent.IndexAt(e.position));
        _blink = 0;
        _refused = "";
    }

    public void OnDragStart(PointerEvent e) { }

    public void OnDragMove(PointerEvent e)
    {
        if (!interactable || textComponent is null || !isFocused) return;
        _caret = Clamp(textComponent.IndexAt(e.position));
        KeepCaretInView();
    }

    /// <summary>
    /// A single line longer than the field slides sideways so that the caret stays in view (a quarter of the
    /// field's width of margin), and slides back as the text shrinks. The field's clip hides what is outside.
    /// </summary>
    private void KeepCaretInView()
    {
        if (multiLine || textComponent?.layout is not { } box || GetComponent<RectLayout>() is not { } own || box == own) return;
        var view = own.rect;
        if (view.Width <= 0 || box.pixelScale.X <= 0) return;
        var (caret, _) = textComponent.CaretAt(_caret);
        var margin = MathF.Min(view.Width / 4, 24 * box.pixelScale.X);
        var shift = 0f;
        if (caret.X > view.X + view.Width - margin) shift = caret.X - (view.X + view.Width - margin);
        else if (caret.X < view.X + margin) shift = caret.X - (view.X + margin);
        if (shift == 0) return;
        if (_home.Layout != box) _home = (box, box.anchoredPosition.X);
        var slid = box.anchoredPosition.X - shift / box.pixelScale.X;
        box.anchoredPosition = new Vector2(MathF.Min(_home.X, slid), box.anchoredPosition.Y);
    }

    protected internal override void OnLateFrame()
    {
        _blink += GameTime.deltaTime;
        if (!isFocused || !interactable) return;
        var typed = TypingInput.ThisFrame;
        if (typed.Count == 0) return;
        var before = m_Text;
        _edit.Clear().Append(m_Text);
        var ended = false;
        var submitted = false;
        for (var i = 0; i < typed.Count && !ended; i++)
        {
            var item = typed[i];
            if (item.IsKey)
            {
                _refused = "";
                ended = Key(item.Key, item.Shift);
                submitted = ended && item.Key == EditKey.Enter;
                continue;
            }
            // The characters typed one after another go in together, so that a cluster typed code point by
            // code point (an emoji sequence) is validated and limited whole.
            var characters = new StringBuilder(TextUnits.Of(item.Codepoint));
            while (i + 1 < typed.Count && !typed[i + 1].IsKey) characters.Append(TextUnits.Of(typed[++i].Codepoint));
            Insert(characters.ToString(), pasted: false);
        }
        if (!_edit.Equals(before.AsSpan())) m_Text = _edit.ToString();
        if (keyboard is not null) keyboard.text = m_Text;
        _blink = 0;
        Show();
        KeepCaretInView();
        if (!ReferenceEquals(before, m_Text)) onValueChanged.Invoke(m_Text);
        if (!ended) return;
        DeactivateInputField();
        if (submitted) onSubmit.Invoke(m_Text);
    }

    /// <summary>
    /// Inserts at the caret (replacing the selection) what the limit and the validation accept, a grapheme
    /// cluster at a time: a cluster one of whose units is refused, or that does not fit the limit whole, is left
    /// out whole, and so is whatever is typed later that would join it (the joiners and selectors of an emoji
    /// whose picture was refused). True when anything went in.
    /// </summary>
    private bool Insert(string units, bool pasted)
    {
        if (units.Length == 0) return false;
        var hadSelection = hasSelection;
        if (hadSelection) EraseSelection();
        var inserted = false;
        var at = 0;
        while (at < units.Length)
        {
            var length = Typing.Graphemes.Length(units, at);
            var cluster = units.AsSpan(at, length);
            at += length;
            if (_refused.Length > 0 && Typing.Graphemes.Extends(_refused, cluster))
            {
                _refused += cluster.ToString();
                continue;
            }
            _refused = "";
            var kept = Accept(cluster);
            if (kept is null)
            {
                _refused = cluster.ToString();
                continue;
            }
            if (characterLimit > 0 && _edit.Length + kept.Length > characterLimit)
            {
                if (pasted) break;
                continue;
            }
            foreach (var c in kept) Put(c);
            inserted |= kept.Length > 0;
        }
        return inserted || hadSelection;
    }

    /// <summary>The units of a cluster that go in (line feeds and controls dropped, the validation's answers), or null when the validation refused any.</summary>
    private string? Accept(ReadOnlySpan<char> cluster)
    {
        var kept = new StringBuilder(cluster.Length);
        var validate = onValidateInput;
        var current = validate is null ? null : _edit.ToString();
        for (var i = 0; i < cluster.Length; i++)
        {
            var c = cluster[i];
            if (c == '\r') continue;
            if ((c == '\n' && !multiLine) || (c < ' ' && c != '\n' && c != '\t')) continue;
            if (validate is not null)
            {
                var answer = validate(current!, _caret + kept.Length, c);
                if (answer == '\0') return null;
                c = answer;
                current = current!.Insert(_caret + kept.Length, c.ToString());
            }
            kept.Append(c);
        }
        return kept.ToString();
    }

    private void Put(char c)
    {
        _edit.Insert(_caret, c);
        _caret++;
        _anchor = _caret;
    }

    /// <summary>Applies an editing key; true when it ends the editing.</summary>
    private bool Key(EditKey key, bool shift)
    {
        switch (key)
        {
            case EditKey.Backspace:
                if (hasSelection) EraseSelection();
                else if (_caret > 0) Erase(PreviousStop(_caret), _caret);
                break;
            case EditKey.Delete:
                if (hasSelection) EraseSelection();
                else if (_caret < _edit.Length) Erase(_caret, NextStop(_caret));
                break;
            case EditKey.Left:
                Move(!shift && hasSelection ? SelectionEnd(-1) : VisualStop(_caret, -1), shift);
                break;
            case EditKey.Right:
                Move(!shift && hasSelection ? SelectionEnd(1) : VisualStop(_caret, 1), shift);
                break;
            case EditKey.Home:
                Move(LineStart(_caret), shift);
                break;
            case EditKey.End:
                Move(LineEnd(_caret), shift);
                break;
            case EditKey.Up:
            case EditKey.Down:
                if (multiLine) Move(VerticalStop(key == EditKey.Up ? -1 : 1), shift);
                break;
            case EditKey.Enter:
                if (!multiLine) return true;
                Insert("\n", pasted: false);
                break;
            case EditKey.Escape:
                return true;
            case EditKey.SelectAll:
                _anchor = 0;
                _caret = _edit.Length;
                break;
            case EditKey.Copy:
                if (hasSelection) TypingInput.Clipboard.SetClipboard(Selected());
                break;
            case EditKey.Cut:
                if (hasSelection)
                {
                    TypingInput.Clipboard.SetClipboard(Selected());
                    EraseSelection();
                }
                break;
            case EditKey.Paste:
                Paste(TypingInput.Clipboard.GetClipboard());
                break;
        }
        return false;
    }

    private void Paste(string clip)
    {
        if (clip.Length > PasteLimit)
        {
            var cut = Typing.Graphemes.Snap(clip, PasteLimit);
            Log.Warning($"TextInput on '{name}': a paste of {clip.Length} characters was cut to {cut}");
            clip = clip[..cut];
        }
        Insert(clip, pasted: true);
    }

    private string Selected() => _edit.ToString(Math.Min(_anchor, _caret), Math.Abs(_anchor - _caret));

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _edit.Length);
        if (!extend) _anchor = _caret;
    }

    private void EraseSelection()
    {
        var from = Math.Min(_anchor, _caret);
        Erase(from, Math.Max(_anchor, _caret));
    }

    private void Erase(int from, int to)
    {
        _edit.Remove(from, to - from);
        _caret = _anchor = from;
    }

    private int PreviousStop(int at) => Typing.Graphemes.Previous(_edit.ToString(), at);

    private int NextStop(int at) => Typing.Graphemes.Next(_edit.ToString(), at);

    /// <summary>
    /// The caret place next to <paramref name="at"/> on screen, to the left (−1) or right (+1): of the cluster
    /// boundaries of its line, the nearest that way (so in a right-to-left run Left goes on through the text).
    /// At a line's visual end it goes on by the paragraph's direction, to the next or previous line.
    /// </summary>
    private int VisualStop(int at, int direction)
    {
        var text = _edit.ToString();
        int previous = Typing.Graphemes.Previous(text, at), next = Typing.Graphemes.Next(text, at);
        if (textComponent is not { layout: not null } shown) return direction < 0 ? previous : next;
        SyncShown(shown);
        var line = shown.LineAt(at);
        var x = shown.CaretAt(at).Top.X;
        var best = -1;
        var bestDistance = float.MaxValue;
        if (line.Length <= 2000)
        {
            var end = line.Start + line.Length;
            for (var candidate = line.Start; ; candidate = Typing.Graphemes.Next(text, candidate))
            {
                Consider(candidate);
                if (candidate >= end) break;
            }
        }
        else
        {
            // A very long line is walked by its neighbours only: every boundary would cost a pass each.
            Consider(previous);
            Consider(next);
        }
        if (best >= 0) return best;
        var forward = direction > 0 != shown.IsRightToLeftLine(at);
        return forward ? next : previous;

        void Consider(int candidate)
        {
            if (candidate == at) return;
            var distance = (shown.CaretAt(candidate).Top.X - x) * direction;
            if (distance <= 0.01f || distance >= bestDistance) return;
            best = candidate;
            bestDistance = distance;
        }
    }

    /// <summary>The selection's end on the left (−1) or right (+1) of the screen.</summary>
    private int SelectionEnd(int direction)
    {
        int low = Math.Min(_caret, _anchor), high = Math.Max(_caret, _anchor);
        if (textComponent is not { layout: not null } shown) return direction < 0 ? low : high;
        SyncShown(shown);
        var lowIsLeft = shown.CaretAt(low).Top.X <= shown.CaretAt(high).Top.X;
        return lowIsLeft == direction < 0 ? low : high;
    }

    /// <summary>The text component shows the text as it was before this frame's typing; lay the edit out first.</summary>
    private void SyncShown(Text shown)
    {
        if (!_edit.Equals(shown.text.AsSpan())) shown.text = _edit.ToString();
    }

    private int LineStart(int at)
    {
        if (!multiLine) return 0;
        while (at > 0 && _edit[at - 1] != '\n') at--;
        return at;
    }

    private int LineEnd(int at)
    {
        if (!multiLine) return _edit.Length;
        while (at < _edit.Length && _edit[at] != '\n') at++;
        return at;
    }

    private int VerticalStop(int direction)
    {
        if (textComponent is null) return _caret;
        SyncShown(textComponent);
        var line = textComponent.LineOfIndex(_caret) + direction;
        if (line < 0) return 0;
        if (line >= textComponent.lineCount) return _edit.Length;
        var (top, _) = textComponent.CaretAt(_caret);
        return textComponent.IndexOnLine(line, top.X);
    }

    private int Clamp(int value) => Typing.Graphemes.Snap(m_Text, value);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            // Cut before the cluster the limit falls in (or right after it when it ends there).
            var cut = Typing.Graphemes.Snap(value, characterLimit);
            value = value[..cut];
        }
        if (!multiLine && value.Contains('\n')) value = value.Replace("\r", "").Replace('\n', ' ');
        if (value == m_Text) return;
        m_Text = value;
        _caret = Clamp(_caret);
        _anchor = Clamp(_anchor);
        if (keyboard is not null && isFocused) keyboard.text = m_Text;
        Show();
        if (notify) onValueChanged.Invoke(m_Text);
    }

    /// <summary>Puts the text on screen: the text component, the placeholder while empty, the caret's element.</summary>
    protected void Show()
    {
        if (sceneObject is null) return;
        if (textComponent is not null)
        {
            textComponent.text = m_Text;
            if (_caretGraphic is null || _caretGraphic.IsDestroyed)
            {
                _caretGraphic = textComponent.sceneObject.GetComponent<TextInputCaret>() ?? textComponent.sceneObject.AddComponent<TextInputCaret>();
                _caretGraphic.field = this;
                _caretGraphic.raycastTarget = false;
            }
        }
        if (placeholder is not null) placeholder.enabled = m_Text.Length == 0 && !isFocused;
    }

    internal void DrawCaret(UiDrawList list, Text shown)
    {
        if (!isFocused) return;
        var box = shown.layout;
        if (box is null) return;
        var scale = box.pixelScale.Y;
        if (hasSelection)
        {
            int from = Math.Min(_anchor, _caret), to = Math.Max(_anchor, _caret);
            var (start, height) = shown.CaretAt(from);
            var (end, _) = shown.CaretAt(to);
            if (MathF.Abs(start.Y - end.Y) < 0.5f)
                list.AddRect(new GuiRect(start.X, start.Y, end.X - start.X, height), selectionColor);
            else
            {
                // Across lines: to the right edge, whole middle lines, then from the left edge.
                var rect = box.rect;
                list.AddRect(new GuiRect(start.X, start.Y, rect.X + rect.Width - start.X, height), selectionColor);
                var lineHeight = shown.fontSize * shown.lineSpacing * scale;
                for (var y = start.Y + lineHeight; y < end.Y - 0.5f; y += lineHeight) list.AddRect(new GuiRect(rect.X, y, rect.Width, height), selectionColor);
                list.AddRect(new GuiRect(rect.X, end.Y, end.X - rect.X, height), selectionColor);
            }
        }
        // The caret blinks half a second on, half off, and shows at once after each change.
        if (_blink % 1f >= 0.5f) return;
        var (top, lineBox) = shown.CaretAt(_caret);
        list.AddRect(new GuiRect(MathF.Round(top.X), top.Y, MathF.Max(1, 2 * scale), lineBox), caretColor);
    }

    private static readonly ChoiceNames<LineType> LineTypeNames = DescriptionReader.Names(
        ("singleLine", LineType.SingleLine), ("multiLine", LineType.MultiLineNewline), ("multiLineNewline", LineType.MultiLineNewline));

    /// <summary>Keys: text, characterLimit, lineType ("singleLine" | "multiLine"), textComponent and placeholder (child paths), caretColor, selectionColor.</summary>
    public void ApplyDescription(JsonElement data)
    {
        var reader = new DescriptionReader(data, GetType().Name);
        var t = m_Text;
        if (reader.String("text", ref t)) m_Text = t;
        var limit = characterLimit;
        if (reader.Int("characterLimit", ref limit)) characterLimit = Math.Max(0, limit);
        var lines = lineType;
        if (reader.Choice("lineType", LineTypeNames, ref lines)) lineType = lines;
        var path = "";
        if (reader.String("textComponent", ref path)) _textPath = path;
        path = "";
        if (reader.String("placeholder", ref path)) _placeholderPath = path;
        var c = caretColor;
        if (reader.Color("caretColor", ref c)) caretColor = c;
        c = selectionColor;
        if (reader.Color("selectionColor", ref c)) selectionColor = c;
        reader.Finish();
    }
}

/// <summary>Draws a focused field's selection and caret over its text (added to the text's object by the field).</summary>
public sealed class TextInputCaret : UiElement
{
    internal TextInput? field;

    protected internal override bool CullsOutsideClip => false;

    protected internal override void Draw(UiDrawList list, RectLayout layout)
    {
        if (field is { IsDestroyed: false } f && GetComponent<Text>() is { } shown) f.DrawCaret(list, shown);
    }
}
