using System.Numerics;
using Mirefen.Engine.Graphics;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// What a camera sees of the frame's draws: those on its layers whose bounding sphere reaches into its
/// view. A software vertex stage pays for every vertex it is given, in view or not, so a crowd that spills
/// past the window's edges costs only what shows.
/// </summary>
internal sealed partial class SceneRenderer
{
    private readonly List<SceneDraw> _seen = [];
    private readonly Vector4[] _planes = new Vector4[6];

    private List<SceneDraw> Seen(IReadOnlyList<SceneDraw> draws, Camera camera, Matrix4x4 viewProjection)
    {
        ViewPlanes(viewProjection, _planes);
        _seen.Clear();
        for (var i = 0; i < draws.Count; i++)
        {
            var draw = draws[i];
            if (camera.Sees(draw.Renderer) && !OutsideView(draw)) _seen.Add(draw);
        }
        return _seen;
    }

    /// <summary>The six planes of the view (row vectors: clip = p × M), each facing inwards, as (normal, distance).</summary>
    private static void ViewPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = w + x;
        planes[1] = w - x;
        planes[2] = w + y;
        planes[3] = w - y;
        planes[4] = w + z;
        planes[5] = w - z;
    }

    /// <summary>
    /// True when the draw's bounding sphere lies wholly outside one of the view's planes. Draws whose
    /// vertices the vertex stage moves by bones, or places by values the sphere does not know, are kept.
    /// </summary>
    private bool OutsideView(in SceneDraw draw)
    {
        var shader = draw.Material.shader;
        if (shader is { maximumBones: > 0 }) return false;
        Matrix4x4 place;
        if (draw.MeshInWorld) place = Matrix4x4.Identity;
        else if (shader is { placesItself: true } && !draw.IsError)
        {
            var block = draw.Renderer.Block.properties;
            if (block.Count != 1 || block[0].id != WorldTransformId || block[0].kind != ShaderPropertyKind.Matrix) return false;
            place = block[0].matrix;
        }
        else place = draw.World;
        var sphere = draw.Mesh.BoundingSphere();
        var centre = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), place);
        var scale = MathF.Sqrt(MathF.Max(MathF.Max(
            new Vector3(place.M11, place.M12, place.M13).LengthSquared(),
            new Vector3(place.M21, place.M22, place.M23).LengthSquared()),
            new Vector3(place.M31, place.M32, place.M33).LengthSquared()));
        var radius = sphere.W * scale;
        var c = new Vector4(centre, 1);
        foreach (var plane in _planes)
        {
            var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
            if (Vector4.Dot(plane, c) < -radius * length) return true;
        }
        return false;
    }
}
