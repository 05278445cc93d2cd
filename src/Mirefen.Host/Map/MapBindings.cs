using Mirefen.Engine.Assets;
using Mirefen.Engine.Dialogs;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.TileMaps;
using Mirefen.Lua;
using Mirefen.Lua.Binding;

namespace Mirefen.Host.Map;

/// <summary>The engine types the map scripts work with (the engine cannot carry the binding's mark itself).</summary>
public static class MapBindings
{
    public static void Register(LuaState state)
    {
        state.Register<Vector3Int>();
        state.Register<Vector2Int>();
        state.Register<BoundsInt>();
        state.Register<Grid>();
        state.Register<Tilemap>();
        state.Register<TileBase>();
        state.Register<Tile>();
        state.Register<AnimatedTile>();
        state.Register<Sprite>();
        state.Register<Engine.Assets.Texture2D>();
        state.Register<SpriteRenderer>();
        state.Register<SpriteMask>();
        state.Register<SpriteMaskInteraction>();
        state.Register(typeof(SceneView));
        state.Register(typeof(HexLayout));
        state.Register(typeof(FileDialogs));
        state.Register<ExtensionFilter>();
        state.Register<Engine.Gui.Rgba>();
        // The map records' enumerations, for the records' fields and EnumParser.
        foreach (var enumeration in typeof(MapBindings).Assembly.GetTypes().Where(t => t.IsEnum && t.Namespace == typeof(MapBindings).Namespace && (t.IsPublic || t.IsNestedPublic)))
            state.Register(enumeration);
    }
}
