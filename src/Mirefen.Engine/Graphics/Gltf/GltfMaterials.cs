using System.Numerics;
using Mirefen.Engine.Gui;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Mirefen.Engine.Graphics.Gltf;

/// <summary>
/// A glTF material as an engine material on the built-in lit shader ("Mirefen/LitSurface" where it cuts out or
/// has maps; unlit for KHR_materials_unlit): base
/// colour factor and texture (with its transform), alpha mode and cut-off, double-sidedness, emission,
/// normal and occlusion maps. The shader samples every map at the main texture coordinates, so the mesh
/// reader puts the set the base colour names first (<see cref="BaseTexCoord"/>).
/// </summary>
internal static class GltfMaterials
{
    public static Material Create(GltfMaterial? source, string assetName)
    {
        var material = new Material(Shader.Find(source?.Unlit == true ? BuiltinShaders.UnlitName : BuiltinShaders.LitName))
        {
            name = source?.Name is { Length: > 0 } n ? n : source is null ? "Default" : $"material{source.LogicalIndex}",
        };
        if (source is null) return material;
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            material.color = ToRgba(baseColor.Color);
            material.mainTexture = GltfTextures.Get(baseColor.Texture, assetName);
            if (baseColor.TextureTransform is { } transform)
            {
                material.mainTextureOffset = transform.Offset;
                material.mainTextureScale = transform.Scale;
            }
        }
        material.alphaMode = source.Alpha switch { SharpGLTF.Schema2.AlphaMode.MASK => AlphaMode.Mask, SharpGLTF.Schema2.AlphaMode.BLEND => AlphaMode.Blend, _ => AlphaMode.Opaque };
        material.alphaCutoff = source.AlphaCutoff;
        material.renderQueue = Material.QueueOf(material.alphaMode);
        material.doubleSided = source.DoubleSided;
        if (source.FindChannel("Emissive") is { } emissive)
        {
            var c = emissive.Color;
            var strength = emissive.Parameters.FirstOrDefault(p => p.Name == "EmissiveStrength")?.Value is float s ? s : 1f;
            material.emissionColor = new Vector3(c.X, c.Y, c.Z) * strength;
            material.emissionMap = GltfTextures.Get(emissive.Texture, assetName);
            if (material.emissionMap is not null && material.emissionColor == Vector3.Zero) material.emissionColor = Vector3.One;
        }
        if (source.FindChannel("Normal") is { Texture: not null } normal)
        {
            material.normalMap = GltfTextures.Get(normal.Texture, assetName);
            material.normalScale = normal.Parameters.FirstOrDefault(p => p.Name == "NormalScale")?.Value is float s ? s : 1f;
        }
        if (source.FindChannel("Occlusion") is { Texture: not null } occlusion)
        {
            material.occlusionMap = GltfTextures.Get(occlusion.Texture, assetName);
            material.occlusionStrength = occlusion.Parameters.FirstOrDefault(p => p.Name == "OcclusionStrength")?.Value is float s ? s : 1f;
        }
        // Only materials that cut out or carry maps pay for the full surface shader (its discard costs the early depth test).
        if (source.Unlit != true && (material.alphaMode == AlphaMode.Mask || material.normalMap is not null || material.occlusionMap is not null || material.emissionMap is not null))
            material.shader = Shader.Find(BuiltinShaders.LitSurfaceName);
        return material;
    }

    /// <summary>The texture coordinate set (0 or 1) the base colour texture reads.</summary>
    public static int BaseTexCoord(GltfMaterial? source) =>
        source?.FindChannel("BaseColor") is { Texture: not null } c ? Math.Clamp(c.TextureCoordinate, 0, 1) : 0;

    private static Rgba ToRgba(Vector4 f) =>
        new(ToByte(f.X), ToByte(f.Y), ToByte(f.Z), ToByte(f.W));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
