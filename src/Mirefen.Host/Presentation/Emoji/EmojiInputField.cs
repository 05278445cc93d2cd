using System.Text;
using System.Text.RegularExpressions;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Events;

namespace Mirefen.Host.Presentation.Emoji;

/// <summary>
/// A single-line field that takes emoji as typed and, when it loses focus, shows and reports the text with
/// known emoji turned into tokens "[#code]" and every other emoji removed with the joiners and selectors that
/// belonged to it. While focused it edits the text as
/// typed (<see cref="OriginalText"/>), kept in step with the on-screen keyboard.
/// </summary>
public class EmojiInputField : TextInput
{
    public string m_OriginalStr = "";
    public string m_TranslatedStr = "";
    public bool m_IsActivatingKeyboard;

    /// <summary>Characters removed on losing focus: any surrogate, and U+2702 to U+27B0.</summary>
    public readonly List<Regex> patterns = [];

    public string OriginalText
    {
        get => m_OriginalStr;
        set
        {
            m_OriginalStr = value ?? "";
            m_TranslatedStr = EmojiTranslate.Translate(m_OriginalStr);
            text = m_TranslatedStr;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        patterns.Add(new Regex(@"\p{Cs}", RegexOptions.CultureInvariant));
        patterns.Add(new Regex("[\u2702-\u27B0]", RegexOptions.CultureInvariant));
    }

    public override void OnSelected(PointerEvent e)
    {
        base.OnSelected(e);
        m_IsActivatingKeyboard = true;
    }

    protected override void OnLateFrame()
    {
        if (isFocused && keyboard is not null) SetTextWithoutNotify(keyboard.text);
        base.OnLateFrame();
        if (m_IsActivatingKeyboard)
        {
            if (keyboard is null) return;
            keyboard.text = m_OriginalStr;
            m_IsActivatingKeyboard = false;
        }
        if (keyboard is not null) m_OriginalStr = keyboard.text;
    }

    public override void OnDeselected(PointerEvent e)
    {
        base.OnDeselected(e);
        var translated = EmojiTranslate.Translate(m_OriginalStr);
        var kept = new StringBuilder(translated.Length);
        // Whole clusters go: an emoji without a picture takes its joiners, selectors and modifiers along.
        for (var at = 0; at < translated.Length;)
        {
            var cluster = translated.AsSpan(at, Engine.UI.Typing.Graphemes.Length(translated, at));
            if (!Matches(cluster)) kept.Append(cluster);
            at += cluster.Length;
        }
        SetTextWithoutNotify("");
        m_TranslatedStr = kept.ToString();
        text = m_TranslatedStr;
    }

    /// <summary>Whether a text holds any character the patterns remove.</summary>
    public bool BEmoji(string value) => Matches(value);

    private bool Matches(ReadOnlySpan<char> value)
    {
        foreach (var pattern in patterns)
        {
            if (pattern.IsMatch(value)) return true;
        }
        return false;
    }
}
