using Mirefen.Engine.Core;
using Mirefen.Engine.UI;

namespace Mirefen.Host.Presentation.Layout;

/// <summary>Aligns a text one way while it fits on one line and another when it wraps.</summary>
public sealed class TextAlign : Component
{
    public TextAlignment OneLineAlignment = TextAlignment.MiddleCenter;
    public TextAlignment MultiLineAlignment = TextAlignment.MiddleLeft;
    public Text? m_textComponent;

    protected override void OnStart() => m_textComponent = GetComponent<Text>();

    protected override void OnFrame()
    {
        if (m_textComponent is null) return;
        m_textComponent.alignment = m_textComponent.lineCount == 1 ? OneLineAlignment : MultiLineAlignment;
    }
}
