using Mirefen.Engine.Core;
using Mirefen.Host.Presentation;

namespace Mirefen.Host.Update;

/// <summary>Registers the loading screen's components under the names its layout uses.</summary>
public static class LoadingScreenComponents
{
    public static void Register()
    {
        ComponentTypes.Register<LoadingUI>();
        ComponentTypes.Register<ConfirmBox>();
        ComponentTypes.Register<UITextIdToString>();
        ComponentTypes.Register<LoadingText>();
    }
}
