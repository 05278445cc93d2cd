using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Graphics.Gltf;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Presentation.Graphics;
using Mirefen.Sample.Hall;
using Raylib_cs;
using Model = Mirefen.Engine.Graphics.Model;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Bench;

/// <summary>
/// Frame time of a crowd of walking figures in a real window, for 100, 1,000 and 5,000 copies, three ways:
/// GPU skinning with one shared palette (ours); CPU skinning of every copy every frame (each copy its own
/// animator and skinned renderer); and raylib's own model animation (update the model's animation once,
/// draw every copy). Then the same crowds headless, which is the engine's own work without the pixels,
/// and the palette's cost per bone and the bytes it allocates per frame. There is no GPU here: Mesa runs
/// the shaders on the CPU (its vertex stage on one thread), so in the window the skinning the GPU would
/// do is CPU work again; the headless rows show what the palette saves.
/// </summary>
public sealed partial class SkinningBench : IBench
{
    private static readonly int[] Counts = [100, 1000, 5000];

    public string Name => "skinning";

    public string Description => "crowd frame time: GPU palette skinning vs CPU skinning vs raylib's model animation; palette cost";

    public int Run(string[] args)
    {
        using var display = BenchDisplay.Open();
        var glb = Path.Combine(FindContent(), "models", "walker.glb");
        new RunSettings { DataFolder = Directory.CreateTempSubdirectory("mirefen-skinning-bench").FullName }.Apply();
        // The level is chosen before the window opens: the window then keeps its own (uncapped) frame rate.
        QualitySettings.SetQualityLevel(0);
        using var backend = new RaylibBackend(1280, 720, "skinning bench");
        RaylibApi.SetTargetFPS(0);
        // Read once a backend is there: its picture decoder gives the figure its texture.
        var model = GltfReader.Read(File.ReadAllBytes(glb), "walker");
        var shot = args.Length > 0 ? args[0] : null;

        Console.WriteLine($"figure: {model.meshes[0].vertexCount} vertices, {model.skins[0].Joints.Length} bones; window 1280x720, quality {QualitySettings.current.name}");
        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        Console.WriteLine($"renderer: {Marshal.PtrToStringUTF8(GetGlString(0x1F01))}; LP_NUM_THREADS {(string.IsNullOrEmpty(threads) ? "unset (one per core)" : threads)}, the same for both sides (one process)");
        Console.WriteLine("(GPU palette: every copy skinned in the vertex stage; shared pose: the one pose skinned once, copies instanced;");
        Console.WriteLine(" the crowd alone on both sides: the hall's floor and water are switched off; ours skips copies outside the view, raylib draws all;");
        Console.WriteLine(" each figure is the median frame of its run, on both sides)");
        Console.WriteLine($"{"copies",8} {"GPU palette",14} {"shared pose",14} {"CPU skinning",14} {"raylib anim",14} {"palette/raylib",15} {"shared/raylib",14} {"CPU/raylib",11}");
        foreach (var count in Counts)
        {
            var frames = count >= 5000 ? 12 : count >= 1000 ? 30 : 60;
            var gpu = Crowd(backend, model, count, true, false, frames, null);
            var shared = Crowd(backend, model, count, true, true, frames, count == 1000 ? shot : null);
            var cpu = Crowd(backend, model, count, false, false, frames, null);
            var peer = RaylibPeer(glb, count, frames);
            Console.WriteLine($"{count,8} {gpu * 1e3,11:0.00} ms {shared * 1e3,11:0.00} ms {cpu * 1e3,11:0.00} ms {peer * 1e3,11:0.00} ms {Measure.Ratio(gpu, peer),15} {Measure.Ratio(shared, peer),14} {Measure.Ratio(cpu, peer),11}");
        }
        Console.WriteLine();
        Console.WriteLine("the engine's own work per frame (headless: animation, palette or CPU skinning, draw list; no pixels)");
        Console.WriteLine($"{"copies",8} {"GPU palette",14} {"shared pose",14} {"CPU skinning",14} {"bytes/frame (palette, shared, CPU)",36}");
        foreach (var count in Counts)
        {
            var frames = count >= 5000 ? 10 : 30;
            var (gpu, gpuBytes) = CrowdHeadless(model, count, true, false, frames);
            var (shared, sharedBytes) = CrowdHeadless(model, count, true, true, frames);
            var (cpu, cpuBytes) = CrowdHeadless(model, count, false, false, frames);
            Console.WriteLine($"{count,8} {gpu * 1e3,11:0.00} ms {shared * 1e3,11:0.00} ms {cpu * 1e3,11:0.00} ms {$"{gpuBytes:0}, {sharedBytes:0}, {cpuBytes:0}",36}");
        }
        PaletteCost(model);
        ModelLoads();
        return 0;
    }

    /// <summary>Seconds per frame of a crowd drawn by our engine (the whole frame: loop, animation, skinning, drawing).</summary>
    private static double Crowd(RaylibBackend backend, Model model, int count, bool gpu, bool skinOnce, int frames, string? screenshot)
    {
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            var hall = new HallScene(model, count, gpu, skinOnce);
            // The crowd alone, as raylib's side draws it: the hall's floor and water strip are switched off.
            foreach (var part in new[] { "Floor", "Water" }) SceneObject.Find(part)?.SetActive(false);
            for (var i = 0; i < 5; i++) loop.Step();
            if (screenshot is not null)
            {
                backend.RequestScreenshot(screenshot);
                loop.Step();
            }
            var seconds = MedianFrame(frames, () => loop.Step());
            hall.Destroy();
            loop.Step();
            return seconds;
        }
        finally
        {
            loop.End();
        }
    }

    private static (double Seconds, double BytesPerFrame) CrowdHeadless(Model model, int count, bool gpu, bool skinOnce, int frames)
    {
        using var loop = new FrameLoop(new Engine.Platform.Headless.HeadlessBackend(), new ManualClock());
        var hall = new HallScene(model, count, gpu, skinOnce);
        for (var i = 0; i < 3; i++) loop.Step();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) loop.Step();
        var seconds = sw.Elapsed.TotalSeconds / frames;
        var bytes = Measure.AllocatedBytes(() =>
        {
            for (var i = 0; i < 10; i++) loop.Step();
        }) / 10.0;
        hall.Destroy();
        return (seconds, bytes);
    }

    /// <summary>raylib's own path: one model, its animation updated each frame, drawn at every copy's place.</summary>
    private static unsafe double RaylibPeer(string glb, int count, int frames)
    {
        var model = RaylibApi.LoadModel(glb);
        var animationCount = 0;
        var animations = RaylibApi.LoadModelAnimations(glb, ref animationCount);
        // The hall's camera: 9 up, 24 back, looking 18 degrees down, 55 degrees of vertical view, so both sides show the same picture.
        var camera = new Camera3D(new Vector3(0, 9, -24), new Vector3(0, 9 - 24 * MathF.Tan(18 * MathF.PI / 180), 0), Vector3.UnitY, 55, CameraProjection.Perspective);
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        var places = new Vector3[count];
        for (var i = 0; i < count; i++) places[i] = new Vector3((i % columns - columns / 2f) * 1.2f, 0, (i / columns) * 40f / columns - 20);
        try
        {
            var frame = 0;
            void One()
            {
                if (animationCount > 0) RaylibApi.UpdateModelAnimation(model, animations[0], frame++ % Math.Max(1, animations[0].FrameCount));
                RaylibApi.BeginDrawing();
                RaylibApi.ClearBackground(new Color(27, 42, 65, 255));
                RaylibApi.BeginMode3D(camera);
                for (var i = 0; i < count; i++)
                {
                    ref var p = ref places[i];
                    p.Z += 1.1f / 60;
                    if (p.Z > 20) p.Z -= 40;
                    RaylibApi.DrawModel(model, p, 1, Color.Orange);
                }
                RaylibApi.EndMode3D();
                RaylibApi.EndDrawing();
            }
            for (var i = 0; i < 5; i++) One();
            return MedianFrame(frames, One);
        }
        finally
        {
            if (animationCount > 0) RaylibApi.UnloadModelAnimations(animations, animationCount);
            RaylibApi.UnloadModel(model);
        }
    }

    /// <summary>
    /// The median of <paramref name="frames"/> frames' times, in seconds, the same for every side: on a
    /// machine others build on, a frame the machine delayed then moves no row.
    /// </summary>
    private static double MedianFrame(int frames, Action frame)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        Array.Sort(times);
        return frames % 2 == 1 ? times[frames / 2] : (times[frames / 2 - 1] + times[frames / 2]) / 2;
    }

    /// <summary>The palette alone: time per bone and bytes per frame, on a posed source.</summary>
    private static void PaletteCost(Model model)
    {
        using var loop = new FrameLoop(new Engine.Platform.Headless.HeadlessBackend(), new ManualClock());
        var source = model.Instantiate();
        var gpu = source.AddComponent<GpuAnimation>();
        loop.Step();
        loop.Step();
        const int frames = 20_000;
        var bones = gpu.bones.Length;
        var bytes = Measure.AllocatedBytes(() =>
        {
            for (var i = 0; i < 1000; i++) gpu.ComputePalette();
        });
        var seconds = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < frames; i++) gpu.ComputePalette();
        });
        var plain = Measure.BestSeconds(3, () =>
        {
            var skinned = FirstSkinned(source);
            for (var i = 0; i < frames / 100; i++) skinned.BakeMesh(Scratch);
        }) * 100;
        Console.WriteLine($"palette: {seconds / frames / bones * 1e9:0.0} ns per bone ({bones} bones, {seconds / frames * 1e6:0.00} us per frame), {bytes / 1000.0:0} bytes allocated per frame");
        Console.WriteLine($"CPU skinning of one copy: {plain / frames * 1e6:0.00} us per frame; ratio (one copy's CPU skinning / palette) {Measure.Ratio(plain, seconds)}");
    }

    private static readonly Engine.Graphics.Mesh Scratch = new();

    private static SkinnedMeshRenderer FirstSkinned(SceneObject root) =>
        root.GetComponent<SkinnedMeshRenderer>() ?? root.children.Select(FirstSkinned).First(r => r is not null);

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "models", "walker.glb"))) return content;
        }
        throw new DirectoryNotFoundException("content/models/walker.glb not found above the bench (run python3 tools/make_walker.py)");
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetGlString(uint name);

    /// <summary>The display the window opens on: DISPLAY when set, else a private Xvfb stopped at the end.</summary>
    private sealed partial class BenchDisplay : IDisposable
    {
        private Process? _server;

        public static BenchDisplay Open()
        {
            var display = new BenchDisplay();
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return display;
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
            display._server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
            display._server.ErrorDataReceived += (_, _) => { };
            display._server.BeginErrorReadLine();
            var line = display._server.StandardOutput.ReadLine();
            if (!int.TryParse(line, out var number)) throw new InvalidOperationException($"Xvfb did not report its display (got '{line}')");
            Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
            _ = SetNativeVariable("DISPLAY", $":{number}", 1);
            return display;
        }

        [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int SetNativeVariable(string name, string value, int overwrite);

        public void Dispose()
        {
            if (_server is null) return;
            _server.Kill();
            _server.WaitForExit(5000);
            _server.Dispose();
        }
    }
}
