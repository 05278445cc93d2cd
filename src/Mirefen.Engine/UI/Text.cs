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
/// A text in Latin and CJK scripts, laid out in its rectangle: wrapped to the rectangle's width (or not),
/// aligned, coloured. Layout is measured with <see cref="FontSet"/>'s metrics and only redone when the
/// text, size, wrapping or rectangle width changed, so a steady text costs a few comparisons a frame.
/// </summary>
public sealed class Text : UiElement, IDescribedComponent
{
    private readonly TextLayout _lines = new();
    private readonly TextLayout _unwrapped = new();
    private string _text = "";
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
            if (_unwrappedMadeAt != _changes)
            {
                _unwrapped.Run(_text, _fontSize, float.PositiveInfinity, fonts);
                _unwrappedMadeAt = _changes;
            }
            return _unwrapped.Width;
        }
    }

    /// <summary>Height in canvas units of the text as laid out in the current rectangle.</summary>
    public float preferredHeight => Lines(layout).LineCount * _fontSize * lineSpacing;

    /// <summary>How many lines the last layout in the current rectangle produced.</summary>
    public int lineCount => Lines(layout).LineCount;

    /// <summary>The lines as laid out in the current rectangle.</summary>
    public ReadOnlySpan<TextLine> lines => Lines(layout).Lines;

    private TextLayout Lines(RectLayout? box)
    {
        var width = _wrap && box is not null ? box.unitSize.X : float.PositiveInfinity;
        if (_linesMadeAt != _changes || !width.Equals(_linesMadeFor))
        {
            _lines.Run(_text, _fontSize, width, fonts);
            _linesMadeAt = _changes;
            _linesMadeFor = width;
        }
        return _lines;
    }

    protected internal override void Draw(UiDrawList list, RectLayout layout)
    {
        var laid = Lines(layout);
        if (laid.LineCount == 0) return;
        var rect = layout.rect;
        var scale = layout.pixelScale;
        var lineHeight = _fontSize * lineSpacing * scale.Y;
        var blockHeight = laid.LineCount * lineHeight - (lineSpacing - 1) * _fontSize * scale.Y;
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2,
            _ => rect.Y + rect.Height - blockHeight,
        };
        var color = drawColor;
        var size = _fontSize * scale.Y;
        foreach (var line in laid.Lines)
        {
            var width = line.Width * scale.Y;
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.X + rect.Width - width,
            };
            // Whole pixels keep glyph edges sharp; widths stay as measured.
            list.AddText(new GuiRect(MathF.Round(x), MathF.Round(y), width, size), _text, line.Start, line.Length, size, color);
            y += lineHeight;
        }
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
