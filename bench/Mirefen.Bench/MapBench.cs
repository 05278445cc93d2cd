using System.Globalization;
using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.TileMaps;
using Mirefen.Engine.Time;
using Mirefen.Host.Map;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Bench;

/// <summary>
/// A 2000 × 2000 map description packed (seconds and peak memory against the goals of 5 s and 500 MB);
/// a map of 10,000 cells drawn each frame by the window's batched tile-map layer against one raylib
/// texture draw per cell; and 10,000 AddData calls on the indexed cell list against the literal
/// first-match walk, with the same resulting list.
/// </summary>
public sealed class MapBench : IBench
{
    private const int Side = 100, Frames = 120;

    public string Name => "map";

    public string Description => "pack a 2000x2000 map (goals 5 s, 500 MB; \"map pack\" alone); draw 10,000 cells: batched layer vs a draw call per cell; 10,000 AddData: indexed vs first-match walk";

    public int Run(string[] args)
    {
        // "pack" measures only the packing of a large map (no display needed).
        if (args is ["pack", ..]) return PackBench();
        var packed = PackBench();
        DrawBench();
        AddDataBench();
        return packed;
    }

    private const int PackSide = 2000;
    private const double PackGoalSeconds = 5, PackGoalMB = 500;

    /// <summary>A 2000 × 2000 map description (8 MB) packed into its bundle: seconds and the process's peak memory, against the goals.</summary>
    private static int PackBench()
    {
        var root = Directory.CreateTempSubdirectory("mirefen-map-pack").FullName;
        try
        {
            var maps = Directory.CreateDirectory(Path.Combine(root, "content", "maps")).FullName;
            using (var text = new StreamWriter(Path.Combine(maps, "big.map")))
            {
                text.WriteLine($"size {PackSide} {PackSide}");
                text.WriteLine("start 0 0 1");
                var row = string.Join(' ', Enumerable.Range(0, PackSide).Select(x => x % 7 == 3 ? "#" : "."));
                for (var y = 0; y < PackSide; y++) text.WriteLine($"row {y}: {row}");
            }
            var size = new FileInfo(Path.Combine(maps, "big.map")).Length;
            GC.Collect();
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            var before = self.WorkingSet64;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Packer.Packer.Pack(new Packer.PackOptions { ContentDir = Path.Combine(root, "content"), OutDir = Path.Combine(root, "out"), Report = _ => { } });
            var seconds = watch.Elapsed.TotalSeconds;
            self.Refresh();
            var peakMB = self.PeakWorkingSet64 / 1048576.0;
            Console.WriteLine($"pack     {PackSide}x{PackSide} map ({size / 1048576.0:0.0} MB of text): {seconds:0.00} s (goal <= {PackGoalSeconds}: ratio {Measure.Ratio(seconds, PackGoalSeconds)})   peak memory {peakMB:0} MB, {before / 1048576.0:0} MB before (goal <= {PackGoalMB}: ratio {Measure.Ratio(peakMB, PackGoalMB)})");
            return seconds <= PackGoalSeconds && peakMB <= PackGoalMB ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void DrawBench()
    {
        using var display = new BenchDisplay();
        var backend = new RaylibBackend(640, 360, "map bench", targetFps: 0);
        using var loop = new FrameLoop(backend, new ManualClock());
        var texture = new Engine.Assets.Texture2D(32, 40);
        for (var x = 0; x < 32; x++) for (var y = 0; y < 40; y++) texture.SetPixel(x, y, new Rgba((byte)(x * 8), (byte)(y * 6), 120));
        texture.Apply();
        var sprite = new Sprite(texture, new GuiRect(0, 0, 32, 40), new Vector2(0.5f, 0.5f), 21.6f);
        var map = new SceneObject("map").AddComponent<Tilemap>();
        var tile = new Tile(sprite, "cell");
        for (var x = 0; x < Side; x++) for (var y = 0; y < Side; y++) map.SetTile(new Vector3Int(x, y), tile);
        var bounds = map.localBounds;
        SceneView.center = new Vector2(bounds.center.X, bounds.center.Y);
        SceneView.pixelsPerUnit = 360 / bounds.size.Y;
        for (var i = 0; i < 10; i++) loop.Step(); // the layer's meshes are built once, in the first frame

        var ours = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < Frames; i++) loop.Step();
        }) / Frames;
        var calls = backend.TilemapDrawCalls;
        var start = SceneView.center;
        var panning = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < Frames; i++)
            {
                SceneView.center += new Vector2(0.01f, 0);
                loop.Step();
            }
        }) / Frames;
        SceneView.center = start;

        // At the sample map's zoom the window shows a few dozen cells: the layer draws only the chunks in view.
        var wholeView = (SceneView.center, SceneView.pixelsPerUnit);
        SceneView.pixelsPerUnit = 46;
        var playing = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < Frames; i++) loop.Step();
        }) / Frames;
        var playingCalls = backend.TilemapDrawCalls;
        (SceneView.center, SceneView.pixelsPerUnit) = wholeView;
        map.enabled = false;
        var empty = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < Frames; i++) loop.Step();
        }) / Frames;

        // The plain way: every frame, one texture draw per cell at its window position.
        var gpu = BenchDisplay.Upload(texture);
        var cellsInOrder = map.UsedCells.ToList();
        var rects = cellsInOrder.Select(cell => Rect(sprite, map, cell)).ToList();
        var source = new Rectangle(0, 0, 32, 40);
        var plain = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < Frames; i++)
            {
                RaylibApi.BeginDrawing();
                RaylibApi.ClearBackground(Color.Black);
                foreach (var r in rects) RaylibApi.DrawTexturePro(gpu, source, r, Vector2.Zero, 0, Color.White);
                RaylibApi.EndDrawing();
            }
        }) / Frames;
        SceneView.pixelsPerUnit = 46;
        var plainPlaying = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < Frames; i++)
            {
                RaylibApi.BeginDrawing();
                RaylibApi.ClearBackground(Color.Black);
                foreach (var cell in cellsInOrder) RaylibApi.DrawTexturePro(gpu, source, Rect(sprite, map, cell), Vector2.Zero, 0, Color.White);
                RaylibApi.EndDrawing();
            }
        }) / Frames;
        RaylibApi.UnloadTexture(gpu);

        Console.WriteLine($"map                               {Side} x {Side} cells in a 640 x 360 window");
        Console.WriteLine($"frame, batched layer              {ours * 1e3,10:0.000} ms   ({calls} draw call: the layer's cached picture, view still)");
        Console.WriteLine($"frame, a texture draw per cell    {plain * 1e3,10:0.000} ms   ({Side * Side} draw calls)");
        Console.WriteLine($"frame, batched, view moving       {panning * 1e3,10:0.000} ms   (the layer's meshes drawn directly each frame)");
        Console.WriteLine($"frame without the map             {empty * 1e3,10:0.000} ms   (clearing and presenting the window)");
        Console.WriteLine($"per cell / batched, whole frames  {Measure.Ratio(plain, ours),10}");
        Console.WriteLine($"per cell / batched, map drawing   {Measure.Ratio(plain - empty, ours - empty),10}   (goal at least 3; the frame's own cost taken off both)");
        Console.WriteLine($"at play zoom (46 px a unit), batched     {playing * 1e3,10:0.000} ms   ({playingCalls} draw calls: the chunks in view)");
        Console.WriteLine($"at play zoom, a texture draw per cell    {plainPlaying * 1e3,10:0.000} ms   ({Side * Side} draw calls, positions computed each frame)");
        Console.WriteLine($"per cell / batched, at play zoom  {Measure.Ratio(plainPlaying, playing),10}   (whole frames)");
        Console.WriteLine($"  map drawing alone               {Measure.Ratio(plainPlaying - empty, playing - empty),10}   (goal at least 3; the empty frame taken off both)");
    }

    private static Rectangle Rect(Sprite sprite, Tilemap map, Vector3Int cell)
    {
        var r = SceneDrawList.ScreenRect(sprite, map.CellToWorld(cell), Vector3.One);
        return new Rectangle(r.X, r.Y, r.Width, r.Height);
    }

    private static void AddDataBench()
    {
        var cells = new List<GameTileData>();
        for (var i = 0; i < 10_000; i++) cells.Add(new GameTileData { id = i, ipos = new Vector3Int(i % Side, i / Side, 0) });
        // Every tenth call replaces a cell already there, as an editing tool re-adding cells does.
        for (var i = 0; i < 1_000; i++) cells.Insert(i * 10, new GameTileData { id = -i, ipos = new Vector3Int(i % Side, i / Side, 0) });
        var calls = cells.Take(10_000).ToList();

        GameMapData? indexed = null;
        // Half a second of rounds first, so that the runtime has optimised the short calls (the walk is long enough by itself).
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5)
        {
            var w = new GameMapData();
            foreach (var cell in calls) w.AddData(cell);
        }
        var ours = Measure.BestSeconds(30, () =>
        {
            indexed = new GameMapData();
            foreach (var cell in calls) indexed.AddData(cell);
        });
        List<GameTileData>? walked = null;
        var plain = Measure.BestSeconds(2, () => walked = FirstMatchWalk(calls));
        var same = walked!.Count == indexed!.dataList.Count && walked.Zip(indexed.dataList).All(p => ReferenceEquals(p.First, p.Second));

        Console.WriteLine($"AddData, indexed, 10,000 calls    {ours * 1e3,10:0.000} ms   ({indexed.dataList.Count} cells)");
        Console.WriteLine($"AddData, first-match walk         {plain * 1e3,10:0.000} ms   (same list: {(same ? "yes" : "NO")})");
        Console.WriteLine($"walk / indexed, both logging      {Measure.Ratio(plain, ours),10}   (each append writes its log line: that cost is the same in both)");
        Mirefen.Logging.Log.enabled = false;
        var oursQuiet = Measure.BestSeconds(30, () =>
        {
            var map = new GameMapData();
            foreach (var cell in calls) map.AddData(cell);
        });
        var plainQuiet = Measure.BestSeconds(2, () => FirstMatchWalk(calls));
        Mirefen.Logging.Log.enabled = true;
        Console.WriteLine($"AddData, log off, indexed / walk  {oursQuiet * 1e3,10:0.000} ms / {plainQuiet * 1e3:0.000} ms");
        Console.WriteLine($"walk / indexed, log off           {Measure.Ratio(plainQuiet, oursQuiet),10}   (goal at least 50)");
    }

    /// <summary>The operation as first written: a walk from the start for the first equal cell, then replace or append and log.</summary>
    private static List<GameTileData> FirstMatchWalk(List<GameTileData> calls)
    {
        var list = new List<GameTileData>();
        foreach (var data in calls)
        {
            var found = -1;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].ipos == data.ipos)
                {
                    found = i;
                    break;
                }
            }
            if (found >= 0)
            {
                list[found] = data;
                continue;
            }
            list.Add(data);
            Mirefen.Logging.Log.Info("添加位置：" + data.ipos.x.ToString(CultureInfo.InvariantCulture) + "," + data.ipos.y.ToString(CultureInfo.InvariantCulture));
        }
        return list;
    }
}
