using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.TileMaps;
using Mirefen.Engine.Time;
using Mirefen.Host.Map;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Bench;

/// <summary>
/// Uncovering 1,000 cells of a 40 x 25 map's fog with a 64 x 64 pattern: the fog mask's stamps and one
/// upload, against a plain loop that writes each pixel through the texture's per-pixel setter and uploads
/// the whole mask after every cell (timed over 40 cells and scaled to 1,000).
/// </summary>
public sealed class FogBench : IBench
{
    private const int Columns = 40, Rows = 25, PlainCells = 40;

    public string Name => "fog";

    public string Description => "uncover 1,000 fog cells: stamps and one upload vs per-pixel writes and an upload per cell";

    public unsafe int Run(string[] args)
    {
        using var display = new BenchDisplay();
        RaylibApi.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RaylibApi.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        RaylibApi.InitWindow(64, 64, "fog bench");
        try
        {
            using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
            var pattern = new Texture2D(64, 64);
            for (var i = 0; i < 64; i++)
            for (var j = 0; j < 64; j++)
            {
                var d = Math.Sqrt((i - 31.5) * (i - 31.5) + (j - 31.5) * (j - 31.5)) / 32;
                pattern.SetPixel(i, j, new Rgba(255, 255, 255, (byte)Math.Clamp((1.1 - d) * 400, 0, 255)));
            }
            var root = new SceneObject("map");
            var map = root.AddComponent<Tilemap>();
            var tile = new Tile(Sprite.Create(new Texture2D(4, 4)), "ground");
            for (var x = 0; x < Columns; x++) for (var y = 0; y < Rows; y++) map.SetTile(new Vector3Int(x, y), tile);
            var fogObject = new SceneObject("fog", root);
            fogObject.AddComponent<SpriteMask>();
            var fog = fogObject.AddComponent<SpritePatternModifier>();
            fog.pattern = Sprite.Create(pattern);
            fog.SetUp();
            var atlas = fog.atlas!;
            var gpu = BenchDisplay.Upload(atlas);

            var ours = Measure.BestSeconds(3, () =>
            {
                atlas.GetRawPixels().Clear();
                for (var x = 0; x < Columns; x++) for (var y = 0; y < Rows; y++) fog.UpdateTextureByCell(x, y);
                fog.ApplyTexture();
                fixed (byte* p = atlas.rawPixels) RaylibApi.UpdateTexture(gpu, p);
            });
            var opened = Opaque(atlas);

            var plain = Measure.BestSeconds(2, () =>
            {
                atlas.GetRawPixels().Clear();
                for (var c = 0; c < PlainCells; c++)
                {
                    PlainStamp(map, fog, atlas, pattern, c % Columns, c / Columns);
                    atlas.Apply();
                    fixed (byte* p = atlas.rawPixels) RaylibApi.UpdateTexture(gpu, p);
                }
            }) * (Columns * Rows) / PlainCells;

            Console.WriteLine($"mask                              {atlas.width} x {atlas.height} pixels, pattern 64 x 64, {Columns * Rows} cells ({opened} pixels opened)");
            Console.WriteLine($"stamps + one upload, 1,000 cells  {ours * 1e3,10:0.00} ms");
            Console.WriteLine($"per-pixel setter + upload a cell  {plain * 1e3,10:0.00} ms   (timed over {PlainCells} cells, scaled)");
            Console.WriteLine($"plain / ours                      {Measure.Ratio(plain, ours),10}   (goal at least 20)");
            RaylibApi.UnloadTexture(gpu);
        }
        finally
        {
            RaylibApi.CloseWindow();
        }
        return 0;
    }

    /// <summary>What a script author writes without the component: the same stamp, pixel by pixel through GetPixel/SetPixel.</summary>
    private static void PlainStamp(Tilemap map, SpritePatternModifier fog, Texture2D mask, Texture2D pattern, int x, int y)
    {
        var p = map.CellToLocal(new Vector3Int(x, y)) - fog.mapCenter;
        var cx = (int)Math.Round(p.X * fog.fogSizeX) + mask.width / 2;
        var cy = (int)Math.Round(p.Y * fog.fogSizeY) + mask.height / 2;
        for (var i = 0; i < pattern.width; i++)
        for (var j = 0; j < pattern.height; j++)
        {
            int tx = cx + i - pattern.width / 2, ty = cy + j - pattern.height / 2;
            if (tx < 0 || ty < 0 || tx >= mask.width || ty >= mask.height) continue;
            var row = mask.height - 1 - ty;
            if (mask.GetPixel(tx, row).A / 255.0 < 0.2 && pattern.GetPixel(i, pattern.height - 1 - j).A / 255.0 >= 0.2) mask.SetPixel(tx, row, Rgba.White);
        }
    }

    private static int Opaque(Texture2D texture)
    {
        var count = 0;
        var pixels = texture.rawPixels;
        for (var i = 3; i < pixels.Length; i += 4) count += pixels[i] == 255 ? 1 : 0;
        return count;
    }
}
