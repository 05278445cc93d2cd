using System.Numerics;
using Mirefen.Engine.Core;

namespace Mirefen.Engine.Graphics;

/// <summary>
/// Draws a mesh bent by bones: every frame each vertex is moved by up to four bone matrices (bind pose,
/// then the bone's place now, brought into this object's space), on the CPU. A mesh without bone weights,
/// or one naming more bones than <see cref="bones"/> holds, is drawn unbent with the error material.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _skinned;
    private Matrix4x4[] _boneMatrices = [];
    private int _skinnedFrame = -1;

    public Mesh? sharedMesh { get; set; }

    /// <summary>The bone objects, in the order the mesh's bone indices and bind poses use.</summary>
    public SceneObject[] bones { get; set; } = [];

    public SceneObject? rootBone { get; set; }

    /// <summary>At most this many weights per vertex are applied (quality levels lower it).</summary>
    public int quality { get; set; } = 4;

    /// <summary>Why the mesh cannot be skinned, or null.</summary>
    public string? SkinError()
    {
        if (sharedMesh is not { } mesh) return $"skinned renderer on '{name}' has no mesh";
        if (!mesh.HasBoneWeights) return $"mesh '{mesh.name}' on skinned renderer '{name}' has no bone weights";
        if (mesh.bindposes.Length > bones.Length) return $"mesh '{mesh.name}' needs {mesh.bindposes.Length} bones but skinned renderer '{name}' has {bones.Length}";
        foreach (var bone in bones)
        {
            if (bone is null) return $"skinned renderer '{name}' has a missing bone";
        }
        return null;
    }

    /// <summary>
    /// The bone matrices of the current pose in this object's space (row vectors), into
    /// <paramref name="into"/>, which must hold one per bind pose.
    /// </summary>
    public void ComputeBoneMatrices(Matrix4x4[] into)
    {
        var mesh = sharedMesh!;
        var toLocal = sceneObject.worldToLocalMatrix;
        for (var i = 0; i < mesh.bindposes.Length; i++) into[i] = mesh.bindposes[i] * bones[i].localToWorldMatrix * toLocal;
    }

    /// <summary>The mesh after CPU skinning for this frame (skinned once per frame on first ask).</summary>
    public Mesh? BakedMesh()
    {
        if (SkinError() is not null) return null;
        var frame = Time.GameTime.frameCount;
        if (_skinned is not null && _skinnedFrame == frame) return _skinned;
        _skinnedFrame = frame;
        BakeMesh(_skinned ??= new Mesh { name = sharedMesh!.name + " (Skinned)" });
        return _skinned;
    }

    /// <summary>Skins the mesh in its current pose into <paramref name="target"/> (arrays reused when they fit).</summary>
    public void BakeMesh(Mesh target)
    {
        var mesh = sharedMesh!;
        var n = mesh.vertices.Length;
        if (_boneMatrices.Length < mesh.bindposes.Length) _boneMatrices = new Matrix4x4[mesh.bindposes.Length];
        ComputeBoneMatrices(_boneMatrices);
        if (target.vertices.Length != n) target.vertices = new Vector3[n];
        if (target.normals.Length != mesh.normals.Length) target.normals = new Vector3[mesh.normals.Length];
        target.uv = mesh.uv;
        target.uv2 = mesh.uv2;
        target.triangles = mesh.triangles;
        Skinning.Skin(mesh.vertices, mesh.normals, mesh.boneWeights, _boneMatrices, quality, target.vertices, target.normals);
        target.UploadMeshData();
    }

    internal override Mesh? DrawMesh(out Matrix4x4 world)
    {
        world = sceneObject.localToWorldMatrix;
        if (SkinError() is { } error)
        {
            ReportOnce(error);
            return null;
        }
        return BakedMesh();
    }
}

/// <summary>The vertex loop of CPU skinning, shared by renderers and benchmarks.</summary>
public static class Skinning
{
    public static void Skin(Vector3[] positions, Vector3[] normals, BoneWeight[] weights, Matrix4x4[] bones, int maxWeights,
        Vector3[] outPositions, Vector3[] outNormals)
    {
        var hasNormals = normals.Length == positions.Length;
        for (var v = 0; v < positions.Length; v++)
        {
            var w = weights[v];
            var p = positions[v];
            var m = Blend(bones, w, maxWeights);
            outPositions[v] = Vector3.Transform(p, m);
            if (hasNormals)
            {
                var n = Vector3.TransformNormal(normals[v], m);
                var length = n.Length();
                outNormals[v] = length > 1e-6f ? n / length : normals[v];
            }
        }
    }

    private static Matrix4x4 Blend(Matrix4x4[] bones, in BoneWeight w, int maxWeights)
    {
        if (maxWeights <= 1 || w.weight1 <= 0) return bones[w.boneIndex0];
        var total = w.weight0 + w.weight1;
        var m = bones[w.boneIndex0] * w.weight0 + bones[w.boneIndex1] * w.weight1;
        if (maxWeights > 2 && w.weight2 > 0)
        {
            m += bones[w.boneIndex2] * w.weight2;
            total += w.weight2;
            if (maxWeights > 3 && w.weight3 > 0)
            {
                m += bones[w.boneIndex3] * w.weight3;
                total += w.weight3;
            }
        }
        // Dropped weights (a low quality level) leave the rest to sum to one again.
        return total > 0 && MathF.Abs(total - 1) > 1e-4f ? m * (1 / total) : m;
    }
}
