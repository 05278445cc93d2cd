using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI.Events;
using Mirefen.Logging;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>
/// Relays clicks, presses, releases and drag steps of its object to chains of functions, each called with
/// (event code, this object, pointer position). Codes: 0 click, 1 press, 2 release, 5 drag.
/// </summary>
public sealed class UITouch : Component, IClickHandler, IPointerPressHandler, IPointerReleaseHandler, IDragStartHandler, IDragMoveHandler
{
    public const int Click = 0;
    public const int Down = 1;
    public const int Up = 2;
    public const int Drag = 5;

    public readonly List<Action<int, SceneObject, Vector2>> clickHandler = [];
    public readonly List<Action<int, SceneObject, Vector2>> downHandler = [];
    public readonly List<Action<int, SceneObject, Vector2>> upHandler = [];
    public readonly List<Action<int, SceneObject, Vector2>> dragHandler = [];

    /// <summary>Appends a function to the chain of a code; other codes are ignored.</summary>
    public void AddListener(int code, Action<int, SceneObject, Vector2> handler) => ChainOf(code)?.Add(handler);

    /// <summary>Empties all four chains.</summary>
    public void RemoveNodeEventListener()
    {
        clickHandler.Clear();
        downHandler.Clear();
        upHandler.Clear();
        dragHandler.Clear();
    }

    private List<Action<int, SceneObject, Vector2>>? ChainOf(int code) => code switch
    {
        Click => clickHandler,
        Down => downHandler,
        Up => upHandler,
        Drag => dragHandler,
        _ => null,
    };

    public void OnClick(PointerEvent e) => Call(Click, e);

    public void OnPointerPress(PointerEvent e) => Call(Down, e);

    public void OnPointerRelease(PointerEvent e) => Call(Up, e);

    public void OnDragStart(PointerEvent e) { }

    public void OnDragMove(PointerEvent e) => Call(Drag, e);

    private void Call(int code, PointerEvent e)
    {
        var chain = ChainOf(code)!;
        if (chain.Count == 0) return;
        foreach (var handler in chain.ToArray())
        {
            try
            {
                handler(code, sceneObject, e.position);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
