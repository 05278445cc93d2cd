using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Animation;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Graphics.Gltf;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Tests.Shared;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Model = Mirefen.Engine.Graphics.Model;

namespace Mirefen.WindowTests;

/// <summary>
/// The tool-made models (tools/make_models.py) drawn in a real window under an even white light: the
/// pictures' colours land where the texture puts them, the mask cuts, blended panes mix, and the morph
/// target moves the cube's top.
/// </summary>
public sealed class ModelPictureTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const int Size = 200;
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-model-window").FullName;

    public ModelPictureTests(VirtualDisplay display) => _ = display;

    private static Model Read(string file) => GltfReader.ReadFile(Path.Combine(RepositoryFolders.Content(), "models", file));

    [Fact]
    public void Textured_and_masked_quads_show_their_pictures_where_the_texture_puts_them()
    {
        Run((loop, camera) =>
        {
            var quad = Read("textured_quad.glb").Instantiate();
            using (var shot = Shoot(loop, "textured-quad.png"))
            {
                // Quarters of the picture: red, green above; blue, yellow below (seen from the front).
                AssertNear(shot, 60, 60, new Color(230, 30, 30, 255), "top left");
                AssertNear(shot, 140, 60, new Color(30, 200, 40, 255), "top right");
                AssertNear(shot, 60, 140, new Color(30, 60, 230, 255), "bottom left");
                AssertNear(shot, 140, 140, new Color(240, 220, 30, 255), "bottom right");
            }
            Objects.Destroy(quad);
            var leaf = Read("masked_quad.glb").Instantiate();
            using (var shot = Shoot(loop, "masked-quad.png"))
            {
                AssertNear(shot, 60, 100, camera.backgroundColor.ToRaylib(), "the cut-out left half");
                AssertNear(shot, 140, 100, new Color(40, 200, 60, 255), "the kept right half");
            }
            // Double-sided: turned away, its back still shows (now on the other side of the picture).
            leaf.localEulerAngles = new Vector3(0, 180, 0);
            using (var shot = Shoot(loop, "masked-quad-back.png"))
            {
                AssertNear(shot, 60, 100, new Color(40, 200, 60, 255), "the kept half seen from behind");
                AssertNear(shot, 140, 100, camera.backgroundColor.ToRaylib(), "the cut-out half seen from behind");
            }
        });
    }

    [Fact]
    public void Blended_panes_mix_with_what_lies_behind_them_and_a_separate_file_model_draws_textured()
    {
        Run((loop, _) =>
        {
            var panes = Read("glass_panes.glb").Instantiate();
            using (var shot = Shoot(loop, "glass-panes.png"))
            {
                // Where all three overlap no channel is the background's or a single pane's alone.
                var centre = Raylib.GetImageColor(shot.Image, 100, 100);
                Assert.True(centre.R > 60 && centre.G > 60 && centre.B > 60, $"the panes do not mix at the centre: {Show(centre)}");
            }
            Objects.Destroy(panes);
            Read("crate.gltf").Instantiate().localEulerAngles = new Vector3(20, 30, 0);
            using var crate = Shoot(loop, "crate.png");
            var wood = Raylib.GetImageColor(crate.Image, 100, 100);
            Assert.True(wood.R > wood.G && wood.G > wood.B && wood.R > 60, $"the crate's planks do not show: {Show(wood)}");
        });
    }

    [Fact]
    public void The_morph_target_moves_the_cube_top_in_the_picture()
    {
        Run((loop, camera) =>
        {
            var cube = Read("morph_cube.glb").Instantiate();
            cube.GetComponent<Animator>()!.enabled = false;
            cube.localPosition = new Vector3(0, -1, 0);
            var renderer = cube.FindChild("MorphCube")!.GetComponent<MeshRenderer>()!;
            renderer.SetBlendShapeWeight(0, 0);
            using (var flat = Shoot(loop, "morph-0.png"))
                AssertNear(flat, 100, 45, camera.backgroundColor.ToRaylib(), "above the resting cube");
            renderer.SetBlendShapeWeight(0, 1);
            using var lifted = Shoot(loop, "morph-1.png");
            var top = Raylib.GetImageColor(lifted.Image, 100, 45);
            Assert.True(PictureShots.Distance(top, camera.backgroundColor.ToRaylib()) > 60, $"the lifted top does not reach its place: {Show(top)}");
        });
    }

    private void Run(Action<FrameLoop, Camera> body)
    {
        new RunSettings { DataFolder = _folder }.Apply();
        using var backend = new RaylibBackend(Size, Size, "model picture test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            QualitySettings.Configure("""{"levels":[{"name":"Test","antiAliasing":1,"textureFilter":"Point"}]}""", "test");
            var ambient = new SphericalHarmonicsL2();
            ambient.AddAmbientLight(Engine.Gui.Rgba.White);
            RenderSettings.ambientProbe = ambient;
            RenderSettings.sunColor = new Engine.Gui.Rgba(0, 0, 0);
            var camera = new SceneObject("MainCamera") { localPosition = new Vector3(0, 0, -3) }.AddComponent<Camera>();
            camera.fieldOfView = 40;
            camera.backgroundColor = new Engine.Gui.Rgba(20, 20, 30);
            body(loop, camera);
        }
        finally
        {
            QualitySettings.Reset();
            loop.End();
        }
    }

    private sealed class Shot(Image image) : IDisposable
    {
        public Image Image { get; } = image;

        public void Dispose() => Raylib.UnloadImage(Image);
    }

    private Shot Shoot(FrameLoop loop, string file) => new(PictureShots.Shoot(loop, _folder, file));

    private static void AssertNear(Shot shot, int x, int y, Color expected, string where)
    {
        var actual = Raylib.GetImageColor(shot.Image, x, y);
        Assert.True(PictureShots.Distance(actual, expected) < 40, $"{where} at ({x}, {y}) is {Show(actual)}, not near {Show(expected)}");
    }

    private static string Show(Color c) => $"({c.R}, {c.G}, {c.B})";

    public void Dispose()
    {
        RunSettings.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}

internal static class RgbaToRaylib
{
    public static Color ToRaylib(this Engine.Gui.Rgba c) => new(c.R, c.G, c.B, c.A);
}
