using System.Numerics;
using Mirefen.Engine.Gui;
using SharpGLTF.Schema2;

namespace Mirefen.Engine.Graphics.Gltf;

/// <summary>
/// The primitives of a glTF mesh as engine meshes, one per primitive (each keeps its own material):
/// positions, normals, the texture coordinate sets (the one the material's base colour reads first),
/// vertex colours, bone weights and morph targets. Sparse accessors come out dense. Mirrored in X.
/// </summary>
internal static class GltfMeshes
{
    public static Mesh Read(SharpGLTF.Schema2.Mesh source, MeshPrimitive primitive, Skin? skin, string assetName, IReadOnlyList<string> targetNames)
    {
        var baseName = source.Name ?? $"mesh{source.LogicalIndex}";
        var name = source.Primitives.Count > 1 ? $"{baseName}.{primitive.LogicalIndex}" : baseName;
        if (primitive.DrawPrimitiveType is not (SharpGLTF.Schema2.PrimitiveType.TRIANGLES or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN))
            throw new InvalidDataException($"glTF '{assetName}': mesh '{name}' draws {primitive.DrawPrimitiveType}, not triangles");
        var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"glTF '{assetName}': mesh '{name}' has no positions");
        var n = positions.Count;
        var mesh = new Mesh { name = name, vertices = Mirrored(positions) };
        if (primitive.GetVertexAccessor("NORMAL") is { } normals && normals.Count == n) mesh.normals = Mirrored(normals.AsVector3Array());
        var set = GltfMaterials.BaseTexCoord(primitive.Material);
        var uv0 = primitive.GetVertexAccessor("TEXCOORD_0") is { } a0 && a0.Count == n ? a0.AsVector2Array().ToArray() : [];
        var uv1 = primitive.GetVertexAccessor("TEXCOORD_1") is { } a1 && a1.Count == n ? a1.AsVector2Array().ToArray() : [];
        (mesh.uv, mesh.uv2) = set == 1 && uv1.Length > 0 ? (uv1, uv0) : (uv0, uv1);
        if (primitive.GetVertexAccessor("COLOR_0") is { } colors && colors.Count == n)
        {
            var c = colors.AsColorArray(1f);
            mesh.colors = new Rgba[n];
            for (var i = 0; i < n; i++) mesh.colors[i] = new Rgba(ToByte(c[i].X), ToByte(c[i].Y), ToByte(c[i].Z), ToByte(c[i].W));
        }
        if (skin is not null && primitive.GetVertexAccessor("JOINTS_0") is { } joints && primitive.GetVertexAccessor("WEIGHTS_0") is { } w && joints.Count == n && w.Count == n)
        {
            var j = joints.AsVector4Array();
            var wt = w.AsVector4Array();
            mesh.boneWeights = new BoneWeight[n];
            for (var i = 0; i < n; i++)
            {
                mesh.boneWeights[i] = new BoneWeight
                {
                    boneIndex0 = (int)j[i].X, boneIndex1 = (int)j[i].Y, boneIndex2 = (int)j[i].Z, boneIndex3 = (int)j[i].W,
                    weight0 = wt[i].X, weight1 = wt[i].Y, weight2 = wt[i].Z, weight3 = wt[i].W,
                };
            }
        }
        var triangles = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices()) triangles.AddRange([a, b, c]);
        mesh.triangles = [.. triangles];
        for (var t = 0; t < primitive.MorphTargetsCount; t++)
        {
            var target = primitive.GetMorphTargetAccessors(t);
            var dp = target.TryGetValue("POSITION", out var p) && p.Count == n ? Mirrored(p.AsVector3Array()) : new Vector3[n];
            var dn = target.TryGetValue("NORMAL", out var d) && d.Count == n ? Mirrored(d.AsVector3Array()) : [];
            mesh.blendShapes.Add(new BlendShape(t < targetNames.Count ? targetNames[t] : $"target{t}", dp, dn));
        }
        if (mesh.normals.Length == 0) mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The morph target names exporters keep in the mesh's extras ("targetNames").</summary>
    public static IReadOnlyList<string> TargetNames(SharpGLTF.Schema2.Mesh source)
    {
        try
        {
            if (source.Extras is System.Text.Json.Nodes.JsonObject extras && extras["targetNames"] is System.Text.Json.Nodes.JsonArray names)
                return names.Select(x => x?.ToString() ?? "").ToList();
        }
        catch (InvalidOperationException)
        {
        }
        return [];
    }

    private static Vector3[] Mirrored(IList<Vector3> source)
    {
        var result = new Vector3[source.Count];
        for (var i = 0; i < result.Length; i++) result[i] = new Vector3(-source[i].X, source[i].Y, source[i].Z);
        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
