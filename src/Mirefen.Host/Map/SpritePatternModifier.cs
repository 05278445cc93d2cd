using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.TileMaps;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>
/// The fog mask over a map: a mask picture sized from the map that starts empty; each cell the scripts
/// uncover stamps the pattern into it on the CPU, and one <see cref="ApplyTexture"/> uploads the result.
/// Mask pixel (0, 0) is the bottom-left corner. Stamp pixels that fall outside the mask are clipped.
/// </summary>
[LuaExpose]
public sealed class SpritePatternModifier : Component
{
    private const double Threshold = 0.2;

    public SpriteMask? s;
    public Tilemap? t;
    public Sprite? pattern;
    public Engine.Assets.Texture2D? patternTexture;
    public Engine.Assets.Texture2D? atlas;
    public float scaleX, scaleY;
    public Vector3 mapCenter;
    [Caption("地图单元格尺寸X")] public float tileSizeX = 148;
    [Caption("地图单元格尺寸Y")] public float tileSizeY = 196;
    [Caption("迷雾单元格尺寸X")] public float fogSizeX = 27;
    [Caption("迷雾单元格尺寸Y")] public float fogSizeY = 32.8f;
    [Caption("对其到中心")] public bool setToCenter;

    private bool _setUp;

    /// <summary>The longest side of the mask texture. A larger map gets a coarser mask (<see cref="_density"/> below 1) rather than a texture of billions of pixels.</summary>
    public const int MaxMaskSide = 4096;

    // Mask pixels per pixel of the mask at its full resolution (1 unless the map is very large).
    private float _density = 1;

    // The pattern's stamping pixels as (i, j) with alpha of at least the threshold, found once per pattern texture.
    private Engine.Assets.Texture2D? _stampsOf;
    private int _stampsVersion;
    private int[] _stamps = [];

    /// <summary>Set-up runs when the component is created with its pattern already set, else at its start.</summary>
    protected override void OnCreate()
    {
        if (pattern is not null) SetUp();
    }

    protected override void OnStart()
    {
        if (!_setUp) SetUp();
    }

    /// <summary>Builds the mask from the map (once; later calls do nothing).</summary>
    public void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        s = GetComponent<SpriteMask>();
        t = FindTilemap();
        if (t is null) return;
        var center = t.cellBounds.center;
        var centerCell = new Vector3Int((int)center.X, (int)center.Y, 0);
        mapCenter = t.CellToLocal(centerCell);
        if (pattern is null) return;
        patternTexture = pattern.texture;
        scaleX = tileSizeX / patternTexture.width;
        scaleY = tileSizeY / patternTexture.height;
        if (setToCenter) sceneObject.localPosition = mapCenter;
        var size = t.localBounds.size;
        var fullWidth = tileSizeX * (size.X + 2) * 0.25f;
        var fullHeight = tileSizeY * (size.Y + 2) * 0.25f;
        _density = Math.Min(1f, MaxMaskSide / Math.Max(1f, Math.Max(fullWidth, fullHeight)));
        var width = (int)(fullWidth * _density);
        var height = (int)(fullHeight * _density);
        atlas = new Engine.Assets.Texture2D(Math.Max(1, width), Math.Max(1, height)) { name = "fog mask" };
        atlas.Apply();
        // A coarser mask covers the same area: fewer pixels per unit.
        var sprite = new Sprite(atlas, new GuiRect(0, 0, atlas.width, atlas.height), new Vector2(0.5f, 0.5f), 100f * _density) { name = "fog mask" };
        if (s is not null) s.sprite = sprite;
        sceneObject.localScale = new Vector3(scaleX, scaleY, 0);
        ApplyTexture();
    }

    private Tilemap? FindTilemap()
    {
        for (var o = sceneObject; o is not null; o = o.parent)
        {
            if (o.GetComponent<Tilemap>() is { } map) return map;
        }
        return null;
    }

    /// <summary>Stamps the pattern at cell (x, y, 0); the change stays on the CPU until <see cref="ApplyTexture"/>.</summary>
    public void UpdateTextureByCell(int x, int y)
    {
        if (t is null || s?.sprite is not { } mask) return;
        var p = t.CellToLocal(new Vector3Int(x, y, 0)) - mapCenter;
        int w = mask.texture.width, h = mask.texture.height;
        var cx = (int)Math.Round(p.X * fogSizeX * _density, MidpointRounding.ToEven) + w / 2;
        var cy = (int)Math.Round(p.Y * fogSizeY * _density, MidpointRounding.ToEven) + h / 2;
        AppendPattern(cx, cy);
    }

    /// <summary>Uploads the mask's changed pixels when the mask, its sprite and its texture exist.</summary>
    public void ApplyTexture()
    {
        if (s?.sprite?.texture is { } texture) texture.Apply();
    }

    /// <summary>Stamps the pattern centred on mask pixel (cx, cy): transparent mask pixels under opaque pattern pixels turn opaque white.</summary>
    internal void AppendPattern(int cx, int cy)
    {
        if (patternTexture is null || s?.sprite?.texture is not { } mask) return;
        var stamps = Stamps(patternTexture);
        int pw = patternTexture.width, ph = patternTexture.height, w = mask.width, h = mask.height;
        var pixels = mask.GetRawPixels();
        for (var k = 0; k < stamps.Length; k++)
        {
            int dx = (stamps[k] >> 16) - pw / 2, dy = (stamps[k] & 0xFFFF) - ph / 2;
            if (_density < 1)
            {
                dx = (int)MathF.Round(dx * _density);
                dy = (int)MathF.Round(dy * _density);
            }
            var tx = cx + dx;
            var ty = cy + dy;
            if ((uint)tx >= (uint)w || (uint)ty >= (uint)h) continue;
            var at = ((h - 1 - ty) * w + tx) * 4; // rows of the texture run from the top
            if ((double)(pixels[at + 3] / 255f) >= Threshold) continue;
            pixels[at] = pixels[at + 1] = pixels[at + 2] = pixels[at + 3] = 255;
        }
    }

    private int[] Stamps(Engine.Assets.Texture2D texture)
    {
        if (ReferenceEquals(texture, _stampsOf) && _stampsVersion == texture.version) return _stamps;
        var list = new List<int>();
        var pixels = texture.rawPixels;
        for (var i = 0; i < texture.width; i++)
        {
            for (var j = 0; j < texture.height; j++)
            {
                var alpha = pixels[((texture.height - 1 - j) * texture.width + i) * 4 + 3] / 255f;
                if ((double)alpha >= Threshold) list.Add((i << 16) | j);
            }
        }
        _stamps = list.ToArray();
        _stampsOf = texture;
        _stampsVersion = texture.version;
        return _stamps;
    }
}
