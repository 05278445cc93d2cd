using System.Numerics;
using System.Runtime.InteropServices;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Gui;
using Raylib_cs;
using EngineMesh = Mirefen.Engine.Graphics.Mesh;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// Draws of small meshes with one material, one after another in the list, go as one draw: their vertices
/// are placed in the world here and written into one buffer, which is sent in one piece and drawn once.
/// A software rasteriser pays for every draw call and every buffer update it is given (state checked, the
/// vertex stage set up again, a buffer mapped), so a crowd of a thousand small figures drawn this way costs
/// far less than a thousand draws, and the picture is the same: the vertices land where the vertex stage
/// would have put them, the normals turned as the shader would have turned them. The texture coordinates,
/// colours and triangles are sent again only when the run's meshes change.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Meshes of at most this many vertices are drawn together (bigger ones gain little and cost a copy).</summary>
    internal const int BatchMeshVertices = 1024;

    /// <summary>One batch's vertices: its triangles are numbered with 16 bits.</summary>
    private const int BatchVertices = 65535;

    private readonly List<Batch> _batches = [];
    private int _batchesUsed;

    /// <summary>One run's buffers, kept from frame to frame, and which meshes they were last filled from.</summary>
    private sealed class Batch
    {
        public Raylib_cs.Mesh Mesh;
        public bool Built;
        public int Capacity;
        public int IndexCapacity;
        public bool HasColors;
        public readonly List<Segment> Segments = [];
        public int LastFrame;
    }

    /// <summary>What a part of a batch was filled from: while these stay, only positions and normals change.</summary>
    private readonly record struct Segment(EngineMesh Mesh, int VertexCount, Vector2[] Uv, Vector2[] Uv2, Rgba[] Colors, int[] Triangles, bool HasNormals);

    /// <summary>
    /// How many draws from <paramref name="start"/> on go as one batch: the same usable material, not
    /// skinned in the vertex stage and not blended, no light map, the same ambient light, a property block
    /// that holds nothing or (for a shader that places itself) only its placing matrix, small meshes with
    /// the same attributes, at most <see cref="BatchVertices"/> vertices in all. Below 2 there is no batch.
    /// </summary>
    private int BatchRun(IReadOnlyList<SceneDraw> draws, int start)
    {
        var first = draws[start];
        if (!Batchable(first)) return 0;
        var vertices = first.Mesh.vertexCount;
        var colors = first.Mesh.colors.Length == vertices;
        var end = start + 1;
        while (end < draws.Count)
        {
            var next = draws[end];
            if (!ReferenceEquals(next.Material, first.Material) || !Batchable(next)) break;
            var n = next.Mesh.vertexCount;
            if (vertices + n > BatchVertices || (next.Mesh.colors.Length == n) != colors) break;
            if (!next.Renderer.Ambient.AsSpan().SequenceEqual(first.Renderer.Ambient)) break;
            vertices += n;
            end++;
        }
        return end - start;
    }

    private bool Batchable(in SceneDraw draw)
    {
        if (draw.IsError || draw.Material is not { shader: { error: null, maximumBones: 0 } shader } material) return false;
        if (material.alphaMode == AlphaMode.Blend || draw.Mesh.vertexCount > BatchMeshVertices || draw.Mesh.vertexCount == 0) return false;
        var renderer = draw.Renderer;
        if ((uint)renderer.lightmapIndex < (uint)LightmapSettings.lightmaps.Length) return false;
        var block = renderer.Block.properties;
        return shader.placesItself
            ? block.Count == 1 && block[0].id == WorldTransformId && block[0].kind == ShaderPropertyKind.Matrix
            : block.Count == 0;
    }

    /// <summary>Where a draw's vertices go and how its normals turn (row vectors), as its shader would do it.</summary>
    private static (Matrix4x4 Place, Matrix4x4 Turn, bool Moves) Placement(in SceneDraw draw)
    {
        if (draw.Material.shader!.placesItself)
        {
            // The placed shaders turn normals by the placing matrix itself.
            var m = draw.Renderer.Block.properties[0].matrix;
            return (m, m, !m.IsIdentity);
        }
        if (draw.MeshInWorld) return (Matrix4x4.Identity, Matrix4x4.Identity, false);
        var world = draw.World;
        if (world.IsIdentity) return (world, world, false);
        // The lit shaders turn normals by the inverse transpose of the model matrix.
        return (world, Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world, true);
    }

    /// <summary>Fills the next batch from draws[start .. start + count) and returns it ready to draw.</summary>
    private Raylib_cs.Mesh FillBatch(IReadOnlyList<SceneDraw> draws, int start, int count)
    {
        if (_batchesUsed == _batches.Count) _batches.Add(new Batch());
        var batch = _batches[_batchesUsed++];
        batch.LastFrame = _frame;
        var vertices = 0;
        var indices = 0;
        var same = batch.Built && batch.Segments.Count == count;
        for (var k = 0; k < count; k++)
        {
            var mesh = draws[start + k].Mesh;
            vertices += mesh.vertexCount;
            indices += mesh.triangles.Length;
            if (same && batch.Segments[k] != SegmentOf(mesh)) same = false;
        }
        var colors = draws[start].Mesh.colors.Length == draws[start].Mesh.vertexCount;
        if (!same)
        {
            if (!batch.Built || batch.Capacity < vertices || batch.IndexCapacity < indices || batch.HasColors != colors) Rebuild(batch, vertices, indices, colors);
            batch.Segments.Clear();
            for (var k = 0; k < count; k++) batch.Segments.Add(SegmentOf(draws[start + k].Mesh));
        }
        var m = batch.Mesh;
        var positions = new Span<Vector3>(m.Vertices, batch.Capacity);
        var normals = new Span<Vector3>(m.Normals, batch.Capacity);
        var at = 0;
        var firstIndex = 0;
        for (var k = 0; k < count; k++)
        {
            var draw = draws[start + k];
            var mesh = draw.Mesh;
            var n = mesh.vertexCount;
            var (place, turn, moves) = Placement(draw);
            var hasNormals = mesh.normals.Length == n;
            if (!moves)
            {
                mesh.vertices.CopyTo(positions[at..]);
                if (hasNormals) mesh.normals.CopyTo(normals[at..]);
                else normals.Slice(at, n).Fill(Vector3.UnitY);
            }
            else
            {
                Place(mesh.vertices, place, positions.Slice(at, n));
                if (hasNormals) Turn(mesh.normals, turn, normals.Slice(at, n));
                else normals.Slice(at, n).Fill(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, turn)));
            }
            if (!same) WriteStatic(batch, mesh, at, firstIndex);
            at += n;
            firstIndex += mesh.triangles.Length;
        }
        RaylibApi.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexVertices, m.Vertices, vertices * 12, 0);
        RaylibApi.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexNormals, m.Normals, vertices * 12, 0);
        if (!same)
        {
            RaylibApi.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexTexCoords, m.TexCoords, vertices * 8, 0);
            RaylibApi.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexTexCoords2, m.TexCoords2, vertices * 8, 0);
            if (colors) RaylibApi.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexColors, m.Colors, vertices * 4, 0);
            // The triangles' buffer belongs to the batch's vertex array: bound with it while it is written.
            Rlgl.EnableVertexArray(m.VaoId);
            Rlgl.UpdateVertexBufferElements(m.VboId[Raylib_cs.Mesh.VboIdIndexIndices], m.Indices, indices * 2, 0);
            Rlgl.DisableVertexArray();
        }
        // Only this frame's triangles are drawn; the buffers may be larger.
        m.TriangleCount = indices / 3;
        m.VertexCount = vertices;
        return m;
    }

    private static Segment SegmentOf(EngineMesh mesh) =>
        new(mesh, mesh.vertexCount, mesh.uv, mesh.uv2, mesh.colors, mesh.triangles, mesh.normals.Length == mesh.vertexCount);

    /// <summary>The attributes that stay while the run's meshes stay: texture coordinates, colours, triangles.</summary>
    private static void WriteStatic(Batch batch, EngineMesh mesh, int at, int firstIndex)
    {
        var m = batch.Mesh;
        var n = mesh.vertexCount;
        var uv = new Span<Vector2>(m.TexCoords, batch.Capacity).Slice(at, n);
        if (mesh.uv.Length == n) mesh.uv.CopyTo(uv);
        else uv.Clear();
        var uv2 = new Span<Vector2>(m.TexCoords2, batch.Capacity).Slice(at, n);
        if (mesh.uv2.Length == n) mesh.uv2.CopyTo(uv2);
        else if (mesh.uv.Length == n) mesh.uv.CopyTo(uv2);
        else uv2.Clear();
        if (batch.HasColors)
        {
            var colors = new Span<Rgba>(m.Colors, batch.Capacity).Slice(at, n);
            mesh.colors.CopyTo(colors);
        }
        var indices = new Span<ushort>(m.Indices, batch.IndexCapacity);
        var triangles = mesh.triangles;
        for (var t = 0; t < triangles.Length; t++) indices[firstIndex + t] = (ushort)(triangles[t] + at);
    }

    /// <summary>New buffers for a batch, with room to spare so that a growing crowd does not rebuild every frame.</summary>
    private static void Rebuild(Batch batch, int vertices, int indices, bool colors)
    {
        if (batch.Built) RaylibApi.UnloadMesh(batch.Mesh);
        var capacity = Math.Min(BatchVertices, Math.Max(vertices, vertices + vertices / 4));
        var indexCapacity = Math.Max(indices, indices + indices / 4);
        var m = new Raylib_cs.Mesh(capacity, indexCapacity / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.TexCoords2 = (float*)NativeMemory.AllocZeroed((nuint)(capacity * 8));
        if (colors) m.AllocColors();
        m.Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(indexCapacity / 3 * 3 * 2));
        RaylibApi.UploadMesh(ref m, true);
        batch.Mesh = m;
        batch.Built = true;
        batch.Capacity = capacity;
        batch.IndexCapacity = indexCapacity / 3 * 3;
        batch.HasColors = colors;
    }

    /// <summary>p × place for every point (row vectors), two points' rows at a time where wide vectors run.</summary>
    private static void Place(Vector3[] points, in Matrix4x4 place, Span<Vector3> into)
    {
        for (var i = 0; i < points.Length; i++) into[i] = Vector3.Transform(points[i], place);
    }

    private static void Turn(Vector3[] normals, in Matrix4x4 turn, Span<Vector3> into)
    {
        for (var i = 0; i < normals.Length; i++) into[i] = Vector3.TransformNormal(normals[i], turn);
    }

    /// <summary>Batches not drawn for a while give their buffers back.</summary>
    private void ReleaseIdleBatches()
    {
        for (var i = _batches.Count - 1; i >= _batchesUsed; i--)
        {
            var batch = _batches[i];
            if (_frame - batch.LastFrame < 120) continue;
            if (batch.Built) RaylibApi.UnloadMesh(batch.Mesh);
            _batches.RemoveAt(i);
        }
    }

    private void DisposeBatches()
    {
        foreach (var batch in _batches)
        {
            if (batch.Built) RaylibApi.UnloadMesh(batch.Mesh);
        }
        _batches.Clear();
    }
}
