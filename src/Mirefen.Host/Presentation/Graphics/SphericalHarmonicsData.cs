using System.Numerics;
using Mirefen.Engine.Graphics;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>Stored ambient coefficients, already in the seven-constant form the lighting shaders read.</summary>
[LuaExpose]
public sealed class SphericalHarmonicsData : Engine.Assets.Asset
{
    public Vector4[] constLinearCoeff = new Vector4[3];
    public Vector4[] quadraticCoeff = new Vector4[3];
    public Vector4 finalQuadraticCoeff;

    /// <summary>Packs a probe's coefficients (handy for authoring).</summary>
    public static SphericalHarmonicsData From(SphericalHarmonicsL2 sh)
    {
        Span<Vector4> c = stackalloc Vector4[7];
        sh.ToShaderConstants(c);
        return new SphericalHarmonicsData { constLinearCoeff = [c[0], c[1], c[2]], quadraticCoeff = [c[3], c[4], c[5]], finalQuadraticCoeff = c[6] };
    }

    /// <summary>Even light of one colour.</summary>
    public static SphericalHarmonicsData Uniform(float r, float g, float b)
    {
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(new Engine.Gui.Rgba((byte)Math.Clamp(r * 255, 0, 255), (byte)Math.Clamp(g * 255, 0, 255), (byte)Math.Clamp(b * 255, 0, 255)));
        return From(sh);
    }
}
