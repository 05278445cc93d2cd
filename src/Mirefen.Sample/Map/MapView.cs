using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.TileMaps;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Host.Map;
using Mirefen.Host.Presentation;
using Mirefen.Host.Resources;
using Mirefen.Lua;
using Mirefen.Sample.Screens;

namespace Mirefen.Sample.Map;

/// <summary>
/// A packed map laid out in the world for the script that plays it: the ground layer, the layer of
/// blocking tiles with its <see cref="BlockTileManager"/>, the objects, the carriage, and (on a map with
/// fog) a fog layer shown outside the fog mask of a <see cref="SpritePatternModifier"/>. Clicks on cells
/// that no UI element covers go to the script. The pictures come from the map's bundle by name: ground,
/// rock, gate (a blocking cell tagged 1), fog, pattern and carriage.
/// </summary>
[LuaExpose]
public sealed class MapView : Component
{
    private readonly Dictionary<int, SceneObject> _objects = new();
    private readonly List<SceneObject> _hits = new();
    private readonly List<(Text label, float age)> _floating = new();
    private Action<int, int>? _onCellClick;

    public GameMapData map = null!;
    public Tilemap ground = null!;
    public Tilemap blocks = null!;
    public BlockTileManager blockManager = null!;
    public Tilemap? fogLayer;
    public SpritePatternModifier? fog;
    public SceneObject carriage = null!;

    /// <summary>The UI object floating texts are placed under (the screen's canvas).</summary>
    public SceneObject? hud;

    /// <summary>Lays a map out from its bundle's pictures; the view's object is the map's root.</summary>
    public static MapView Create(GameMapData map, string bundleName)
    {
        var resources = Facade.Get<ResourceManager>(ManagerName.Resource);
        Sprite Picture(string name) => resources?.LoadAsset<Sprite>(bundleName, name) ?? throw new InvalidDataException($"the map bundle {bundleName} has no picture \"{name}\"");
        var root = new SceneObject("Map");
        root.AddComponent<Grid>();
        var view = root.AddComponent<MapView>();
        view.map = map;
        Tile ground = new(Picture("ground"), "ground"), rock = new(Picture("rock"), "rock"), gate = new(Picture("gate"), "gate");

        var groundObject = new SceneObject("Ground", root);
        view.ground = groundObject.AddComponent<Tilemap>();
        var blockObject = new SceneObject("Blocks", root);
        view.blocks = blockObject.AddComponent<Tilemap>();
        view.blocks.sortingOrder = 1;
        view.blockManager = blockObject.AddComponent<BlockTileManager>();
        view.blockManager.tileMap = view.blocks;
        foreach (var cell in map.dataList)
        {
            view.ground.SetTile(cell.ipos, ground);
            if (cell.tileType == (int)GameTileData.TileType.Block) view.blocks.SetTile(cell.ipos, cell.tag == 1 ? gate : rock);
        }
        foreach (var obj in map.objList) view.AddObject(obj, resources);
        view.carriage = new SceneObject("Carriage", root);
        var carriage = view.carriage.AddComponent<SpriteRenderer>();
        carriage.sprite = Picture("carriage");
        carriage.sortingOrder = 3;

        if (map.haveFog)
        {
            var fogObject = new SceneObject("Fog", root);
            view.fogLayer = fogObject.AddComponent<Tilemap>();
            view.fogLayer.sortingOrder = 4;
            view.fogLayer.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
            var fogTile = new Tile(Picture("fog"), "fog");
            foreach (var cell in map.dataList) view.fogLayer.SetTile(cell.ipos, fogTile);
            // The mask lies on the ground layer, whose cells size it.
            var maskObject = new SceneObject("FogMask", groundObject);
            maskObject.AddComponent<SpriteMask>();
            view.fog = maskObject.AddComponent<SpritePatternModifier>();
            view.fog.pattern = Picture("pattern");
            view.fog.setToCenter = true;
            view.fog.SetUp();
        }
        view.FitToWindow();
        return view;
    }

    private void AddObject(GameObjDataObject obj, ResourceManager? resources)
    {
        var o = new SceneObject("Object" + obj.id, sceneObject);
        o.position = ground.CellToWorld(new Vector3Int(obj.ipos.x, obj.ipos.y, 0));
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = 2;
        if (obj.assetPath.Length > 0) renderer.sprite = resources?.LoadAsset<Sprite>(obj.assetPath, obj.assetName);
        o.SetActive(obj.visible);
        _objects[obj.id] = o;
    }

    /// <summary>Centres the view on the map and scales it to fill the window below a 120-pixel top bar.</summary>
    public void FitToWindow()
    {
        var bounds = ground.localBounds;
        var center = sceneObject.position + bounds.center;
        var ppu = Math.Min(Engine.Settings.Screen.width / (bounds.size.X + 0.5f), (Engine.Settings.Screen.height - 130) / (bounds.size.Y + 0.6f));
        SceneView.pixelsPerUnit = ppu;
        SceneView.center = new Vector2(center.X, center.Y + 55 / ppu);
    }

    /// <summary>
    /// Lays the blocking layer afresh from the map: every cell it describes as blocked, shown again through
    /// the block manager (what a script would otherwise do cell by cell over the whole map).
    /// </summary>
    public void ShowBlockedCells()
    {
        blockManager.ClearAll();
        foreach (var cell in map.dataList)
        {
            if (cell.tileType == (int)GameTileData.TileType.Block) blockManager.ShowAtPos(cell.ipos.x, cell.ipos.y);
        }
    }

    /// <summary>Whether the map describes the cell (x, y) as blocked.</summary>
    public bool IsBlockedCell(int x, int y) => map.GetTileData(new Vector3Int(x, y, 0)) is { tileType: (int)GameTileData.TileType.Block };

    /// <summary>Calls <paramref name="onClick"/>(x, y) when the person clicks a cell of the map that no UI covers.</summary>
    public void OnCellClick(Action<int, int>? onClick) => _onCellClick = onClick;

    public void MoveCarriage(int x, int y, int facing)
    {
        carriage.position = ground.CellToWorld(new Vector3Int(x, y, 0));
        // Facings 4–6 look left: the picture is mirrored.
        carriage.localScale = new Vector3(facing is >= 4 and <= 6 ? -1 : 1, 1, 1);
    }

    public void RemoveObject(int id)
    {
        if (!_objects.Remove(id, out var o)) return;
        Objects.Destroy(o);
    }

    public bool HasObject(int id) => _objects.ContainsKey(id);

    /// <summary>Takes the blocking tile off a cell (it can come back with the block manager's ShowAtPos).</summary>
    public void RemoveBlockAt(int x, int y) => blocks.SetTile(new Vector3Int(x, y, 0), null);

    public bool IsBlockShown(int x, int y) => blocks.HasTile(new Vector3Int(x, y, 0));

    /// <summary>Uncovers a cell and the cells around it up to <paramref name="radius"/> steps, then uploads the mask once.</summary>
    public void OpenSight(int x, int y, int radius)
    {
        if (fog is null) return;
        var cells = new HashSet<Vector3Int> { new(x, y, 0) };
        for (var step = 0; step < radius; step++)
        {
            foreach (var cell in cells.ToList())
            {
                for (var f = 1; f <= 6; f++) cells.Add(HexLayout.Neighbour(cell, f));
            }
        }
        foreach (var cell in cells) fog.UpdateTextureByCell(cell.x, cell.y);
        fog.ApplyTexture();
    }

    /// <summary>The facing (1–6) from one cell to a neighbouring one; 0 when they are not neighbours.</summary>
    public static int FacingTo(int fromX, int fromY, int toX, int toY) => HexLayout.FacingTo(new Vector3Int(fromX, fromY, 0), new Vector3Int(toX, toY, 0));

    /// <summary>Where a cell's centre is in the window, in pixels (scripted-input files are written from these).</summary>
    public Vector2 ScreenOfCell(int x, int y) => SceneView.WorldToScreen(ground.CellToWorld(new Vector3Int(x, y, 0)));

    /// <summary>A text that rises from <paramref name="above"/> design units over a window point (pixels) and fades out.</summary>
    public void FloatText(string text, float x, float y, float above = 0)
    {
        if (hud is null) return;
        var at = ScreenBuilder.DesignPoint(hud, new Vector2(x, y));
        var label = ScriptUi.Label(hud, "Floating", text, at.X, at.Y - above, 900, 50, 34, "#FFD966");
        _floating.Add((label, 0));
    }

    // The lists of the records, as arrays scripts index from 1.
    public static GameObjDataObject[] ObjectsOf(GameMapData map) => map.objList.ToArray();
    public static TriggerEffectData[] MapTriggersOf(GameMapData map) => map.eventListData.ToArray();
    public static EventCount[] CountersOf(GameMapData map) => map.eventCountList.ToArray();
    public static GameTileData[] CellsOf(GameMapData map) => map.dataList.ToArray();
    public static TriggerEffectData[] TriggersOf(GameObjDataObject obj) => obj.triggerEffects?.ToArray() ?? [];
    public static Effect[] EffectsOf(TriggerEffectData trigger) => trigger.effects?.ToArray() ?? [];
    public static TriggerRuleCheck[] ChecksOf(TriggerEffectData trigger) => trigger.checkRule?.ToArray() ?? [];
    public static CheckRule[] RulesOf(TriggerRuleCheck check) => check.rules.ToArray();
    public static Effect[] EffectsOfCheck(TriggerRuleCheck check) => check.effect.Where(e => !DataReference.IsEmpty(e)).Select(e => e!).ToArray();
    public static int[] Ints(List<int> values) => values.ToArray();

    protected override void OnFrame()
    {
        AnimateFloating();
        if (_onCellClick is null) return;
        var pointer = InputState.primaryPointer;
        if (!pointer.Pressed) return;
        // A press the UI took is not the map's, also when a quick click closed the dialog it hit in this frame.
        if (UiSystem.Current.Pointer.current.latestPressHit is not null) return;
        UiSystem.Current.RaycastObjects(pointer.Position, _hits);
        if (_hits.Count > 0) return;
        var cell = ground.WorldToCell(SceneView.ScreenToWorld(pointer.Position));
        if (!ground.HasTile(cell)) return;
        _onCellClick(cell.x, cell.y);
    }

    private void AnimateFloating()
    {
        for (var i = _floating.Count - 1; i >= 0; i--)
        {
            var (label, age) = _floating[i];
            age += Engine.Time.GameTime.deltaTime;
            if (age > 1.6f || label.IsDestroyed)
            {
                if (!label.IsDestroyed) Objects.Destroy(label.sceneObject);
                _floating.RemoveAt(i);
                continue;
            }
            _floating[i] = (label, age);
            var layout = label.GetComponent<RectLayout>()!;
            layout.anchoredPosition += new Vector2(0, -40 * Engine.Time.GameTime.deltaTime);
            var c = label.color;
            label.color = new Engine.Gui.Rgba(c.R, c.G, c.B, (byte)(255 * Math.Clamp(1.6f - age, 0, 1)));
        }
    }

    protected override void OnDestroy()
    {
        _onCellClick = null;
        foreach (var (label, _) in _floating)
        {
            if (!label.IsDestroyed) Objects.Destroy(label.sceneObject);
        }
        _floating.Clear();
    }
}
