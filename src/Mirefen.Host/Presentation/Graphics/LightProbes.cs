using System.Collections;
using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Routines;
using Mirefen.Lua;
using EngineLightProbes = Mirefen.Engine.Graphics.LightProbes;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>
/// While <see cref="active"/> is set the scene's global light probes are <see cref="targetLightProbes"/>;
/// when it clears, the set that was global before the first switch comes back. Each change must last
/// one frame check to be seen.
/// </summary>
[LuaExpose]
public sealed class LightProbeCtrl : Component
{
    public EngineLightProbes? targetLightProbes;
    public bool active;
    public EngineLightProbes? cache;
    private bool _cached;

    protected override void OnEnable() => StartRoutine(Toggle());

    /// <summary>The global probes become the cached set (none before any switch); <see cref="active"/> clears.</summary>
    public void ResetLight()
    {
        LightmapSettings.lightProbes = cache;
        active = false;
    }

    private IEnumerator Toggle()
    {
        while (true)
        {
            while (!active) yield return null;
            if (!_cached)
            {
                cache = LightmapSettings.lightProbes;
                _cached = true;
            }
            LightmapSettings.lightProbes = targetLightProbes;
            while (active) yield return null;
            LightmapSettings.lightProbes = cache;
        }
    }
}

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

/// <summary>One renderer's place in the scene's light maps.</summary>
public sealed class RendererInfo
{
    public Renderer? renderer;
    public int lightmapIndex;
    public Vector4 lightmapOffsetScale = new(1, 1, 0, 0);
}

/// <summary>Reapplies baked light-map indices and scale-offsets to the renderers of an object made from a template.</summary>
[LuaExpose]
public sealed class PrefabLightmapData : Component
{
    public RendererInfo[]? m_RendererInfo;

    protected override void OnStart() => Apply();

    /// <summary>What the editing tool's reset does: apply again.</summary>
    public void Reset() => Apply();

    private void Apply()
    {
        if (m_RendererInfo is not { Length: > 0 } infos) return;
        foreach (var info in infos)
        {
            if (info.renderer is null) continue;
            info.renderer.lightmapIndex = info.lightmapIndex;
            info.renderer.lightmapScaleOffset = info.lightmapOffsetScale;
        }
    }

    /// <summary>Adds a record (scripts and tools build the list this way).</summary>
    public void Add(Renderer renderer, int lightmapIndex, float scaleX, float scaleY, float offsetX, float offsetY)
    {
        m_RendererInfo = [.. m_RendererInfo ?? [], new RendererInfo { renderer = renderer, lightmapIndex = lightmapIndex, lightmapOffsetScale = new Vector4(scaleX, scaleY, offsetX, offsetY) }];
    }
}
