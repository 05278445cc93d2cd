using Mirefen.Engine.Graphics;
using Mirefen.Logging;
using Raylib_cs;
using EngineShader = Mirefen.Engine.Graphics.Shader;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// A shader source may leave out what a draw does not need under "#ifdef NAME" or "#ifndef NAME": LIGHTMAP
/// (the second texture coordinates and the light-map lookup, for light-mapped renderers), FLAT_AMBIENT
/// (the ambient light is the same from every side: the spherical harmonics' linear and quadratic parts
/// are zero, so no per-pixel evaluation) and NO_VERTEX_COLORS (the mesh has none: they would all be
/// white). Such a source is compiled once per combination the draws ask for; the picture is the same,
/// a software rasteriser just carries and works out less for every vertex and pixel.
/// </summary>
internal sealed partial class SceneRenderer
{
    [Flags]
    private enum Variant
    {
        None = 0,
        LightMap = 1,
        FlatAmbient = 2,
        NoVertexColors = 4,
    }

    private static readonly (Variant Flag, string Name)[] VariantNames = [(Variant.LightMap, "LIGHTMAP"), (Variant.FlatAmbient, "FLAT_AMBIENT"), (Variant.NoVertexColors, "NO_VERTEX_COLORS")];

    private readonly Dictionary<EngineShader, Variant> _supported = [];

    private static bool LightMapped(Graphics.Renderer renderer)
    {
        var lightmaps = LightmapSettings.lightmaps;
        return (uint)renderer.lightmapIndex < (uint)lightmaps.Length && lightmaps[renderer.lightmapIndex].lightmapColor is { isUnloaded: false };
    }

    /// <summary>What the draw asks for: its renderer's light map, ambient light with no direction in it, a mesh without colours.</summary>
    private static Variant VariantFor(in SceneDraw draw)
    {
        var renderer = draw.Renderer;
        var variant = LightMapped(renderer) ? Variant.LightMap : Variant.None;
        if (draw.Mesh.colors.Length != draw.Mesh.vertexCount) variant |= Variant.NoVertexColors;
        var ambient = renderer.Ambient;
        var flat = true;
        for (var i = 0; i < 3 && flat; i++) flat = ambient[i].X == 0 && ambient[i].Y == 0 && ambient[i].Z == 0;
        for (var i = 3; i < 7 && flat; i++) flat = ambient[i] == System.Numerics.Vector4.Zero;
        return flat ? variant | Variant.FlatAmbient : variant;
    }

    /// <summary>The part of <paramref name="wanted"/> the shader's sources test for (worked out once per shader).</summary>
    private Variant Supported(EngineShader shader, Variant wanted)
    {
        if (!_supported.TryGetValue(shader, out var supported))
        {
            foreach (var (flag, name) in VariantNames)
            {
                if (Tests(shader.vertexSource, name) || Tests(shader.fragmentSource, name)) supported |= flag;
            }
            _supported[shader] = supported;
        }
        return wanted & supported;
    }

    private static bool Tests(string source, string name) =>
        source.Contains("#ifdef " + name, StringComparison.Ordinal) || source.Contains("#ifndef " + name, StringComparison.Ordinal);

    /// <summary>The source with the variant's names defined just after its version line.</summary>
    private static string WithDefines(string source, Variant variant)
    {
        if (variant == Variant.None) return source;
        var defines = "";
        foreach (var (flag, name) in VariantNames)
        {
            if ((variant & flag) != 0) defines += "#define " + name + "\n";
        }
        if (!source.StartsWith("#version", StringComparison.Ordinal)) return defines + source;
        var end = source.IndexOf('\n');
        return end < 0 ? source + "\n" + defines : source.Insert(end + 1, defines);
    }

    /// <summary>
    /// The compiled program for the variant the renderer asks for (as far as the shader tests for it);
    /// false (once logged, naming the shader) when it does not compile.
    /// </summary>
    private Raylib_cs.Shader Program(EngineShader shader, Variant variant, out bool usable)
    {
        variant = Supported(shader, variant);
        if (!_shaders.TryGetValue((shader, variant), out var program))
        {
            program = RaylibApi.LoadShaderFromMemory(WithDefines(shader.vertexSource, variant), WithDefines(shader.fragmentSource, variant));
            if (!RaylibApi.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
            {
                shader.error = $"shader '{shader.name}' does not compile or link (the GL message is in the log above)";
                Log.Error(shader.error);
            }
            _shaders[(shader, variant)] = program;
        }
        usable = shader.error is null;
        return program;
    }
}
