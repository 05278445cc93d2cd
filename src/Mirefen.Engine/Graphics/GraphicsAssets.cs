using Mirefen.Engine.Assets;

namespace Mirefen.Engine.Graphics;

/// <summary>Installs the decoder of the shaders the 3-D scene defines (glTF models: <see cref="Gltf.GltfAssets"/>).</summary>
public static class GraphicsAssets
{
    public static void Register()
    {
        AssetDecoders.Register(AssetKind.Shader, static (bytes, _, assetName) =>
        {
            // A decoded shader joins the library, where materials find it by name.
            var shader = Shader.Parse(TextAsset.DecodeUtf8(bytes), assetName);
            Shader.Register(shader);
            return shader;
        });
    }
}
