using Mirefen.Engine.Core;
using Mirefen.Engine.UI.Events;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>A place that <see cref="UICanDrag"/> objects can be dropped on: tells the scripts about hovers and drops.</summary>
[LuaExpose]
public sealed class UICanDrop : Component, IDropTargetHandler
{
    /// <summary>(this place, the dropped object).</summary>
    public Action<SceneObject, SceneObject?>? onDrop;

    /// <summary>(this place, the dragged object, or nil when the hover ended).</summary>
    public Action<SceneObject, SceneObject?>? onDragHover;

    public static UICanDrop Get(SceneObject obj) => obj.GetComponent<UICanDrop>() ?? obj.AddComponent<UICanDrop>();

    public void OnDragHover(SceneObject? dragged) => onDragHover?.Invoke(sceneObject, dragged);

    public void OnDrop(PointerEvent e) => onDrop?.Invoke(sceneObject, e.dragObject);
}
