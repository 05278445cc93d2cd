using System.Globalization;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;
using Mirefen.Host.Resources;
using Mirefen.Logging;

namespace Mirefen.Host.Presentation.Emoji;

/// <summary>
/// The emoji pictures of the inline texts: the atlas "emoji.png" beside the emoji table, whose lines
/// ("index code x y size") place each code's picture. Loaded once, on first use; missing files leave the
/// tokens as text.
/// </summary>
public static class EmojiAtlas
{
    public const string AtlasPath = "Res/Internal/Prefab/ui/Common/InlineText/EmojiTexture/emoji.png";

    private static PictureAtlas? _atlas;
    private static bool _tried;

    /// <summary>Reads the atlas picture's bytes (null when missing); by default from the data folder or the package.</summary>
    public static Func<string, byte[]?> ReadPicture { get; set; } = path => LoadManager.LoadData(path.ToLowerInvariant());

    public static PictureAtlas? Shared
    {
        get
        {
            if (!_tried)
            {
                _tried = true;
                _atlas = Load();
            }
            return _atlas;
        }
    }

    public static void Reset()
    {
        _atlas = null;
        _tried = false;
    }

    private static PictureAtlas? Load()
    {
        var table = EmojiTranslate.ReadTable(EmojiTranslate.TablePath);
        var bytes = ReadPicture(AtlasPath);
        if (table is null || bytes is null)
        {
            Log.Warning($"EmojiAtlas: {(table is null ? EmojiTranslate.TablePath : AtlasPath)} is missing; emoji tokens stay text");
            return null;
        }
        Texture2D texture;
        try
        {
            texture = AssetDecoders.DecodePng(bytes, "emoji");
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"EmojiAtlas: {e.Message}; emoji tokens stay text");
            return null;
        }
        var atlas = new PictureAtlas(texture);
        foreach (var line in table.Split('\n'))
        {
            var fields = line.TrimEnd('\r').Split(' ');
            if (fields.Length < 5) continue;
            if (!int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
                || !int.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)
                || !int.TryParse(fields[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size)) continue;
            // Half a pixel in from the cell's edges, so that smoothing never picks up the neighbouring picture.
            atlas.Add(fields[1], new GuiRect(x + 0.5f, y + 0.5f, size - 1, size - 1));
        }
        return atlas;
    }
}

/// <summary>The game's inline emoji text: a text whose "[#code]" tokens are drawn as pictures from the emoji atlas.</summary>
public class EmojiInlineText : InlineText
{
    protected override void OnCreate()
    {
        base.OnCreate();
        atlas ??= EmojiAtlas.Shared;
    }

    /// <summary>Emoji typed as themselves (a field being edited) show as their pictures too.</summary>
    protected override int RawPictureAt(string text, int index, out GuiRect place)
    {
        place = default;
        var length = EmojiTranslate.MatchAt(text, index, out var code);
        return length > 0 && atlas is { } pictures && pictures.TryGet(code!, out place) ? length : 0;
    }
}
