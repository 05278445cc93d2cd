using Mirefen.Engine.Core;

namespace Mirefen.Host.Presentation.Layout;

/// <summary>One string set by the designer for scripts to read.</summary>
public sealed class UIParam : Component
{
    public string param = "";
}
