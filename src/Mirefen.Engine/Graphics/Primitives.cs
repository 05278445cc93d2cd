/*
 * Builds the cube, sphere, plane and quad meshes in code and caches one instance of each per type.
 * Callers enter through Get, which builds a shape on its first request and afterwards returns the
 * cached one. Cube and Quad collect flat faces through Builder, while Grid and Sphere fill vertex
 * lists row by row and index them as a lattice. In each shape the edge cross product (b−a)×(c−a)
 * of a triangle points against the stored normals, so a new shape must keep that winding to match.
 */
using System.Numerics;

namespace Mirefen.Engine.Graphics;

/// <summary>The built-in meshes (one unit across, centred on the origin), made once and shared.</summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Plane,
    Quad,
}

public static class Primitives
{
    /// <summary>
    /// Guarded by locking on itself. The meshes are shared, so changing one's arrays changes it for
    /// every holder.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> Made = [];

    public static Mesh Get(PrimitiveType type)
    {
        // Held through building too, so two threads asking for the same type cannot each make a
        // mesh.
        lock (Made)
        {
            if (!Made.TryGetValue(type, out var mesh))
            {
                // The plane is 10 units across, in 1-unit cells. Values other than the first
                // three, even undefined ones, get a quad cached under their own key.
                mesh = type switch
                {
                    PrimitiveType.Cube => Cube(),
                    PrimitiveType.Sphere => Sphere(16, 24),
                    PrimitiveType.Plane => Grid(10, 10, 10),
                    _ => Quad(),
                };
                mesh.name = type.ToString();
                Made[type] = mesh;
            }
            return mesh;
        }
    }

    private static Mesh Cube()
    {
        var builder = new Builder();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product below is zero and the face
            // collapses to a line.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            builder.Face(n * 0.5f, u * 0.5f, v * 0.5f, n);
        }
        return builder.Build();
    }

    private static Mesh Quad()
    {
        var builder = new Builder();
        builder.Face(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, -Vector3.UnitZ);
        return builder.Build();
    }

    /// <summary>A flat grid on the XZ plane, facing up, <paramref name="size"/> across.</summary>
    private static Mesh Grid(int cellsX, int cellsZ, float size)
    {
        var mesh = new Mesh();
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var z = 0; z <= cellsZ; z++)
        {
            for (var x = 0; x <= cellsX; x++)
            {
                verts.Add(new Vector3((x / (float)cellsX - 0.5f) * size, 0, (z / (float)cellsZ - 0.5f) * size));
                uvs.Add(new Vector2(x / (float)cellsX, z / (float)cellsZ));
            }
        }
        var tris = new List<int>();
        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                // Rows hold cellsX + 1 vertices, one more than the cells. With 10 cells, the first
                // cell gives 0, 1, 11 and 1, 12, 11.
                var i = z * (cellsX + 1) + x;
                tris.AddRange([i, i + 1, i + cellsX + 1, i + 1, i + cellsX + 2, i + cellsX + 1]);
            }
        }
        mesh.vertices = [.. verts];
        mesh.uv = [.. uvs];
        mesh.triangles = [.. tris];
        mesh.normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return mesh;
    }

    private static Mesh Sphere(int rings, int segments)
    {
        var mesh = new Mesh();
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The last column repeats the first one's positions with u = 1 instead of 0, so the
            // texture doesn't run backwards across the seam.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
                uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        var tris = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = r * (segments + 1) + s;
                tris.AddRange([i, i + segments + 1, i + 1, i + 1, i + segments + 1, i + segments + 2]);
            }
        }
        mesh.vertices = [.. verts];
        mesh.uv = [.. uvs];
        mesh.triangles = [.. tris];
        // Centred on the origin with radius 0.5, so each position, never zero, gives its own
        // outward direction.
        mesh.normals = verts.Select(v => Vector3.Normalize(v)).ToArray();
        return mesh;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _t = [];

        /// <summary>A square centred on <paramref name="centre"/> spanning ±u and ±v, wound to face <paramref name="normal"/>.</summary>
        public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
        {
            // Each face adds its own four vertices, keeping normals flat at shared edges: a cube
            // has 24 vertices, not 8.
            var i = _v.Count;
            _v.AddRange([centre - u - v, centre + u - v, centre + u + v, centre - u + v]);
            _uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            _n.AddRange([normal, normal, normal, normal]);
            // Front faces run counter-clockwise seen from the front.
            if (Vector3.Dot(Vector3.Cross(u, v), normal) >= 0) _t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            else _t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        public Mesh Build() => new() { vertices = [.. _v], normals = [.. _n], uv = [.. _uv], triangles = [.. _t] };
    }
}
