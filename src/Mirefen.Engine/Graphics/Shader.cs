using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Logging;

namespace Mirefen.Engine.Graphics;

/// <summary>
/// A GLSL program found by name. A ".glsl" file of a bundle holds both stages: the lines after
/// "#pragma vertex" are the vertex stage, those after "#pragma fragment" the fragment stage; an optional
/// "#pragma shader NAME" names it (else the file's stem does). The backend compiles it on first use; a
/// program that fails to compile keeps the message in <see cref="error"/> and draws as the error shader.
/// </summary>
public sealed partial class Shader : Asset
{
    public const string ErrorShaderName = "Mirefen/Error";

    private static readonly ConcurrentDictionary<string, Shader> Library = new(StringComparer.Ordinal);

    static Shader()
    {
        foreach (var shader in BuiltinShaders.All) Library[shader.name] = shader;
    }

    public Shader(string name, string vertexSource, string fragmentSource)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        placesItself = vertexSource.Contains("_WorldTransform", StringComparison.Ordinal);
        var palette = PaletteRegex().Match(vertexSource);
        maximumBones = palette.Success ? int.Parse(palette.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / 3 : 0;
        var boneCount = BoneDefineRegex().Match(vertexSource);
        if (boneCount.Success) maximumBones = int.Parse(boneCount.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public string vertexSource { get; }

    public string fragmentSource { get; }

    /// <summary>
    /// True for a program that places its vertices through "_WorldTransform": its "mvp" then carries only
    /// the camera (view × projection), not the renderer's own matrix.
    /// </summary>
    public bool placesItself { get; }

    /// <summary>How many bones the "BonePalette" uniform of this shader holds (0: it skins nothing).</summary>
    public int maximumBones { get; }

    /// <summary>The compile or link message of a program that failed (set by the backend), else null.</summary>
    public string? error { get; internal set; }

    /// <summary>Whether the program compiled (or has not been tried yet).</summary>
    public bool isSupported => error is null;

    /// <summary>The error shader: plain magenta, drawn in place of what could not be drawn.</summary>
    public static Shader ErrorShader => Library[ErrorShaderName];

    /// <summary>The shader of that name loaded from a bundle or built in; null (with an error line) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (Library.TryGetValue(name, out var shader)) return shader;
        Log.Error($"Shader not found: '{name}'");
        return null;
    }

    /// <summary>Whether a shader of that name is loaded or built in (no error line when not).</summary>
    public static bool IsKnown(string name) => Library.ContainsKey(name);

    public static int PropertyToID(string name) => ShaderIds.PropertyToID(name);

    /// <summary>Makes a shader known by name (a bundle's shader when its asset loads). The newest wins.</summary>
    public static void Register(Shader shader) => Library[shader.name] = shader;

    /// <summary>Parses a ".glsl" file of both stages; the message names the file when a stage is missing.</summary>
    public static Shader Parse(string source, string fileName)
    {
        var name = fileName;
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        System.Text.StringBuilder? current = null;
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#pragma shader ", StringComparison.Ordinal)) name = trimmed["#pragma shader ".Length..].Trim().Trim('"');
            else if (trimmed == "#pragma vertex") current = vertex;
            else if (trimmed == "#pragma fragment") current = fragment;
            else current?.Append(line).Append('\n');
        }
        if (vertex.Length == 0 || fragment.Length == 0)
            throw new InvalidDataException($"shader '{fileName}' needs both a \"#pragma vertex\" and a \"#pragma fragment\" section");
        return new Shader(name, vertex.ToString(), fragment.ToString());
    }

    [GeneratedRegex(@"uniform\s+vec4\s+BonePalette\s*\[\s*(\d+)\s*\]")]
    private static partial Regex PaletteRegex();

    [GeneratedRegex(@"#define\s+MAX_BONES\s+(\d+)")]
    private static partial Regex BoneDefineRegex();
}

public static class Colors
{
    public static System.Numerics.Vector4 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
