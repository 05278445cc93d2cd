using System.Numerics;

namespace Mirefen.Engine.Graphics;

/// <summary>
/// A renderer's copy of a mesh with its morph targets blended in: worked out again only when the weights or
/// the source change; a mesh without morph targets, or with every weight 0, is drawn as it is.
/// </summary>
internal sealed class MorphedMesh
{
    private Mesh? _blended;
    private Mesh? _source;
    private int _sourceVersion = -1;
    private int _weightsVersion = -1;

    public Mesh For(Mesh source, ReadOnlySpan<float> weights, int weightsVersion)
    {
        if (source.blendShapeCount == 0 || !AnyWeight(weights)) return source;
        if (ReferenceEquals(_source, source) && _sourceVersion == source.version && _weightsVersion == weightsVersion && _blended is not null) return _blended;
        _blended ??= new Mesh();
        _blended.name = source.name + " (Morphed)";
        Blend(source, weights, _blended);
        _source = source;
        _sourceVersion = source.version;
        _weightsVersion = weightsVersion;
        return _blended;
    }

    private static bool AnyWeight(ReadOnlySpan<float> weights)
    {
        foreach (var w in weights)
        {
            if (w != 0) return true;
        }
        return false;
    }

    /// <summary>Writes source + Σ weight × delta into <paramref name="target"/> (arrays reused when they fit); other arrays are shared.</summary>
    public static void Blend(Mesh source, ReadOnlySpan<float> weights, Mesh target)
    {
        var n = source.vertexCount;
        if (target.vertices.Length != n) target.vertices = new Vector3[n];
        if (target.normals.Length != source.normals.Length) target.normals = new Vector3[source.normals.Length];
        source.vertices.CopyTo(target.vertices, 0);
        source.normals.CopyTo(target.normals, 0);
        var normalsMoved = false;
        for (var s = 0; s < source.blendShapeCount && s < weights.Length; s++)
        {
            var w = weights[s];
            if (w == 0) continue;
            var shape = source.blendShapes[s];
            AddScaled(target.vertices, shape.deltaVertices, w);
            if (shape.deltaNormals.Length == n && target.normals.Length == n)
            {
                AddScaled(target.normals, shape.deltaNormals, w);
                normalsMoved = true;
            }
        }
        if (normalsMoved)
        {
            for (var i = 0; i < target.normals.Length; i++) target.normals[i] = Vector3.Normalize(target.normals[i]);
        }
        target.uv = source.uv;
        target.uv2 = source.uv2;
        target.colors = source.colors;
        target.triangles = source.triangles;
        target.boneWeights = source.boneWeights;
        target.bindposes = source.bindposes;
        target.UploadMeshData();
    }

    /// <summary>into[i] += delta[i] × w, over the floats as one flat span (vectorised by the runtime).</summary>
    private static void AddScaled(Vector3[] into, Vector3[] delta, float w)
    {
        var a = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(into.AsSpan());
        var d = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(delta.AsSpan());
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var wv = new Vector<float>(w);
            var av = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector<float>>(a);
            var dv = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector<float>>(d);
            for (var k = 0; k < av.Length; k++) av[k] += dv[k] * wv;
            i = av.Length * Vector<float>.Count;
        }
        for (; i < a.Length; i++) a[i] += d[i] * w;
    }
}
