using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.Graphics;

/// <summary>Up to four bones that move one vertex, with their weights (summing to 1 when any).</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>
/// One morph target of a mesh: how far each vertex (and its normal) moves at weight 1. Empty normal
/// deltas leave the normals as they are.
/// </summary>
public sealed class BlendShape(string name, Vector3[] deltaVertices, Vector3[] deltaNormals)
{
    public string name { get; } = name;

    public Vector3[] deltaVertices { get; } = deltaVertices;

    public Vector3[] deltaNormals { get; } = deltaNormals;
}

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates (a second set for light maps),
/// optional vertex colours, and, for skinned meshes, bone weights and one bind pose per bone (the bone's
/// world-to-local matrix at rest, in the mesh's space); morph targets (<see cref="blendShapes"/>) that a
/// renderer's weights blend in. A backend keeps its own GPU copy and reuploads it when <see cref="version"/> moves.
/// </summary>
public sealed class Mesh : Asset
{
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public Vector2[] uv2 = [];
    public int[] triangles = [];
    public BoneWeight[] boneWeights = [];
    public Matrix4x4[] bindposes = [];

    /// <summary>Per-vertex colours multiplied into the material's (empty: white).</summary>
    public Rgba[] colors = [];

    /// <summary>Morph targets, each with one delta per vertex.</summary>
    public List<BlendShape> blendShapes { get; } = [];

    public int blendShapeCount => blendShapes.Count;

    public string GetBlendShapeName(int index) => blendShapes[index].name;

    /// <summary>The index of the named morph target, or −1.</summary>
    public int GetBlendShapeIndex(string shapeName) => blendShapes.FindIndex(b => b.name == shapeName);

    /// <summary>Moves on every <see cref="UploadMeshData"/>, so backends know their copy is stale.</summary>
    public int version { get; private set; }

    public int vertexCount => vertices.Length;

    public bool HasBoneWeights => boneWeights.Length == vertices.Length && vertices.Length > 0;

    /// <summary>The axis-aligned box around the vertices.</summary>
    public (Vector3 Min, Vector3 Max) bounds
    {
        get
        {
            if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }

    private int _sphereVersion = -1;
    private int _sphereLength = -1;
    private Vector4 _sphere;

    /// <summary>A sphere around the vertices: centre (x, y, z) and radius (w), worked out once per version.</summary>
    internal Vector4 BoundingSphere()
    {
        if (_sphereVersion == version && _sphereLength == vertices.Length) return _sphere;
        var (min, max) = bounds;
        _sphere = new Vector4((min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);
        _sphereVersion = version;
        _sphereLength = vertices.Length;
        return _sphere;
    }

    /// <summary>Says the arrays changed (backends reupload).</summary>
    public void UploadMeshData() => version++;

    private int _checkedVersion = -1;
    private int _checkedLength = -1;
    private string? _problem;

    /// <summary>Checks the arrays agree; the message names the mesh and what is wrong, or null when it is sound.</summary>
    public string? Validate()
    {
        // Checked once per version: a renderer asks every frame.
        if (_checkedVersion == version && _checkedLength == vertices.Length + triangles.Length + boneWeights.Length) return _problem;
        _problem = Check();
        _checkedVersion = version;
        _checkedLength = vertices.Length + triangles.Length + boneWeights.Length;
        return _problem;
    }

    private string? Check()
    {
        var n = vertices.Length;
        if (n == 0) return $"mesh '{name}' has no vertices";
        if (triangles.Length % 3 != 0) return $"mesh '{name}' has {triangles.Length} triangle indices, not a multiple of 3";
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)n) return $"mesh '{name}' has a triangle index {index} outside its {n} vertices";
        }
        if (normals.Length != 0 && normals.Length != n) return $"mesh '{name}' has {normals.Length} normals for {n} vertices";
        if (uv.Length != 0 && uv.Length != n) return $"mesh '{name}' has {uv.Length} texture coordinates for {n} vertices";
        if (colors.Length != 0 && colors.Length != n) return $"mesh '{name}' has {colors.Length} colours for {n} vertices";
        foreach (var shape in blendShapes)
        {
            if (shape.deltaVertices.Length != n || (shape.deltaNormals.Length != 0 && shape.deltaNormals.Length != n))
                return $"mesh '{name}' has morph target '{shape.name}' with {shape.deltaVertices.Length} deltas for {n} vertices";
        }
        if (boneWeights.Length != 0)
        {
            if (boneWeights.Length != n) return $"mesh '{name}' has {boneWeights.Length} bone weights for {n} vertices";
            foreach (var w in boneWeights)
            {
                var top = Math.Max(Math.Max(w.boneIndex0, w.boneIndex1), Math.Max(w.boneIndex2, w.boneIndex3));
                if (top >= bindposes.Length || Math.Min(Math.Min(w.boneIndex0, w.boneIndex1), Math.Min(w.boneIndex2, w.boneIndex3)) < 0)
                    return $"mesh '{name}' names bone {top} but has {bindposes.Length} bind poses";
            }
        }
        return null;
    }

    /// <summary>Computes smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[vertices.Length];
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        }
        for (var i = 0; i < sums.Length; i++) sums[i] = sums[i].LengthSquared() > 0 ? Vector3.Normalize(sums[i]) : Vector3.UnitY;
        normals = sums;
        UploadMeshData();
    }
}
