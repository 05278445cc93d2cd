using Mirefen.Engine.Assets;

namespace Mirefen.Engine.Graphics.Gltf;

/// <summary>Installs the decoder of glTF models (.glb and .gltf entries).</summary>
public static class GltfAssets
{
    public static void Register() => AssetDecoders.Register(AssetKind.Model, static (bytes, entryName, _) => GltfReader.Read(bytes, entryName));
}
