using Mirefen.Engine.Core;
using Mirefen.Engine.UI.Events;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>Relays a press and a release of its object to one script function each.</summary>
[LuaExpose]
public sealed class ButtonAnimation : Component, IPointerPressHandler, IPointerReleaseHandler
{
    public Action<PointerEvent>? onDown;
    public Action<PointerEvent>? onUp;

    /// <summary>The object's relay, added when it has none.</summary>
    public static ButtonAnimation Get(SceneObject target) => target.GetComponent<ButtonAnimation>() ?? target.AddComponent<ButtonAnimation>();

    /// <summary>Sets the press function, replacing any earlier one.</summary>
    public static void AddDown(SceneObject target, Action<PointerEvent>? callback) => Get(target).onDown = callback;

    /// <summary>Sets the release function, replacing any earlier one.</summary>
    public static void AddUp(SceneObject target, Action<PointerEvent>? callback) => Get(target).onUp = callback;

    public void OnPointerPress(PointerEvent e) => onDown?.Invoke(e);

    public void OnPointerRelease(PointerEvent e) => onUp?.Invoke(e);
}
