using Mirefen.Engine.Core;

namespace Mirefen.Host.Script.Events;

/// <summary>Registers the UI event bridge's components under the names scene descriptions and Util.Add use.</summary>
public static class EventComponents
{
    public static void Register()
    {
        ComponentTypes.Register<EventListener>();
        ComponentTypes.Register<UIEvent>();
    }
}
