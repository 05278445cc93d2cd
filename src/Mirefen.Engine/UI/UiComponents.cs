/*
 * Hands the concrete UI component classes to ComponentTypes through one static call that keeps no
 * state of its own.
 */
using Mirefen.Engine.Core;

namespace Mirefen.Engine.UI;

/// <summary>Registers the UI components under the names descriptions use for them.</summary>
public static class UiComponents
{
    /// <summary>
    /// Passes only type arguments and no name strings, so ComponentTypes settles each name; a new
    /// UI component is not picked up by this method until it gets its own line.
    /// </summary>
    public static void Register()
    {
        ComponentTypes.Register<Canvas>();
        ComponentTypes.Register<RectLayout>();
        ComponentTypes.Register<Image>();
        ComponentTypes.Register<Text>();
        ComponentTypes.Register<Button>();
        ComponentTypes.Register<Slider>();
        ComponentTypes.Register<TextInput>();
        ComponentTypes.Register<ScrollView>();
        ComponentTypes.Register<Scrollbar>();
        ComponentTypes.Register<RectClip>();
        ComponentTypes.Register<InlineText>();
        ComponentTypes.Register<CanvasRenderer>();
        ComponentTypes.Register<CanvasScaler>();
    }
}
