using System.Text;
using Mirefen.Engine.UI;

namespace Mirefen.Host.Presentation.Emoji;

/// <summary>
/// A field that refuses emoji (any character outside the basic plane) as they are typed, with the rest of
/// their grapheme cluster (the joiners, selectors and hearts of a sequence), and, with a character limit,
/// limits the text's length in UTF-8 bytes, taking a cluster whole or not at all.
/// </summary>
public class ShieldEmojiInputField : TextInput
{
    protected override void OnCreate()
    {
        base.OnCreate();
        var before = onValidateInput;
        onValidateInput = before is null ? Validate : (t, i, c) => before(t, i, c) is var first and not '\0' ? Validate(t, i, first) : '\0';
    }

    /// <summary>The character to insert, or NUL: over the byte limit, or a surrogate unit.</summary>
    public char Validate(string current, int position, char added)
    {
        if (characterLimit != 0)
        {
            Span<char> one = [added];
            if (Engine.UI.Typing.TextUnits.Utf8Bytes(current) + Encoding.UTF8.GetByteCount(one) > characterLimit) return '\0';
        }
        return EmojiTranslate.CheckIsUnicode(added);
    }
}
