using System.Text;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI.Typesetting;

namespace Mirefen.Engine.UI;

/// <summary>Pictures that inline texts draw for "[#code]" tokens: one atlas texture and a place in it per code.</summary>
public sealed class PictureAtlas
{
    private readonly Dictionary<string, GuiRect> _places = new(StringComparer.OrdinalIgnoreCase);

    public PictureAtlas(Texture2D texture) => this.texture = texture;

    public Texture2D texture { get; }

    public int count => _places.Count;

    public void Add(string code, GuiRect place) => _places[code] = place;

    public bool TryGet(ReadOnlySpan<char> code, out GuiRect place) => _places.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(code, out place);
}

/// <summary>
/// A text in which tokens "[#" + code + "]" whose code the <see cref="atlas"/> knows are drawn as pictures one
/// line high, in the flow of the line (they wrap like a character, and take their place in right-to-left
/// runs like one). Unknown tokens stay text.
/// </summary>
public class InlineText : Text
{
    private readonly List<GuiRect> _pictures = [];
    private readonly List<int> _pictureIndices = [];
    private PictureAtlas? _atlas;

    public PictureAtlas? atlas
    {
        get => _atlas;
        set
        {
            if (_atlas == value) return;
            _atlas = value;
            // Lay the current text out again with the new pictures.
            var t = text;
            text = "";
            text = t;
        }
    }

    /// <summary>How many pictures the text shows.</summary>
    public int pictureCount => _pictures.Count;

    protected override string Prepare(string value)
    {
        _pictures.Clear();
        _pictureIndices.Clear();
        if (_atlas is null) return value;
        var shown = new StringBuilder(value.Length);
        var i = 0;
        while (i < value.Length)
        {
            if (value[i] == '[' && i + 1 < value.Length && value[i + 1] == '#')
            {
                var end = value.IndexOf(']', i + 2);
                if (end > i + 2 && _atlas.TryGet(value.AsSpan(i + 2, end - i - 2), out var place))
                {
                    _pictureIndices.Add(shown.Length);
                    shown.Append(FontSet.PictureCharacter);
                    _pictures.Add(place);
                    i = end + 1;
                    continue;
                }
            }
            if (char.IsSurrogate(value[i]) || value[i] >= 0x2000)
            {
                var length = RawPictureAt(value, i, out var raw);
                if (length > 0)
                {
                    // The picture keeps the characters' length (a picture, then zero-width stand-ins), so that
                    // indices into the text stay indices into what is shown: a text field's caret stays right.
                    _pictureIndices.Add(shown.Length);
                    shown.Append(FontSet.PictureCharacter).Append(FontSet.PictureTail, length - 1);
                    _pictures.Add(raw);
                    i += length;
                    continue;
                }
            }
            // A real object replacement character in the text is shown as a space: it has no picture.
            shown.Append(value[i] == FontSet.PictureCharacter ? ' ' : value[i]);
            i++;
        }
        return shown.ToString();
    }

    /// <summary>
    /// The length of a character sequence at <paramref name="index"/> that is drawn as a picture as it is
    /// (an emoji typed as itself), or 0. None by default.
    /// </summary>
    protected virtual int RawPictureAt(string text, int index, out GuiRect place)
    {
        place = default;
        return 0;
    }

    protected override void AddLine(UiDrawList list, GuiRect lineBox, string shown, int start, int length, float size, Rgba color, ShapedLine shaped)
    {
        base.AddLine(list, lineBox, shown, start, length, size, color, shaped);
        if (_pictures.Count == 0 || _atlas is null || !shaped.HasPictures) return;
        var pictureColor = new Rgba(255, 255, 255, color.A);
        foreach (var glyph in shaped.Glyphs)
        {
            if (!glyph.IsPicture) continue;
            var picture = _pictureIndices.BinarySearch(glyph.Cluster);
            if (picture < 0) continue;
            list.AddQuad(new GuiRect(lineBox.X + glyph.X * size, lineBox.Y, size, size), _atlas.texture, _pictures[picture], pictureColor);
        }
    }
}
