using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Events;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>
/// Makes its object draggable onto <see cref="UICanDrop"/> places: tells the scripts when the drag begins,
/// moves and ends, keeps the hovered drop place (telling it when the hover starts and ends), and, when a
/// <see cref="target"/> is set, moves it with the finger (drawn above its siblings) and puts it back at the end.
/// </summary>
[LuaExpose]
public sealed class UICanDrag : Component, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public Action<SceneObject>? onBeginDrag;
    public Action<SceneObject>? onDrag;
    public Action<SceneObject>? onEndDrag;

    /// <summary>What moves with the drag; when absent, nothing moves.</summary>
    public RectLayout? target;

    /// <summary>The target's anchored position when the drag began.</summary>
    public Vector2 m_BeginPos;

    /// <summary>The drop place hovered now.</summary>
    public UICanDrop? m_Drop;

    public static UICanDrag Get(SceneObject obj) => obj.GetComponent<UICanDrag>() ?? obj.AddComponent<UICanDrag>();

    public void OnDragStart(PointerEvent e)
    {
        onBeginDrag?.Invoke(sceneObject);
        if (target is null) return;
        m_BeginPos = target.anchoredPosition;
        sceneObject.SetAsLastSibling();
    }

    public void OnDragMove(PointerEvent e)
    {
        onDrag?.Invoke(sceneObject);
        if (e.objectsUnderPointer.Count > 0) SetDrop(FindDrop(e.objectsUnderPointer, sceneObject));
        if (target is null) return;
        target.anchoredPosition = m_BeginPos + ToUnits(target, e.position - e.pressPosition);
    }

    public void OnDragEnd(PointerEvent e)
    {
        SetDrop(null);
        onEndDrag?.Invoke(sceneObject);
        if (target is not null) target.anchoredPosition = m_BeginPos;
    }

    /// <summary>Changes the hovered place: the old one hears the hover end before the new one hears it start.</summary>
    public void SetDrop(UICanDrop? drop)
    {
        if (drop == m_Drop) return;
        m_Drop?.OnDragHover(null);
        m_Drop = drop;
        m_Drop?.OnDragHover(sceneObject);
    }

    /// <summary>The first object under the pointer, other than the dragged one, that carries a drop place.</summary>
    public static UICanDrop? FindDrop(IReadOnlyList<SceneObject> under, SceneObject dragged)
    {
        for (var i = 0; i < under.Count; i++)
        {
            if (under[i] == dragged) continue;
            if (under[i].GetComponent<UICanDrop>() is { isActiveAndEnabled: true } drop) return drop;
        }
        return null;
    }

    /// <summary>Window pixels to the canvas units of the target's parent, so the target stays under the finger at any canvas scale.</summary>
    internal static Vector2 ToUnits(RectLayout target, Vector2 pixels)
    {
        var scale = target.pixelScale / new Vector2(target.sceneObject.localScale.X, target.sceneObject.localScale.Y);
        return new Vector2(scale.X == 0 ? pixels.X : pixels.X / scale.X, scale.Y == 0 ? pixels.Y : pixels.Y / scale.Y);
    }
}
