using System.Numerics;
using System.Runtime.Intrinsics;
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
    private readonly MorphedMesh _morphed = new();

    public Mesh? sharedMesh { get; set; }

    /// <summary>The bone objects, in the order the mesh's bone indices and bind poses use.</summary>
    public SceneObject[] bones { get; set; } = [];

    public SceneObject? rootBone { get; set; }

    public override Mesh? DrawnMesh => sharedMesh;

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
    public void ComputeBoneMatrices(Matrix4x4[] into) => ComputeBoneMatrices(into, sceneObject.worldToLocalMatrix);

    private void ComputeBoneMatrices(Matrix4x4[] into, in Matrix4x4 toSpace)
    {
        var mesh = sharedMesh!;
        var count = mesh.bindposes.Length;
        var parents = BoneParents();
        if (_boneWorld.Length < bones.Length) _boneWorld = new Matrix4x4[bones.Length];
        // A bone whose parent came before it in the list builds on the parent's world matrix instead of
        // walking the whole chain up to the root again.
        for (var i = 0; i < bones.Length; i++)
        {
            var parent = parents[i];
            _boneWorld[i] = parent >= 0 ? bones[i].localMatrix * _boneWorld[parent] : bones[i].localToWorldMatrix;
        }
        for (var i = 0; i < count; i++) into[i] = mesh.bindposes[i] * _boneWorld[i] * toSpace;
    }

    private Matrix4x4[] _boneWorld = [];
    private SceneObject[]? _parentsOf;
    private int[] _parents = [];
    private readonly List<SceneObject?> _parentsSeen = [];

    /// <summary>For each bone, the index of its parent when that is an earlier bone, else -1 (worked out again when the bones or their parents change).</summary>
    private int[] BoneParents()
    {
        var changed = !ReferenceEquals(_parentsOf, bones) || _parentsSeen.Count != bones.Length;
        for (var i = 0; !changed && i < bones.Length; i++) changed = !ReferenceEquals(_parentsSeen[i], bones[i].parent);
        if (!changed) return _parents;
        _parentsOf = bones;
        _parents = new int[bones.Length];
        _parentsSeen.Clear();
        for (var i = 0; i < bones.Length; i++)
        {
            var parent = bones[i].parent;
            _parentsSeen.Add(parent);
            _parents[i] = parent is null ? -1 : Array.IndexOf(bones, parent, 0, i);
        }
        return _parents;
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

    /// <summary>The shared mesh with this renderer's morph weights blended in (the shared mesh itself while they are all 0).</summary>
    public Mesh? MorphedSharedMesh() => sharedMesh is { } mesh ? _morphed.For(mesh, BlendShapeWeights, blendShapeVersion) : null;

    /// <summary>Skins the mesh in its current pose into <paramref name="target"/> (arrays reused when they fit).</summary>
    public void BakeMesh(Mesh target) => Bake(target, sceneObject.worldToLocalMatrix);

    /// <summary>Skins the current pose into <paramref name="target"/>, in the space <paramref name="toSpace"/> brings the world into.</summary>
    private void Bake(Mesh target, in Matrix4x4 toSpace)
    {
        BeginBake(target, toSpace);
        SkinVertices();
    }

    private Matrix4x4 _bakeSpace;
    private Mesh? _bakeSource;
    private Mesh? _bakeTarget;
    private int _bakeWeights;

    /// <summary>
    /// The part of a bake that reads the loop and may change the renderer's caches (morphs, the quality
    /// level), on the loop's thread; <see cref="SkinVertices"/> then works out the bone matrices and does
    /// the vertex loop, on any thread.
    /// </summary>
    private void BeginBake(Mesh target, in Matrix4x4 toSpace)
    {
        // Morph targets first, in the bind pose; then the bones bend the blended shape.
        var mesh = _morphed.For(sharedMesh!, BlendShapeWeights, blendShapeVersion);
        var n = mesh.vertices.Length;
        if (_boneMatrices.Length < mesh.bindposes.Length) _boneMatrices = new Matrix4x4[mesh.bindposes.Length];
        _bakeSpace = toSpace;
        if (target.vertices.Length != n) target.vertices = new Vector3[n];
        if (target.normals.Length != mesh.normals.Length) target.normals = new Vector3[mesh.normals.Length];
        target.uv = mesh.uv;
        target.uv2 = mesh.uv2;
        target.colors = mesh.colors;
        target.triangles = mesh.triangles;
        // The quality level's bones per vertex bound the CPU path as they bound the GPU's.
        _bakeWeights = Math.Min(quality, Math.Max(1, QualitySettings.blendWeights));
        _bakeSource = mesh;
        _bakeTarget = target;
    }

    /// <summary>
    /// The bone matrices and the vertex loop of the bake begun last: reads the bones' places (nothing in
    /// the scene moves meanwhile) and writes only this renderer's own arrays.
    /// </summary>
    internal void SkinVertices()
    {
        if (_bakeTarget is not { } target || _bakeSource is not { } mesh) return;
        ComputeBoneMatrices(_boneMatrices, _bakeSpace);
        Skinning.Skin(mesh.vertices, mesh.normals, mesh.boneWeights, _boneMatrices, _bakeWeights, target.vertices, target.normals);
        target.UploadMeshData();
        // Worked out here, side by side with the other renderers', rather than when the view is culled.
        target.BoundingSphere();
        _bakeTarget = null;
        _bakeSource = null;
    }

    /// <summary>
    /// Begins this frame's bake for drawing, when it is drawn in the world and not baked yet; true when
    /// <see cref="SkinVertices"/> is then due (the scene runs many renderers' vertex loops side by side).
    /// </summary>
    internal bool BeginDrawBake()
    {
        if (SkinError() is not null) return false;
        if (!DrawsInWorld(sceneObject.localToWorldMatrix)) return false;
        var frame = Time.GameTime.frameCount;
        if (_inWorld is not null && _inWorldFrame == frame) return false;
        _inWorldFrame = frame;
        BeginBake(_inWorld ??= new Mesh { name = sharedMesh!.name + " (Skinned, world)" }, Matrix4x4.Identity);
        return true;
    }

    internal override Mesh? DrawMesh(out Matrix4x4 world, out bool inWorld)
    {
        world = sceneObject.localToWorldMatrix;
        inWorld = false;
        if (SkinError() is { } error)
        {
            ReportOnce(error);
            return null;
        }
        if (!DrawsInWorld(world)) return BakedMesh();
        inWorld = true;
        // Begun (and perhaps skinned on a worker) before the draw list was made, or done here.
        if (BeginDrawBake()) SkinVertices();
        return _inWorld;
    }

    private Mesh? _inWorld;
    private int _inWorldFrame = -1;

    /// <summary>
    /// Under a uniform scale the bones place the vertices in the world directly: the drawing then needs no
    /// matrix of its own and copies of the figure can be drawn together. A squashed object keeps its own
    /// matrix, so its normals are bent by the inverse transpose as any mesh's are.
    /// </summary>
    private bool DrawsInWorld(in Matrix4x4 world) => IsUniformlyScaled(world) && !PlacedByShader();

    /// <summary>A shader that places its vertices itself expects them in the object's space.</summary>
    private bool PlacedByShader()
    {
        foreach (var material in sharedMaterials)
        {
            if (material?.shader is { placesItself: true }) return true;
        }
        return false;
    }

    private static bool IsUniformlyScaled(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float xx = x.LengthSquared(), yy = y.LengthSquared(), zz = z.LengthSquared();
        var tolerance = 1e-4f * xx;
        return xx > 0 && MathF.Abs(xx - yy) <= tolerance && MathF.Abs(xx - zz) <= tolerance
               && MathF.Abs(Vector3.Dot(x, y)) <= tolerance && MathF.Abs(Vector3.Dot(y, z)) <= tolerance && MathF.Abs(Vector3.Dot(x, z)) <= tolerance
               && m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1;
    }
}

/// <summary>
/// The vertex loop of CPU skinning, shared by renderers and benchmarks. Each bone matrix is held as two
/// 256-bit halves (rows 1–2 and rows 3–4, row-vector form), so blending up to four bones is two fused
/// multiply-adds per bone and moving a point is x·row1 + y·row2 + z·row3 + row4 in two wide operations;
/// where 256-bit vectors are not hardware-accelerated the plain matrix loop runs instead.
/// </summary>
public static class Skinning
{
    [ThreadStatic] private static Vector256<float>[]? _rows;

    public static void Skin(Vector3[] positions, Vector3[] normals, BoneWeight[] weights, Matrix4x4[] bones, int maxWeights,
        Vector3[] outPositions, Vector3[] outNormals)
    {
        if (Vector256.IsHardwareAccelerated) SkinWide(positions, normals, weights, bones, maxWeights, outPositions, outNormals);
        else SkinPlain(positions, normals, weights, bones, maxWeights, outPositions, outNormals);
    }

    private static void SkinWide(Vector3[] positions, Vector3[] normals, BoneWeight[] weights, Matrix4x4[] bones, int maxWeights,
        Vector3[] outPositions, Vector3[] outNormals)
    {
        var rows = _rows is { } r && r.Length >= bones.Length * 2 ? r : _rows = new Vector256<float>[Math.Max(64, bones.Length) * 2];
        for (var b = 0; b < bones.Length; b++)
        {
            ref readonly var m = ref bones[b];
            rows[2 * b] = Vector256.Create(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24);
            rows[2 * b + 1] = Vector256.Create(m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
        }
        var hasNormals = normals.Length == positions.Length;
        var zeroW = Vector256.Create(1f, 1f, 1f, 1f, 0f, 0f, 0f, 0f);
        for (var v = 0; v < positions.Length; v++)
        {
            ref readonly var w = ref weights[v];
            Vector256<float> top, bottom;
            var i0 = 2 * w.boneIndex0;
            if (maxWeights <= 1 || w.weight1 <= 0)
            {
                top = rows[i0];
                bottom = rows[i0 + 1];
            }
            else
            {
                var total = w.weight0 + w.weight1;
                var w0 = Vector256.Create(w.weight0);
                var w1 = Vector256.Create(w.weight1);
                var i1 = 2 * w.boneIndex1;
                top = rows[i0] * w0 + rows[i1] * w1;
                bottom = rows[i0 + 1] * w0 + rows[i1 + 1] * w1;
                if (maxWeights > 2 && w.weight2 > 0)
                {
                    var w2 = Vector256.Create(w.weight2);
                    var i2 = 2 * w.boneIndex2;
                    top += rows[i2] * w2;
                    bottom += rows[i2 + 1] * w2;
                    total += w.weight2;
                    if (maxWeights > 3 && w.weight3 > 0)
                    {
                        var w3 = Vector256.Create(w.weight3);
                        var i3 = 2 * w.boneIndex3;
                        top += rows[i3] * w3;
                        bottom += rows[i3 + 1] * w3;
                        total += w.weight3;
                    }
                }
                // Dropped weights (a low quality level) leave the rest to sum to one again.
                if (total > 0 && MathF.Abs(total - 1) > 1e-4f)
                {
                    var scale = Vector256.Create(1 / total);
                    top *= scale;
                    bottom *= scale;
                }
            }
            var p = positions[v];
            var sum = top * Vector256.Create(Vector128.Create(p.X), Vector128.Create(p.Y))
                      + bottom * Vector256.Create(Vector128.Create(p.Z), Vector128.Create(1f));
            outPositions[v] = (sum.GetLower() + sum.GetUpper()).AsVector3();
            if (hasNormals)
            {
                var n = normals[v];
                var ns = top * Vector256.Create(Vector128.Create(n.X), Vector128.Create(n.Y))
                         + bottom * zeroW * Vector256.Create(n.Z);
                var moved = (ns.GetLower() + ns.GetUpper()).AsVector3();
                var length = moved.Length();
                outNormals[v] = length > 1e-6f ? moved / length : n;
            }
        }
    }

    private static void SkinPlain(Vector3[] positions, Vector3[] normals, BoneWeight[] weights, Matrix4x4[] bones, int maxWeights,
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
        return total > 0 && MathF.Abs(total - 1) > 1e-4f ? m * (1 / total) : m;
    }
}
