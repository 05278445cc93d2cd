using Mirefen.Engine.Assets;

namespace Mirefen.Engine.Graphics;

/// <summary>Installs the decoders of the asset kinds the 3-D scene defines: glTF models and GLSL shaders.</summary>
public static class GraphicsAssets
{
    public static void Register()
    {
        AssetDecoders.Register(AssetKind.Model, static (bytes, entryName, _) => GltfReader.Read(bytes, entryName));
        AssetDecoders.Register(AssetKind.Shader, static (bytes, _, assetName) =>
        {
            // A decoded shader joins the library, where materials find it by name.
            var shader = Shader.Parse(TextAsset.DecodeUtf8(bytes), assetName);
            Shader.Register(shader);
            return shader;
        });
    }
}
