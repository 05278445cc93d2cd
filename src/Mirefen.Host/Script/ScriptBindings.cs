using Mirefen.Engine.Core;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Lua;

namespace Mirefen.Host.Script;

/// <summary>
/// What every new Lua state sees of the host: the host classes marked [LuaExpose] next to their
/// declarations, and the engine types scripts work with (the engine cannot carry the mark itself).
/// </summary>
public static class ScriptBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterMarked(typeof(ScriptBindings).Assembly);
        state.AllowImportMarked(typeof(ScriptBindings).Assembly);
        state.Register<SceneObject>();
        state.Register<Component>();
        state.Register(typeof(GameTime));
        state.Register(typeof(Preferences));
        state.Register(typeof(AppFolders));
        state.Register(typeof(Screen));
        state.Register(typeof(Device));
        state.Register<NetworkReachability>();
        state.Register(typeof(Objects));
        state.Register<Canvas>();
        state.Register<RectLayout>();
        state.Register<Text>();
        state.Register<TextAlignment>();
        state.Register<Image>();
        state.Register<Button>();
        state.Register<ClickListeners>();
        state.Register<Slider>();
        Map.MapBindings.Register(state);
        state.Register<System.Numerics.Vector2>();
        state.Register<System.Numerics.Vector3>();
        state.Register<Engine.UI.Events.PointerEvent>();
    }
}
