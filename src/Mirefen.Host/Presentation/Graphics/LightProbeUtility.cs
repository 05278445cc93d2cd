using Mirefen.Engine.Graphics;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>Writes stored ambient coefficients into a renderer's property block as the seven constants.</summary>
[LuaExpose]
public static class LightProbeUtility
{
    private static readonly int[] ConstLinear = [LightingIds.Ambient[0], LightingIds.Ambient[1], LightingIds.Ambient[2]];
    private static readonly int[] Quadratic = [LightingIds.Ambient[3], LightingIds.Ambient[4], LightingIds.Ambient[5]];
    private static readonly int FinalQuadratic = LightingIds.Ambient[6];

    public static void SetSHCoefficients(SphericalHarmonicsData data, MaterialPropertyBlock properties)
    {
        for (var i = 0; i < 3; i++) properties.SetVector(ConstLinear[i], data.constLinearCoeff[i]);
        for (var i = 0; i < 3; i++) properties.SetVector(Quadratic[i], data.quadraticCoeff[i]);
        properties.SetVector(FinalQuadratic, data.finalQuadraticCoeff);
    }

    private static readonly MaterialPropertyBlock Scratch = new();

    public static void SetSHCoefficients(SphericalHarmonicsData data, Renderer renderer)
    {
        renderer.GetPropertyBlock(Scratch);
        SetSHCoefficients(data, Scratch);
        renderer.SetPropertyBlock(Scratch);
    }
}
