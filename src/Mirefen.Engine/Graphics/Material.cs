using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.Graphics;

/// <summary>How a material's alpha is used: ignored, as a cut-out below <see cref="Material.alphaCutoff"/>, or blended over what is behind.</summary>
public enum AlphaMode
{
    Opaque,
    Mask,
    Blend,
}

/// <summary>
/// A shader with its values: a colour, a main texture with its offset and scale, and named floats,
/// vectors, vector arrays, matrices and textures that reach the shader's uniforms of the same names.
/// A renderer's <see cref="Renderer.material"/> is its own copy; <see cref="Renderer.sharedMaterial"/> the shared one.
/// </summary>
public sealed class Material : Asset
{
    private static Material? _error;

    public Material(Shader? shader)
    {
        this.shader = shader;
        name = shader?.name ?? "";
    }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        renderQueue = source.renderQueue;
        alphaMode = source.alphaMode;
        alphaCutoff = source.alphaCutoff;
        doubleSided = source.doubleSided;
        emissionColor = source.emissionColor;
        emissionMap = source.emissionMap;
        normalMap = source.normalMap;
        normalScale = source.normalScale;
        occlusionMap = source.occlusionMap;
        occlusionStrength = source.occlusionStrength;
        values.CopyFrom(source.values);
    }

    /// <summary>The program; null draws as the error material.</summary>
    public Shader? shader { get; set; }

    public Rgba color { get; set; } = Rgba.White;

    public Texture2D? mainTexture { get; set; }

    public Vector2 mainTextureOffset { get; set; }

    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    /// <summary>Draw order among materials of one sorting layer and order (lower first).</summary>
    public int renderQueue { get; set; } = 2000;

    /// <summary>Opaque (the default), a cut-out, or blended (drawn after the opaque ones, farthest first, without writing depth).</summary>
    public AlphaMode alphaMode { get; set; }

    /// <summary>With <see cref="AlphaMode.Mask"/>, pixels whose alpha is below this are not drawn.</summary>
    public float alphaCutoff { get; set; } = 0.5f;

    /// <summary>Whether back faces are drawn too.</summary>
    public bool doubleSided { get; set; }

    /// <summary>Light the surface gives off itself (added after lighting; black: none), times <see cref="emissionMap"/> when set.</summary>
    public Vector3 emissionColor { get; set; }

    public Texture2D? emissionMap { get; set; }

    /// <summary>A tangent-space normal map at the main texture coordinates (per-pixel lighting where set).</summary>
    public Texture2D? normalMap { get; set; }

    public float normalScale { get; set; } = 1;

    /// <summary>Ambient occlusion in the red channel, at the main texture coordinates.</summary>
    public Texture2D? occlusionMap { get; set; }

    public float occlusionStrength { get; set; } = 1;

    /// <summary>The render queue an alpha mode sorts into by default: 2000 opaque, 2450 cut-out, 3000 blended.</summary>
    public static int QueueOf(AlphaMode mode) => mode switch { AlphaMode.Mask => 2450, AlphaMode.Blend => 3000, _ => 2000 };

    /// <summary>The named values of this material.</summary>
    public ShaderPropertySet values { get; } = new();

    /// <summary>The magenta material drawn in place of a mesh or shader that could not be used.</summary>
    public static Material error => _error ??= new Material(Shader.ErrorShader) { name = "Error" };

    public void SetFloat(string name, float value) => values.SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => values.SetVector(name, value);

    public void SetColor(string name, Rgba value)
    {
        if (name == "_Color" || name == "colDiffuse") color = value;
        else values.SetColor(name, value);
    }

    public void SetMatrix(string name, Matrix4x4 value) => values.SetMatrix(name, value);

    public void SetVectorArray(string name, Vector4[] array) => values.SetVectorArray(name, array);

    public void SetVectorArray(string name, List<Vector4> array) => values.SetVectorArray(name, array);

    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == "_MainTex" || name == "texture0") mainTexture = texture;
        else values.SetTexture(name, texture);
    }

    public float GetFloat(string name) => values.GetFloat(name);

    public Vector4 GetVector(string name) => values.GetVector(name);

    public Matrix4x4 GetMatrix(string name) => values.GetMatrix(name);

    public Vector4[] GetVectorArray(string name) => values.GetVectorArray(name);

    public bool HasProperty(string name) => values.HasProperty(name);

    /// <summary>Sets the main texture's offset whatever <paramref name="name"/> says: only the main texture has one.</summary>
    public void SetTextureOffset(string name, Vector2 offset) => mainTextureOffset = offset;

    /// <summary>Sets the main texture's scale whatever <paramref name="name"/> says: only the main texture has one.</summary>
    public void SetTextureScale(string name, Vector2 scale) => mainTextureScale = scale;
}
