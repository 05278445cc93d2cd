using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>Lights the renderer on its object from stored coefficients instead of the scene's probes.</summary>
[LuaExpose]
public sealed class SetSphericalHarmonicsData : Component
{
    public SphericalHarmonicsData? data;
    private Renderer? _renderer;

    protected override void OnStart()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer is not null) _renderer.lightProbeUsage = LightProbeUsage.CustomProvided;
    }

    protected override void OnLateFrame()
    {
        if (_renderer is not null && data is not null) LightProbeUtility.SetSHCoefficients(data, _renderer);
    }
}
