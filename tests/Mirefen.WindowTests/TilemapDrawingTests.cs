using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.TileMaps;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Raylib_cs;
using EngineTexture = Mirefen.Engine.Assets.Texture2D;

namespace Mirefen.WindowTests;

/// <summary>
/// Tile-map layers in the window: drawn from their meshes and, with thousands of cells in view, from a
/// cached picture that follows changes of the layer; a fog layer shown only outside a sprite mask.
/// </summary>
public sealed class TilemapDrawingTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-tilemap-window").FullName;

    public TilemapDrawingTests(VirtualDisplay display) => _ = display;

    public void Dispose()
    {
        RunSettings.Reset();
        Directory.Delete(_folder, true);
    }

    private static Tile Solid(Rgba colour, string name)
    {
        var texture = new EngineTexture(8, 8);
        for (var x = 0; x < 8; x++) for (var y = 0; y < 8; y++) texture.SetPixel(x, y, colour);
        texture.Apply();
        // A square cell picture 1 x 1 unit: neighbouring cells overlap, so the layer has no gaps.
        return new Tile(new Sprite(texture, new GuiRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8), name);
    }

    public static TheoryData<int, int, string> Layers => new()
    {
        { 20, 12, "from its meshes" },
        { 80, 60, "from its cached picture (the masked fog from its meshes)" },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_follows_its_changes_and_the_fog_shows_only_outside_the_mask(int columns, int rows, string how)
    {
        new RunSettings { DataFolder = _folder }.Apply();
        using var backend = new RaylibBackend(640, 360, "tile map test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            Rgba red = new(220, 30, 30), green = new(30, 200, 30), fogGrey = new(90, 90, 110);
            var root = new SceneObject("map");
            root.AddComponent<Grid>().cellSize = new Vector3(1, 1, 0);
            var ground = new SceneObject("ground", root).AddComponent<Tilemap>();
            var redTile = Solid(red, "red");
            for (var x = 0; x < columns; x++) for (var y = 0; y < rows; y++) ground.SetTile(new Vector3Int(x, y), redTile);
            var bounds = ground.localBounds;
            SceneView.center = new Vector2(bounds.center.X, bounds.center.Y);
            SceneView.pixelsPerUnit = Math.Min(600 / bounds.size.X, 330 / bounds.size.Y);

            // Fog over the right half only: the mask covers the left half of the window.
            var fog = new SceneObject("fog", root).AddComponent<Tilemap>();
            fog.sortingOrder = 1;
            fog.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
            var fogTile = Solid(fogGrey, "fog");
            for (var x = 0; x < columns; x++) for (var y = 0; y < rows; y++) fog.SetTile(new Vector3Int(x, y), fogTile);
            var maskTexture = new EngineTexture(64, 64);
            for (var x = 0; x < 32; x++) for (var y = 0; y < 64; y++) maskTexture.SetPixel(x, y, Rgba.White);
            maskTexture.Apply();
            var maskObject = new SceneObject("mask");
            maskObject.position = new Vector3(SceneView.center, 0);
            maskObject.localScale = new Vector3(640 / SceneView.pixelsPerUnit / 0.64f, 360 / SceneView.pixelsPerUnit / 0.64f, 1);
            maskObject.AddComponent<SpriteMask>().sprite = new Sprite(maskTexture, new GuiRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100);

            var middle = ground.LocalToCell(new Vector3(bounds.center.X - bounds.size.X / 4, bounds.center.Y, 0));
            var left = SceneView.WorldToScreen(ground.CellToWorld(middle));
            var right = SceneView.WorldToScreen(ground.CellToWorld(new Vector3Int(columns - 3, rows / 2)));
            using (var first = Shoot(loop, $"first-{columns}.png"))
            {
                AssertColour(first.Image, left, red, $"the ground {how}, inside the mask");
                AssertColour(first.Image, right, fogGrey, $"the fog {how}, outside the mask");
            }

            ground.SetTile(middle, Solid(green, "green"));
            using var second = Shoot(loop, $"second-{columns}.png");
            AssertColour(second.Image, left, green, $"the changed cell {how}");
            AssertColour(second.Image, right, fogGrey, $"the fog {how} after the change");
            Assert.True(backend.TilemapDrawCalls >= 2);
        }
        finally
        {
            loop.End();
        }
    }

    private sealed class Shot(Raylib_cs.Image image) : IDisposable
    {
        public Raylib_cs.Image Image { get; } = image;

        public void Dispose() => Raylib.UnloadImage(Image);
    }

    private Shot Shoot(FrameLoop loop, string file)
    {
        // Two frames first: a cached picture is made in the first frame that repeats the one before.
        loop.Step();
        loop.Step();
        var path = Path.Combine(_folder, file);
        loop.Backend.RequestScreenshot(path);
        loop.Step();
        Assert.True(File.Exists(path), "no screenshot was written");
        Shots.Keep(path);
        return new Shot(Raylib.LoadImage(path));
    }

    private static void AssertColour(Raylib_cs.Image image, Vector2 at, Rgba expected, string what)
    {
        var c = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
        var close = Math.Abs(c.R - expected.R) < 24 && Math.Abs(c.G - expected.G) < 24 && Math.Abs(c.B - expected.B) < 24;
        Assert.True(close, $"{what}: expected {expected} at {at}, found ({c.R}, {c.G}, {c.B})");
    }
}
