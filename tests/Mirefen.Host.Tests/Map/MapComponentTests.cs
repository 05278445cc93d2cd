using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.TileMaps;
using Mirefen.Host.Map;

namespace Mirefen.Host.Tests.Map;

/// <summary>The block tiles and the fog mask on real tile maps in a headless world.</summary>
[Collection("frame loop")]
public sealed class MapComponentTests
{
    private static Tile PlainTile(string name) => new(Sprite.Create(new Texture2D(4, 4)), name);

    [Fact]
    public void Block_tiles_come_back_one_cell_at_a_time_from_the_last_clear()
    {
        using var host = TestHost.Empty();
        var layer = new SceneObject("blocks");
        var map = layer.AddComponent<Tilemap>();
        var blocks = layer.AddComponent<BlockTileManager>();
        var rock = PlainTile("rock");
        var water = new AnimatedTile { name = "water" };
        map.SetTile(new Vector3Int(1, 1), rock);
        map.SetTile(new Vector3Int(2, 1), rock);
        map.SetTile(new Vector3Int(3, 1), water);                        // not the plain kind: not recorded
        var turned = Matrix4x4.CreateScale(-1, 1, 1);
        map.SetTransformMatrix(new Vector3Int(2, 1), turned);
        host.Loop.Step();
        Assert.Same(map, blocks.tileMap);

        blocks.ShowAtPos(1, 1);                                          // before any clear: nothing recorded
        Assert.Null(blocks.tilesResDict);
        Assert.Equal(3, map.cellCount);

        blocks.ClearAll();
        Assert.Equal(0, map.cellCount);
        Assert.Equal(2, blocks.tilesResDict!.Count);
        blocks.ShowAtPos(2, 1);
        blocks.ShowAtPos(3, 1);                                          // was not recorded
        blocks.ShowAtPos(5, 5);                                          // never had a tile
        Assert.Equal(new[] { new Vector3Int(2, 1) }, map.UsedCells);
        Assert.Same(rock, map.GetTile(new Vector3Int(2, 1)));
        Assert.Equal(turned, map.GetTransformMatrix(new Vector3Int(2, 1)));

        blocks.ClearAll();                                               // only what was shown since
        Assert.Equal(new[] { new Vector3Int(2, 1) }, blocks.tilesResDict!.Keys);
        blocks.ShowAtPos(1, 1);
        Assert.Equal(0, map.cellCount);
    }

    private static (SceneObject fog, SpritePatternModifier modifier, Tilemap map) FogOver(int cells, Vector3 cellSize, Texture2D pattern)
    {
        var root = new SceneObject("map");
        root.AddComponent<Grid>().cellSize = cellSize;
        var map = root.AddComponent<Tilemap>();
        var tile = PlainTile("ground");
        for (var x = 0; x < cells; x++) map.SetTile(new Vector3Int(x, 0), tile);
        var fog = new SceneObject("fog", root);
        fog.AddComponent<SpriteMask>();
        var modifier = fog.AddComponent<SpritePatternModifier>();
        modifier.pattern = Sprite.Create(pattern);
        modifier.setToCenter = true;
        return (fog, modifier, map);
    }

    [Fact]
    public void The_fog_mask_is_sized_from_the_map_and_stamps_by_the_alpha_thresholds()
    {
        using var host = TestHost.Empty();
        // Ten cells of 1 × 8 units in a row: local bounds 10 × 8.
        var pattern = new Texture2D(3, 1);
        pattern.SetPixel(0, 0, new Rgba(0, 0, 0, 51));                  // alpha 0.2: stamps
        pattern.SetPixel(1, 0, new Rgba(0, 0, 0, 50));                  // below: does not
        pattern.SetPixel(2, 0, new Rgba(0, 0, 0, 255));
        var (fog, modifier, map) = FogOver(10, new Vector3(1, 8, 0), pattern);
        Assert.Equal(new Vector3(10, 8, 0), map.localBounds.size);
        host.Loop.Step();

        var atlas = modifier.atlas!;
        Assert.Equal((444, 490), (atlas.width, atlas.height));
        Assert.Same(atlas, fog.GetComponent<SpriteMask>()!.sprite!.texture);
        Assert.Equal(new Vector3(148f / 3, 196f, 0), fog.localScale);
        Assert.Equal(map.CellToLocal(new Vector3Int(5, 0)), fog.localPosition);  // centre cell (5, 0)
        var uploads = atlas.version;

        // The centre cell lands on mask pixel (222, 245), counted from the bottom-left; rows of the texture run from the top.
        atlas.SetPixel(222 + 1, 489 - 245, new Rgba(9, 9, 9, 51));      // already at 0.2: left as it is
        modifier.UpdateTextureByCell(5, 0);
        Assert.Equal(new Rgba(255, 255, 255, 255), atlas.GetPixel(221, 489 - 245));
        Assert.Equal(new Rgba(9, 9, 9, 51), atlas.GetPixel(223, 489 - 245));
        Assert.Equal(Rgba.Transparent, atlas.GetPixel(222, 489 - 245));  // under the pixel of alpha 50
        Assert.Equal(uploads, atlas.version);                            // nothing uploaded until applied
        modifier.ApplyTexture();
        Assert.Equal(uploads + 1, atlas.version);

        // Cell 0 is 5 units left of the centre: 135 mask pixels.
        modifier.UpdateTextureByCell(0, 0);
        Assert.Equal(255, atlas.GetPixel(222 - 135 - 1, 489 - 245).A);
    }

    [Fact]
    public void The_fog_mask_of_a_very_large_map_is_coarser_not_billions_of_pixels_and_stamps_where_its_cells_are()
    {
        using var host = TestHost.Empty();
        var pattern = new Texture2D(3, 1);
        for (var i = 0; i < 3; i++) pattern.SetPixel(i, 0, new Rgba(0, 0, 0, 255));
        // 4,000 cells of 1 × 8 units: a mask of 148,000 × 490 pixels at the usual density.
        var (_, modifier, _) = FogOver(4000, new Vector3(1, 8, 0), pattern);
        host.Loop.Step();

        var atlas = modifier.atlas!;
        Assert.Equal(SpritePatternModifier.MaxMaskSide, atlas.width);
        Assert.InRange(atlas.height, 1, 20);
        // The cell at the centre stamps the middle of the mask; the first cell, 2,000 units to the left, as
        // far from it as at the usual 27 pixels a unit scaled down to this mask.
        modifier.UpdateTextureByCell(2000, 0);
        modifier.UpdateTextureByCell(0, 0);
        var middle = atlas.height - 1 - atlas.height / 2;
        Assert.Equal(255, atlas.GetPixel(atlas.width / 2, middle).A);
        var density = SpritePatternModifier.MaxMaskSide / (148f * 4002 * 0.25f);
        var first = atlas.width / 2 - (int)Math.Round(2000 * 27 * density);
        Assert.Contains(Enumerable.Range(first - 2, 5), x => atlas.GetPixel(x, middle).A == 255);
        Assert.Equal(0, atlas.GetPixel((first + atlas.width / 2) / 2, middle).A);
    }

    [Fact]
    public void A_stamp_over_the_edge_is_clipped_and_without_a_tile_map_nothing_is_built()
    {
        using var host = TestHost.Empty();
        var pattern = new Texture2D(64, 64);
        for (var i = 0; i < 64; i++) for (var j = 0; j < 64; j++) pattern.SetPixel(i, j, Rgba.White);
        var (_, modifier, _) = FogOver(3, Grid.DefaultCellSize, pattern);
        host.Loop.Step();
        var atlas = modifier.atlas!;
        modifier.UpdateTextureByCell(40, 30);                            // far outside
        modifier.UpdateTextureByCell(-2, 0);                             // half over the left edge
        Assert.Equal(255, atlas.GetPixel(0, atlas.height / 2).A);
        var opaque = 0;
        for (var x = 0; x < atlas.width; x++) for (var y = 0; y < atlas.height; y++) opaque += atlas.GetPixel(x, y).A == 255 ? 1 : 0;
        Assert.InRange(opaque, 1, 64 * 64 - 1);

        var lone = new SceneObject("lone fog");
        var mask = lone.AddComponent<SpriteMask>();
        var alone = lone.AddComponent<SpritePatternModifier>();
        alone.pattern = Sprite.Create(pattern);
        host.Loop.Step();
        Assert.Null(alone.atlas);
        Assert.Null(mask.sprite);
        alone.ApplyTexture();
        alone.UpdateTextureByCell(0, 0);
    }

    [Fact]
    public void Masked_sprites_show_inside_or_outside_the_stamped_mask()
    {
        using var host = TestHost.Empty();
        var pattern = new Texture2D(40, 64);
        for (var i = 0; i < 40; i++) for (var j = 0; j < 64; j++) pattern.SetPixel(i, j, Rgba.White);
        var (fog, modifier, map) = FogOver(5, Grid.DefaultCellSize, pattern);
        host.Loop.Step();
        modifier.UpdateTextureByCell(1, 0);
        modifier.ApplyTexture();
        var mask = fog.GetComponent<SpriteMask>()!;
        var opened = map.CellToWorld(new Vector3Int(1, 0));
        var closed = map.CellToWorld(new Vector3Int(3, 0));
        Assert.True(mask.Covers(opened));
        Assert.False(mask.Covers(closed));
        Assert.False(SpriteMask.Shows(mask, SpriteMaskInteraction.VisibleOutsideMask, opened));  // fog is gone where opened
        Assert.True(SpriteMask.Shows(mask, SpriteMaskInteraction.VisibleOutsideMask, closed));
        Assert.True(SpriteMask.Shows(mask, SpriteMaskInteraction.VisibleInsideMask, opened));
        Assert.True(SpriteMask.Shows(mask, SpriteMaskInteraction.None, opened));
    }
}
