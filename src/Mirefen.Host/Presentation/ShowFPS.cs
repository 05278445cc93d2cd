using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;

namespace Mirefen.Host.Presentation;

/// <summary>Shows the median frame rate ("平均帧率:" and the number) in the top-left corner.</summary>
public class ShowFPS : Component
{
    public const string Caption = "平均帧率:";

    private static readonly GuiRect Area = new(10, 120, 1000, 40);

    private int _shownFps = -1;
    private string _text = Caption + "0";

    public GuiStyle m_Style { get; private set; } = new();

    protected override void OnStart() => m_Style = new GuiStyle { TextColor = Rgba.Green, FontSize = 40 };

    protected override void OnGuiPass()
    {
        var fps = FPSCalculator.Instance.MediumFps;
        // The number changes once per 200 frames; build the text only then.
        if (fps != _shownFps)
        {
            _shownFps = fps;
            _text = Caption + fps;
        }
        ImmediateGui.Label(Area, _text, m_Style);
    }
}
