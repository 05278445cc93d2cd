using System.Numerics;
using System.Text.Json;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.UI.Typesetting;

namespace Mirefen.Engine.UI;

/// <summary>Where a block of text sits in its rectangle: three rows (upper, middle, lower) by three columns.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text in any script, laid out in its rectangle: wrapped to the rectangle's width (or not), aligned,
/// coloured. Lines are shaped with <see cref="FontSet"/>'s fonts (bidirectional order, HarfBuzz) and only laid
/// out again when the text, size, wrapping or rectangle width changed, so a steady text costs a few
/// comparisons a frame.
/// </summary>
public class Text : UiElement, IDescribedComponent
{
    private readonly TextLayout _lines = new();
    private TextLayout? _unwrapped;
    private string _text = "";
    private string _shown = "";
    private float _fontSize = 24;
    private bool _wrap = true;
    private float _lineSpacing = 1;
    private int _changes = 1;
    private int _linesMadeAt;
    private float _linesMadeFor = float.NaN;
    private int _unwrappedMadeAt;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            _shown = Prepare(value);
            _changes++;
        }
    }

    /// <summary>Height of a line in canvas units (the font's ascender to descender).</summary>
    public float fontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0 || value == _fontSize) return;
            _fontSize = value;
            _changes++;
        }
    }

    public bool wrap
    {
        get => _wrap;
        set
        {
            if (_wrap == value) return;
            _wrap = value;
            _changes++;
        }
    }

    public TextAlignment alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = float.IsFinite(value) && value > 0 ? value : 1;
    }

    /// <summary>The fonts measured with; tests may substitute their own.</summary>
    public FontSet fonts { get; set; } = FontSet.Default;

    /// <summary>Width in canvas units of the widest line when nothing wraps.</summary>
    public float preferredWidth
    {
        get
        {
            _unwrapped ??= new TextLayout();
            if (_unwrappedMadeAt != _changes)
            {
                _unwrapped.Run(_shown, _fontSize, float.PositiveInfinity, fonts);
                _unwrappedMadeAt = _changes;
            }
            return _unwrapped.Width;
        }
    }

    /// <summary>
    /// The laid-out lines' boxes, a font size wider on every side for marks and overhangs: a line that does
    /// not wrap reaches past the rectangle (a field's long line slides out of it), and so do more lines than
    /// the rectangle holds.
    /// </summary>
    protected internal override GuiRect DrawnBounds(RectLayout layout)
    {
        var laid = Lines(layout);
        if (laid.LineCount == 0) return layout.rect;
        var scale = layout.pixelScale.Y;
        var size = _fontSize * scale;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        var index = 0;
        foreach (var line in laid.Lines)
        {
            var (x, y) = LineOrigin(layout, laid, index, line);
            left = MathF.Min(left, x);
            top = MathF.Min(top, y);
            right = MathF.Max(right, x + laid.Shaped(index).Advance * size);
            bottom = MathF.Max(bottom, y + size);
            index++;
        }
        return new GuiRect(left - size, top - size, right - left + 2 * size, bottom - top + 2 * size);
    }

    /// <summary>Height in canvas units of the text as laid out in the current rectangle.</summary>
    public float preferredHeight => Lines(layout).LineCount * _fontSize * lineSpacing;

    /// <summary>How many lines the last layout in the current rectangle produced.</summary>
    public int lineCount => Lines(layout).LineCount;

    /// <summary>The lines as laid out in the current rectangle.</summary>
    public ReadOnlySpan<TextLine> lines => Lines(layout).Lines;

    private TextLayout Lines(RectLayout? box)
    {
        var width = _wrap && box is not null ? WrapWidth(box) : float.PositiveInfinity;
        if (_linesMadeAt != _changes || !width.Equals(_linesMadeFor))
        {
            _lines.Run(_shown, _fontSize, width, fonts);
            _linesMadeAt = _changes;
            _linesMadeFor = width;
        }
        return _lines;
    }

    /// <summary>
    /// The width lines wrap at: the rectangle's computed width, or, before the first layout pass (a text
    /// measured in the frame it was made), the width it was given.
    /// </summary>
    private static float WrapWidth(RectLayout box) =>
        box.version == 0 && box.anchorMin.X == box.anchorMax.X ? box.size.X : box.unitSize.X;

    /// <summary>The characters laid out and drawn for a text (a subclass may stand pictures in for tokens).</summary>
    protected virtual string Prepare(string text) => text;

    /// <summary>The characters as laid out (the text itself unless a subclass prepares it).</summary>
    public string shownText => _shown;

    /// <summary>Adds one laid-out line; <paramref name="lineBox"/> is in window pixels, its left where the shaped line's x is 0.</summary>
    protected virtual void AddLine(UiDrawList list, GuiRect lineBox, string shown, int start, int length, float size, Rgba color, ShapedLine shaped) =>
        list.AddText(lineBox, shown, start, length, size, color, shaped);

    protected internal override void Draw(UiDrawList list, RectLayout layout)
    {
        var laid = Lines(layout);
        if (laid.LineCount == 0) return;
        var color = drawColor;
        var size = _fontSize * layout.pixelScale.Y;
        var index = 0;
        foreach (var line in laid.Lines)
        {
            var shaped = laid.Shaped(index);
            var (x, y) = LineOrigin(layout, laid, index++, line);
            // Whole pixels keep glyph edges sharp; widths stay as measured.
            AddLine(list, new GuiRect(MathF.Round(x), MathF.Round(y), line.Width * layout.pixelScale.Y, size), _shown, line.Start, line.Length, size, color, shaped);
        }
    }

    /// <summary>The window position of a line's top-left corner (where its shaped x is 0), by the alignment.</summary>
    private (float X, float Y) LineOrigin(RectLayout layout, TextLayout laid, int lineIndex, TextLine line)
    {
        var rect = layout.rect;
        var scale = layout.pixelScale;
        var lineHeight = _fontSize * lineSpacing * scale.Y;
        var blockHeight = laid.LineCount * lineHeight - (lineSpacing - 1) * _fontSize * scale.Y;
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2,
            _ => rect.Y + rect.Height - blockHeight,
        };
        var width = line.Width * scale.Y;
        var x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - width) / 2,
            _ => rect.X + rect.Width - width,
        };
        // Trailing spaces of a right-to-left line stand at its left, outside the aligned width.
        x -= laid.Shaped(lineIndex).InkStart * _fontSize * scale.Y;
        return (x, top + lineIndex * lineHeight);
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> of the shown text stands: the top of its line
    /// in window pixels and the line's height. An empty text puts it where the first line would start.
    /// </summary>
    public (Vector2 Top, float Height) CaretAt(int index)
    {
        var box = layout;
        if (box is null) return (Vector2.Zero, 0);
        var laid = Lines(box);
        var height = _fontSize * box.pixelScale.Y;
        if (laid.LineCount == 0)
        {
            var (ex, ey) = LineOriginOfEmpty(box);
            return (new Vector2(ex, ey), height);
        }
        var lineIndex = LineOf(laid, index);
        var line = laid.Lines[lineIndex];
        var (x, y) = LineOrigin(box, laid, lineIndex, line);
        x += laid.Shaped(lineIndex).CaretX(Math.Clamp(index, line.Start, line.Start + line.Length)) * _fontSize * box.pixelScale.Y;
        return (new Vector2(x, y), height);
    }

    /// <summary>The line that holds character <paramref name="index"/> (a caret at a line's end belongs to it).</summary>
    public int LineOfIndex(int index)
    {
        var box = layout;
        return box is null ? 0 : LineOf(Lines(box), index);
    }

    /// <summary>The index of the caret place nearest to a window point.</summary>
    public int IndexAt(Vector2 point)
    {
        var box = layout;
        if (box is null) return 0;
        var laid = Lines(box);
        if (laid.LineCount == 0) return 0;
        var lineHeight = _fontSize * lineSpacing * box.pixelScale.Y;
        var (_, firstTop) = LineOrigin(box, laid, 0, laid.Lines[0]);
        var lineIndex = Math.Clamp((int)MathF.Floor((point.Y - firstTop) / lineHeight), 0, laid.LineCount - 1);
        return IndexInLine(box, laid, lineIndex, point.X);
    }

    /// <summary>The caret place on line <paramref name="lineIndex"/> nearest to window x.</summary>
    public int IndexOnLine(int lineIndex, float x)
    {
        var box = layout;
        if (box is null) return 0;
        var laid = Lines(box);
        if (laid.LineCount == 0) return 0;
        return IndexInLine(box, laid, Math.Clamp(lineIndex, 0, laid.LineCount - 1), x);
    }

    private int IndexInLine(RectLayout box, TextLayout laid, int lineIndex, float x)
    {
        var line = laid.Lines[lineIndex];
        var (left, _) = LineOrigin(box, laid, lineIndex, line);
        var index = laid.Shaped(lineIndex).IndexAt((x - left) / (_fontSize * box.pixelScale.Y));
        return Math.Clamp(index, line.Start, line.Start + line.Length);
    }

    /// <summary>The laid-out line that holds character <paramref name="index"/> (empty when nothing is laid out).</summary>
    public TextLine LineAt(int index)
    {
        var box = layout;
        if (box is null) return default;
        var laid = Lines(box);
        return laid.LineCount == 0 ? default : laid.Lines[LineOf(laid, index)];
    }

    /// <summary>Whether the line holding <paramref name="index"/> is a right-to-left paragraph.</summary>
    public bool IsRightToLeftLine(int index)
    {
        var box = layout;
        if (box is null) return false;
        var laid = Lines(box);
        return laid.LineCount > 0 && laid.Shaped(LineOf(laid, index)).RightToLeft;
    }

    private static int LineOf(TextLayout laid, int index)
    {
        var lines = laid.Lines;
        for (var i = 0; i < lines.Length; i++)
        {
            var end = lines[i].Start + lines[i].Length;
            var next = i + 1 < lines.Length ? lines[i + 1].Start : int.MaxValue;
            if (index < next || (index == end && i == lines.Length - 1)) return i;
        }
        return lines.Length - 1;
    }

    private (float X, float Y) LineOriginOfEmpty(RectLayout box)
    {
        var rect = box.rect;
        var height = _fontSize * box.pixelScale.Y;
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - height) / 2, _ => rect.Y + rect.Height - height };
        var x = column switch { 0 => rect.X, 1 => rect.X + rect.Width / 2, _ => rect.X + rect.Width };
        return (x, y);
    }

    private static readonly ChoiceNames<TextAlignment> AlignmentNames = DescriptionReader.Names(
        ("upperLeft", TextAlignment.UpperLeft), ("upperCenter", TextAlignment.UpperCenter), ("upperRight", TextAlignment.UpperRight),
        ("middleLeft", TextAlignment.MiddleLeft), ("middleCenter", TextAlignment.MiddleCenter), ("middleRight", TextAlignment.MiddleRight),
        ("lowerLeft", TextAlignment.LowerLeft), ("lowerCenter", TextAlignment.LowerCenter), ("lowerRight", TextAlignment.LowerRight),
        ("topLeft", TextAlignment.UpperLeft), ("top", TextAlignment.UpperCenter), ("topRight", TextAlignment.UpperRight),
        ("left", TextAlignment.MiddleLeft), ("center", TextAlignment.MiddleCenter), ("right", TextAlignment.MiddleRight),
        ("bottomLeft", TextAlignment.LowerLeft), ("bottom", TextAlignment.LowerCenter), ("bottomRight", TextAlignment.LowerRight));

    /// <summary>Keys: text, size, color, align (e.g. "center", "upper-left", "lower-right"), wrap, lineSpacing, raycastTarget.</summary>
    public void ApplyDescription(JsonElement data)
    {
        var reader = new DescriptionReader(data, nameof(Text));
        var t = _text;
        if (reader.String("text", ref t)) text = t;
        var size = _fontSize;
        if (reader.Float("size", ref size)) fontSize = size;
        var c = color;
        if (reader.Color("color", ref c)) color = c;
        var align = alignment;
        if (reader.Choice("align", AlignmentNames, ref align)) alignment = align;
        var w = _wrap;
        if (reader.Bool("wrap", ref w)) wrap = w;
        var spacing = lineSpacing;
        if (reader.Float("lineSpacing", ref spacing)) lineSpacing = spacing;
        var hit = raycastTarget;
        if (reader.Bool("raycastTarget", ref hit)) raycastTarget = hit;
        reader.Finish();
    }
}
