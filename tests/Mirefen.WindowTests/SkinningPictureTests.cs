using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Backends.Raylib;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.UI.Graphics;
using Mirefen.Tests.Shared;
using Raylib_cs;
using Model = Mirefen.Engine.Graphics.Model;
using Image = Raylib_cs.Image;
using Color = Raylib_cs.Color;

namespace Mirefen.WindowTests;

/// <summary>
/// One posed figure drawn in a real window by the CPU path (skinned renderer) and by the GPU path (bone
/// palette and "_WorldTransform" in the shader): the two pictures agree pixel for pixel within a small
/// tolerance, and both show the figure.
/// </summary>
public sealed class SkinningPictureTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-skinning-window").FullName;

    public SkinningPictureTests(VirtualDisplay display) => _ = display;

    [Fact]
    public void The_gpu_path_draws_the_same_pose_as_the_cpu_path()
    {
        AppFolders.persistentDataPath = _folder;
        var model = GltfReader.Read(File.ReadAllBytes(Path.Combine(RepositoryFolders.Content(), "models", "walker.glb")), "walker");
        using var backend = new RaylibBackend(320, 320, "skinning picture test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            QualitySettings.SetQualityLevel(0);
            var camera = new SceneObject("MainCamera") { localPosition = new Vector3(0, 1, -3) }.AddComponent<Camera>();
            camera.fieldOfView = 50;
            var cpu = Posed(model, "CpuFigure");
            var cpuShot = Shoot(loop, "cpu.png");

            cpu.SetActive(false);
            var source = Posed(model, "GpuSource");
            source.AddComponent<GpuAnimation>();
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
                    if (Distance(a, background) > 30) figure++;
                    if (Distance(a, b) > 24) differing++;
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

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private Image Shoot(FrameLoop loop, string file)
    {
        loop.Step();
        var path = Path.Combine(_folder, file);
        loop.Backend.RequestScreenshot(path);
        loop.Step();
        Assert.True(File.Exists(path), "no screenshot was written");
        File.Copy(path, Path.Combine(Path.GetTempPath(), "mirefen-" + file), overwrite: true);
        return Raylib.LoadImage(path);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
