using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Graphics.Gltf;
using Mirefen.Engine.Settings;

namespace Mirefen.Engine.Tests.Graphics;

public class TransformAndCameraTests
{
    private const float Tolerance = 1e-3f;

    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 200, 30 }, { 350, 10, 5 }, { 80, 120, 250 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        using var world = new TestWorld();
        var obj = new SceneObject("o") { localEulerAngles = new Vector3(x, y, z) };
        var again = Transforms.FromEuler(Transforms.ToEuler(obj.localRotation));
        Assert.True(MathF.Abs(Quaternion.Dot(again, obj.localRotation)) > 0.9999f, $"({x}, {y}, {z}) came back as {Transforms.ToEuler(obj.localRotation)}");
    }

    [Fact]
    public void Matrices_compose_parents_and_invert()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("parent") { localPosition = new Vector3(10, 0, 0), localEulerAngles = new Vector3(0, 90, 0), localScale = new Vector3(2, 2, 2) };
        var child = new SceneObject("child", parent) { localPosition = new Vector3(0, 0, 1) };
        // Turning 90° about Y takes +Z to +X; the parent's scale doubles the offset.
        AssertNear(new Vector3(12, 0, 0), child.position);
        AssertNear(Vector3.UnitX, child.forward);
        AssertNear(new Vector3(0, 0, 1), Vector3.Transform(child.position, child.parent!.worldToLocalMatrix));
        child.position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.localPosition);
        AssertNear(Vector3.Zero, Vector3.Transform(child.position, child.worldToLocalMatrix));
    }

    public static TheoryData<bool, float, float, float> ScreenCases => new()
    {
        { false, 0, 0, 5 }, { false, 2, 1, 10 }, { false, -3, -1, 4 }, { true, 0, 0, 5 }, { true, 4, -2, 7 },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void World_and_screen_points_convert_both_ways(bool orthographic, float x, float y, float z)
    {
        using var world = new TestWorld();
        Screen.width = 1280;
        Screen.height = 720;
        var cameraObject = new SceneObject("MainCamera") { localPosition = new Vector3(1, 2, -3), localEulerAngles = new Vector3(10, 20, 0) };
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = orthographic;
        var point = cameraObject.TransformPoint(new Vector3(x, y, z));
        var screen = camera.WorldToScreenPoint(point);
        Assert.Equal(z, screen.Z, 3);
        AssertNear(point, camera.ScreenToWorldPoint(screen));
    }

    [Fact]
    public void The_centre_of_the_view_is_the_middle_of_the_window_and_up_is_towards_the_top()
    {
        using var world = new TestWorld();
        Screen.width = 800;
        Screen.height = 600;
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        AssertNear(new Vector3(400, 300, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 10)).Y < 300, "a point above the axis should be nearer the window's top");
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 400, "a point to the right should be right of the middle");
    }

    [Fact]
    public void Cameras_are_kept_in_depth_order()
    {
        using var world = new TestWorld();
        var back = new SceneObject("Back").AddComponent<Camera>();
        var front = new SceneObject("Front").AddComponent<Camera>();
        front.depth = -1;
        back.depth = 5;
        world.Step();
        Assert.Equal(["Front", "Back"], world.Loop.World.Graphics.Cameras.Select(c => c.name));
        back.enabled = false;
        world.Step();
        Assert.Equal(["Front"], world.Loop.World.Graphics.Cameras.Select(c => c.name));
    }

    /// <summary>
    /// Every triangle that faces the camera runs counter-clockwise on screen (what the window draws; the
    /// rest it culls): for each built-in mesh and for the glTF figure, seen from four sides.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    [InlineData(null)]
    public void Triangles_facing_the_camera_run_counter_clockwise_on_screen(PrimitiveType? type)
    {
        using var world = new TestWorld();
        Screen.width = 400;
        Screen.height = 400;
        var mesh = type is { } t ? Primitives.Get(t)
            : GltfReader.Read(File.ReadAllBytes(Path.Combine(Mirefen.Tests.Shared.RepositoryFolders.Content(), "models", "walker.glb")), "walker").meshes[0];
        var facing = 0;
        foreach (var (place, angles) in new[] { (new Vector3(0, 0.5f, -6), Vector3.Zero), (new Vector3(0, 8, 0), new Vector3(90, 0, 0)), (new Vector3(6, 0.5f, 0), new Vector3(0, 270, 0)), (new Vector3(0, 0.5f, 6), new Vector3(0, 180, 0)) })
        {
            var camera = new SceneObject("eye") { localPosition = place, localEulerAngles = angles }.AddComponent<Camera>();
            for (var i = 0; i + 2 < mesh.triangles.Length; i += 3)
            {
                Vector3 a = mesh.vertices[mesh.triangles[i]], b = mesh.vertices[mesh.triangles[i + 1]], c = mesh.vertices[mesh.triangles[i + 2]];
                if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-10f) continue; // the sphere's poles have empty triangles
                var centre = (a + b + c) / 3;
                var normal = mesh.normals[mesh.triangles[i]];
                if (Vector3.Dot(normal, place - centre) < 0.5f * Vector3.Distance(place, centre)) continue; // not clearly facing this eye
                var (sa, sb, sc) = (camera.WorldToScreenPoint(a), camera.WorldToScreenPoint(b), camera.WorldToScreenPoint(c));
                // Screen y grows downwards: counter-clockwise as seen is a negative area in these coordinates.
                var area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
                Assert.True(area < 0, $"triangle {i / 3} of '{mesh.name}' facing the eye at {place} runs clockwise on screen");
                facing++;
            }
            Objects.Destroy(camera.sceneObject);
        }
        Assert.True(facing > 0, "no triangle faced any eye");
    }

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 5, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 5, false)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(0, 0, false)]
    public void A_camera_draws_the_layers_of_its_culling_mask(int mask, int layer, bool seen)
    {
        using var world = new TestWorld();
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        camera.cullingMask = mask;
        var renderer = new SceneObject("thing") { layer = layer }.AddComponent<MeshRenderer>();
        Assert.Equal(seen, camera.Sees(renderer));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance * Math.Max(1, expected.Length()), $"expected {expected}, got {actual}");
}
