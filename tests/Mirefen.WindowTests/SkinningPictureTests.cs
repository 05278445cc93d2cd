using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Graphics.Gltf;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Presentation.Graphics;
using Mirefen.Tests.Shared;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Model = Mirefen.Engine.Graphics.Model;

namespace Mirefen.WindowTests;

/// <summary>
/// One posed figure drawn in a real window by the CPU path (skinned renderer) and by the GPU path (bone
/// palette and "_WorldTransform" in the shader, or the shared pose skinned once): the two pictures agree pixel for pixel within a small
/// tolerance, and both show the figure.
/// </summary>
public sealed class SkinningPictureTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-skinning-window").FullName;

    public SkinningPictureTests(VirtualDisplay display) => _ = display;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gpu_path_draws_the_same_pose_as_the_cpu_path(bool skinOnce)
    {
        new RunSettings { DataFolder = _folder }.Apply();
        using var backend = new RaylibBackend(320, 320, "skinning picture test");
        // Read with a backend there, so both paths draw the figure's texture.
        var model = GltfReader.Read(File.ReadAllBytes(Path.Combine(RepositoryFolders.Content(), "models", "walker.glb")), "walker");
        Assert.NotNull(model.materials[0].mainTexture);
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            // All four weights per vertex (the figure's knees and elbows blend two bones), no supersampling.
            QualitySettings.Configure("""{"levels":[{"name":"Test","antiAliasing":1,"blendWeights":4}]}""", "test");
            var camera = new SceneObject("MainCamera") { localPosition = new Vector3(0, 1, -3) }.AddComponent<Camera>();
            camera.fieldOfView = 50;
            var cpu = Posed(model, "CpuFigure");
            var cpuShot = Shoot(loop, "cpu.png");

            cpu.SetActive(false);
            var source = Posed(model, "GpuSource");
            // Palette in every copy's vertex stage, or the shared pose skinned once and drawn instanced.
            source.AddComponent<GpuAnimation>().skinOnce = skinOnce;
            source.localPosition = new Vector3(5, 0, 0); // the palette is in the source's own space: where it stands does not matter
            var copy = new SceneObject("GpuCopy") { localEulerAngles = new Vector3(0, 30, 0) };
            copy.AddComponent<GpuSkinning>().gpuAnimation = source.GetComponent<GpuAnimation>();
            loop.Step();
            var gpuShot = Shoot(loop, "gpu.png");
            try
            {
                var figure = 0;
                var differing = 0;
                var background = Raylib.GetImageColor(cpuShot, 2, 2);
                for (var y = 0; y < cpuShot.Height; y++)
                for (var x = 0; x < cpuShot.Width; x++)
                {
                    var a = Raylib.GetImageColor(cpuShot, x, y);
                    var b = Raylib.GetImageColor(gpuShot, x, y);
                    if (PictureShots.Distance(a, background) > 30) figure++;
                    if (PictureShots.Distance(a, b) > 24) differing++;
                }
                Assert.True(figure > 2000, $"the CPU picture shows too little of the figure ({figure} pixels)");
                Assert.True(differing < figure / 50, $"{differing} of {figure} figure pixels differ between the GPU and CPU paths");
            }
            finally
            {
                Raylib.UnloadImage(cpuShot);
                Raylib.UnloadImage(gpuShot);
            }
        }
        finally
        {
            QualitySettings.Reset();
            loop.End();
        }
    }

    [Fact]
    public void Copies_drawn_together_as_one_batch_look_as_each_drawn_alone_and_one_half_out_of_the_view_still_shows()
    {
        new RunSettings { DataFolder = _folder }.Apply();
        using var backend = new RaylibBackend(320, 240, "batch picture test");
        var model = GltfReader.Read(File.ReadAllBytes(Path.Combine(RepositoryFolders.Content(), "models", "walker.glb")), "walker");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            var camera = new SceneObject("MainCamera") { localPosition = new Vector3(0, 1, -4) }.AddComponent<Camera>();
            camera.fieldOfView = 50;
            // A row of CPU-skinned figures, turned and scaled differently, the last one straddling the
            // window's left edge and one far outside it: with one shared material they go as one batch.
            var figures = new List<SceneObject>();
            for (var i = 0; i < 6; i++)
            {
                var figure = Posed(model, $"Figure{i}");
                figure.localPosition = new Vector3(i == 5 ? -2.6f : i * 0.9f - 1.8f, 0, i % 2);
                figure.localEulerAngles = new Vector3(0, i * 40, 0);
                figure.localScale = new Vector3(0.8f + 0.1f * i);
                figures.Add(figure);
            }
            Posed(model, "FarOutside").localPosition = new Vector3(-40, 0, 0);
            // Lit balls with one material, turned and squashed: the batch places them and turns their normals itself.
            var lit = new Engine.Graphics.Material(Engine.Graphics.Shader.Find(BuiltinShaders.LitName)) { color = new Engine.Gui.Rgba(90, 200, 120) };
            var balls = new List<MeshRenderer>();
            for (var i = 0; i < 4; i++)
            {
                var ball = new SceneObject($"Ball{i}") { localPosition = new Vector3(i * 1.1f - 1.6f, 2.1f, 1), localEulerAngles = new Vector3(20 * i, 35 * i, 10), localScale = new Vector3(0.9f, 0.25f + 0.1f * i, 0.5f) };
                ball.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(PrimitiveType.Sphere);
                var renderer = ball.AddComponent<MeshRenderer>();
                renderer.sharedMaterial = lit;
                balls.Add(renderer);
            }
            var together = Shoot(loop, "batched.png");
            // Each figure its own material: no two can share a draw, each goes alone.
            foreach (var figure in figures)
            {
                _ = Skinned(figure).material;
            }
            foreach (var ball in balls) _ = ball.material;
            var alone = Shoot(loop, "alone.png");
            try
            {
                var background = Raylib.GetImageColor(together, together.Width - 2, 2);
                int shown = 0, differing = 0, atLeftEdge = 0;
                for (var y = 0; y < together.Height; y++)
                for (var x = 0; x < together.Width; x++)
                {
                    var a = Raylib.GetImageColor(together, x, y);
                    if (PictureShots.Distance(a, background) > 30)
                    {
                        shown++;
                        if (x == 0) atLeftEdge++;
                    }
                    if (PictureShots.Distance(a, Raylib.GetImageColor(alone, x, y)) > 24) differing++;
                }
                Assert.True(shown > 4000, $"the batched picture shows too little of the figures and balls ({shown} pixels)");
                Assert.True(differing < shown / 100, $"{differing} of {shown} figure pixels differ between the batched and the one-by-one pictures");
                Assert.True(atLeftEdge > 5, "the figure half out of the view was culled");
            }
            finally
            {
                Raylib.UnloadImage(together);
                Raylib.UnloadImage(alone);
            }
        }
        finally
        {
            loop.End();
        }
    }

    [Fact]
    public void Built_in_primitives_show_their_outside_to_the_camera()
    {
        new RunSettings { DataFolder = _folder }.Apply();
        using var backend = new RaylibBackend(200, 200, "primitive picture test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            // Looking down at a floor plane with a cube and a sphere on it: all three must be drawn (not culled).
            var cameraObject = new SceneObject("MainCamera") { localPosition = new Vector3(0, 6, 0), localEulerAngles = new Vector3(90, 0, 0) };
            cameraObject.AddComponent<Camera>().fieldOfView = 60;
            Solid(PrimitiveType.Plane, new Vector3(0, 0, 0), new Engine.Gui.Rgba(0, 200, 0));
            Solid(PrimitiveType.Cube, new Vector3(-1.5f, 0.5f, 0), new Engine.Gui.Rgba(220, 0, 0));
            Solid(PrimitiveType.Sphere, new Vector3(1.5f, 0.5f, 0), new Engine.Gui.Rgba(0, 0, 220));
            var shot = Shoot(loop, "primitives.png");
            try
            {
                var floor = Raylib.GetImageColor(shot, 100, 20);
                var cube = Raylib.GetImageColor(shot, 50, 100);
                var sphere = Raylib.GetImageColor(shot, 150, 100);
                Assert.True(floor.G > 150 && floor.R < 40, $"the floor plane was not drawn: ({floor.R}, {floor.G}, {floor.B})");
                Assert.True(cube.R > 150 && cube.G < 40, $"the cube was not drawn on the left: ({cube.R}, {cube.G}, {cube.B})");
                Assert.True(sphere.B > 150 && sphere.G < 40, $"the sphere was not drawn on the right: ({sphere.R}, {sphere.G}, {sphere.B})");
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            loop.End();
        }
    }

    [Fact]
    public void Light_maps_light_their_renderers_and_what_cannot_be_drawn_shows_magenta()
    {
        new RunSettings { DataFolder = _folder }.Apply();
        using var backend = new RaylibBackend(300, 100, "light map picture test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            var map = new Engine.Assets.Texture2D(2, 1);
            map.SetPixel(0, 0, new Engine.Gui.Rgba(255, 0, 0));
            map.SetPixel(1, 0, new Engine.Gui.Rgba(0, 0, 255));
            map.Apply();
            LightmapSettings.lightmaps = [new LightmapData { lightmapColor = map }];
            new SceneObject("MainCamera") { localPosition = new Vector3(0, 0, -5) }.AddComponent<Camera>().orthographic = true;
            // White quads: the left one lit by the light map's left texel (red), the middle one's index is
            // outside the list (plain light), the right one has a shader that skins a mesh without weights.
            var lit = Quad(new Vector3(-6, 0, 0), BuiltinShaders.LitName);
            lit.lightmapIndex = 0;
            lit.lightmapScaleOffset = new Vector4(0.01f, 0.01f, 0.1f, 0.1f);
            Quad(new Vector3(0, 0, 0), BuiltinShaders.LitName).lightmapIndex = 3;
            Quad(new Vector3(6, 0, 0), BuiltinShaders.SkinnedGpuName);
            var shot = Shoot(loop, "lightmaps.png");
            try
            {
                var left = Raylib.GetImageColor(shot, 90, 50);
                var middle = Raylib.GetImageColor(shot, 150, 50);
                var right = Raylib.GetImageColor(shot, 210, 50);
                Assert.True(left.R > 200 && left.G < 40 && left.B < 40, $"the light-mapped quad is not red: ({left.R}, {left.G}, {left.B})");
                Assert.True(middle.G > 40 && Math.Abs(middle.R - middle.G) < 60, $"the quad without a light map is not plainly lit: ({middle.R}, {middle.G}, {middle.B})");
                Assert.True(right.R > 200 && right.G < 40 && right.B > 200, $"the undrawable quad is not magenta: ({right.R}, {right.G}, {right.B})");
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            LightmapSettings.Reset();
            loop.End();
        }
    }

    [Fact]
    public void Quality_levels_change_texture_filtering_and_edge_smoothing_in_the_window()
    {
        new RunSettings { DataFolder = _folder }.Apply();
        using var backend = new RaylibBackend(200, 100, "quality picture test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            // A black-and-white texture of two texels over a quad, and a tilted quad's edge.
            var texture = new Engine.Assets.Texture2D(2, 1);
            texture.SetPixel(0, 0, new Engine.Gui.Rgba(0, 0, 0));
            texture.SetPixel(1, 0, new Engine.Gui.Rgba(255, 255, 255));
            texture.Apply();
            new SceneObject("MainCamera") { localPosition = new Vector3(0, 0, -5) }.AddComponent<Camera>().orthographic = true;
            var striped = Quad(new Vector3(-2.5f, 0, 0), BuiltinShaders.UnlitName);
            striped.sceneObject.localScale = new Vector3(4, 8, 1);
            striped.sharedMaterial!.mainTexture = texture;
            var tilted = Quad(new Vector3(5, 0, 0), BuiltinShaders.UnlitName);
            tilted.sceneObject.localEulerAngles = new Vector3(0, 0, 20);
            QualitySettings.SetQualityLevel(0); // point filtering, no smoothing
            var low = Shoot(loop, "quality-low.png");
            QualitySettings.SetQualityLevel(2); // trilinear (bilinear here), 2x supersampling
            var high = Shoot(loop, "quality-high.png");
            try
            {
                int Greys(Image image, int x0, int x1)
                {
                    var n = 0;
                    for (var x = x0; x < x1; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, 50);
                        if (c.R > 40 && c.R < 215) n++;
                    }
                    return n;
                }
                int EdgeShades(Image image)
                {
                    var shades = new HashSet<int>();
                    for (var y = 10; y < 90; y++)
                    for (var x = 120; x < 200; x++) shades.Add(Raylib.GetImageColor(image, x, y).G);
                    return shades.Count;
                }
                // Across the striped quad (pixels 55 to 95): point filtering shows two flat halves, bilinear a ramp.
                Assert.True(Greys(low, 5, 95) <= 2, $"point filtering shows {Greys(low, 5, 95)} grey pixels");
                Assert.True(Greys(high, 5, 95) > 8, $"bilinear filtering shows only {Greys(high, 5, 95)} grey pixels");
                // The tilted quad's edge: two shades without smoothing, blends between them with it.
                Assert.True(EdgeShades(low) <= 2, $"{EdgeShades(low)} shades on the unsmoothed edge");
                Assert.True(EdgeShades(high) > 3, $"only {EdgeShades(high)} shades on the smoothed edge");
            }
            finally
            {
                Raylib.UnloadImage(low);
                Raylib.UnloadImage(high);
            }
        }
        finally
        {
            QualitySettings.Reset();
            loop.End();
        }
    }

    private static Renderer Quad(Vector3 place, string shader)
    {
        var obj = new SceneObject("Quad") { localPosition = place, localScale = new Vector3(4, 4, 1) };
        obj.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(PrimitiveType.Quad);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Engine.Graphics.Material(Engine.Graphics.Shader.Find(shader));
        return renderer;
    }

    private static void Solid(PrimitiveType type, Vector3 place, Engine.Gui.Rgba color)
    {
        var obj = new SceneObject(type.ToString()) { localPosition = place };
        obj.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(type);
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Engine.Graphics.Material(Engine.Graphics.Shader.Find(BuiltinShaders.UnlitName)) { color = color };
    }

    /// <summary>The figure in the middle of its walk, turned a little so both legs show.</summary>
    private static SceneObject Posed(Model model, string name)
    {
        var root = model.Instantiate();
        root.name = name;
        root.GetComponent<Engine.Animation.Animator>()!.enabled = false;
        root.localEulerAngles = new Vector3(0, 30, 0);
        model.FindClip("walk")!.SampleAnimation(root, 0.3f);
        return root;
    }

    private static SkinnedMeshRenderer Skinned(SceneObject root) =>
        root.GetComponent<SkinnedMeshRenderer>() ?? root.children.Select(Skinned).First(r => r is not null);

    private Image Shoot(FrameLoop loop, string file) => PictureShots.Shoot(loop, _folder, file);

    public void Dispose()
    {
        RunSettings.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}
