using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Running;

namespace Mirefen.Engine.Graphics;

/// <summary>
/// Second-order spherical harmonics of incoming light: 9 coefficients per colour channel, in the order
/// L00, L1−1 (y), L10 (z), L11 (x), L2−2 (xy), L2−1 (yz), L20, L21 (xz), L22 (x²−y²).
/// </summary>
public struct SphericalHarmonicsL2
{
    private Coefficients _c;

    [System.Runtime.CompilerServices.InlineArray(27)]
    private struct Coefficients
    {
        private float _first;
    }

    public float this[int channel, int coefficient]
    {
        readonly get => _c[channel * 9 + coefficient];
        set => _c[channel * 9 + coefficient] = value;
    }

    /// <summary>Light of one colour from every direction.</summary>
    public void AddAmbientLight(Rgba color)
    {
        var v = Colors.ToVector(color);
        // Projecting a constant onto the constant band gives it times 2√π.
        const float Projection = 3.5449077f;
        this[0, 0] += v.X * Projection;
        this[1, 0] += v.Y * Projection;
        this[2, 0] += v.Z * Projection;
    }

    /// <summary>
    /// The seven shader constants that evaluate the irradiance for a normal n (docs/graphics.md):
    /// linear r, g, b (dot with (n, 1)); quadratic r, g, b (dot with (xy, yz, zz, zx)); final (times x²−y²).
    /// </summary>
    public readonly void ToShaderConstants(Span<Vector4> into)
    {
        // Cosine-lobe convolution per band (π, 2π/3, π/4) times the basis constants, divided by π so that
        // light of one colour from everywhere gives that colour.
        const float c0 = 0.2820948f, c1 = 0.4886025f, c2 = 1.0925484f, c3 = 0.3153916f, c4 = 0.5462742f;
        const float a0 = 1f, a1 = 2f / 3f, a2 = 0.25f;
        for (var ch = 0; ch < 3; ch++)
        {
            var sh = this;
            float L(int i) => sh[ch, i];
            into[ch] = new Vector4(c1 * a1 * L(3), c1 * a1 * L(1), c1 * a1 * L(2), c0 * a0 * L(0) - c3 * a2 * L(6));
            into[3 + ch] = new Vector4(c2 * a2 * L(4), c2 * a2 * L(5), 3 * c3 * a2 * L(6), c2 * a2 * L(7));
        }
        into[6] = new Vector4(c4 * a2 * this[0, 8], c4 * a2 * this[1, 8], c4 * a2 * this[2, 8], 1);
    }
}

/// <summary>A set of light probes: places in the scene and the light measured at each.</summary>
public sealed class LightProbes : Asset
{
    public Vector3[] positions = [];
    public SphericalHarmonicsL2[] bakedProbes = [];

    public int count => Math.Min(positions.Length, bakedProbes.Length);

    /// <summary>A set of one probe lit evenly by <paramref name="color"/> (handy for switching moods).</summary>
    public static LightProbes Uniform(string name, Rgba color)
    {
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(color);
        return new LightProbes { name = name, positions = [Vector3.Zero], bakedProbes = [sh] };
    }

    /// <summary>The probe nearest <paramref name="point"/>, or false for an empty set.</summary>
    public bool TryNearest(Vector3 point, out SphericalHarmonicsL2 probe)
    {
        probe = default;
        var best = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var d = Vector3.DistanceSquared(point, positions[i]);
            if (d < best)
            {
                best = d;
                probe = bakedProbes[i];
            }
        }
        return best < float.MaxValue;
    }
}

/// <summary>One baked light map of the scene.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor { get; set; }
}

/// <summary>The scene's light maps and its global light-probe set: the current loop's (<see cref="SceneLighting"/>).</summary>
public static class LightmapSettings
{
    public static LightmapData[] lightmaps
    {
        get => RunState.Current.Lighting.lightmaps;
        set => RunState.Current.Lighting.lightmaps = value;
    }

    /// <summary>The global light probes renderers with <see cref="LightProbeUsage.BlendProbes"/> read (may be null).</summary>
    public static LightProbes? lightProbes
    {
        get => RunState.Current.Lighting.lightProbes;
        set => RunState.Current.Lighting.lightProbes = value;
    }

    public static void Reset() => RunState.Current.Lighting.ResetLightmaps();
}

/// <summary>The scene's ambient light and its one directional light: the current loop's (<see cref="SceneLighting"/>).</summary>
public static class RenderSettings
{
    public static SphericalHarmonicsL2 ambientProbe
    {
        get => RunState.Current.Lighting.ambientProbe;
        set => RunState.Current.Lighting.ambientProbe = value;
    }

    /// <summary>Direction the sun's light travels (normalised when used).</summary>
    public static Vector3 sunDirection
    {
        get => RunState.Current.Lighting.sunDirection;
        set => RunState.Current.Lighting.sunDirection = value;
    }

    public static Rgba sunColor
    {
        get => RunState.Current.Lighting.sunColor;
        set => RunState.Current.Lighting.sunColor = value;
    }

    public static void Reset() => RunState.Current.Lighting.ResetSun();
}

/// <summary>One loop's scene lighting (<c>run.Lighting</c>); a new loop starts with that of the loop before it.</summary>
public sealed class SceneLighting : IRunSetting
{
    public LightmapData[] lightmaps { get; set; } = [];

    public LightProbes? lightProbes { get; set; }

    public SphericalHarmonicsL2 ambientProbe { get; set; } = DefaultAmbient();

    public Vector3 sunDirection { get; set; } = DefaultSunDirection;

    public Rgba sunColor { get; set; } = DefaultSunColor;

    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private static readonly Rgba DefaultSunColor = new(200, 190, 170);

    public void ResetLightmaps()
    {
        lightmaps = [];
        lightProbes = null;
    }

    public void ResetSun()
    {
        ambientProbe = DefaultAmbient();
        sunDirection = DefaultSunDirection;
        sunColor = DefaultSunColor;
    }

    object IRunSetting.CopyForNewRun() => MemberwiseClone();

    private static SphericalHarmonicsL2 DefaultAmbient()
    {
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(new Rgba(90, 100, 120));
        return sh;
    }
}

/// <summary>A run's scene lighting, reached as <c>run.Lighting</c>.</summary>
public static class RunStateLighting
{
    extension(RunState run)
    {
        public SceneLighting Lighting => run.Part<SceneLighting>();
    }
}
