using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Layout;

/// <summary>Places its 3-D object where the UI marker of the same identifier shows on screen.</summary>
[LuaExpose]
public sealed class UIAnchor : Component
{
    public Camera? shootingCamera;
    public string identifier = "";
    public float zOffset;

    protected override void OnStart() => Place();

    public void Place()
    {
        if (shootingCamera is null) return;
        var p = Vector3.Zero;
        if (FindMarker() is { } marker) p = ScreenPointOf(marker);
        sceneObject.position = shootingCamera.ScreenToWorldPoint(p) + zOffset * shootingCamera.sceneObject.forward;
    }

    /// <summary>The first marker of this identifier below the UI canvas root, or, when the start-up set none, below any canvas.</summary>
    private UIAnchorTarget? FindMarker()
    {
        if (UiRoots.Current?.UICanvasRoot is { } canvasRoot) return Find(canvasRoot);
        foreach (var canvas in Engine.Core.World.Current.Ui.canvases)
        {
            if (Find(canvas.sceneObject) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// The marker's screen point through the UI camera: a UI element's rectangle centre (the UI is drawn in
    /// window pixels, at depth 0), or its object's place projected by the UI camera's camera when it has one.
    /// </summary>
    private static Vector3 ScreenPointOf(UIAnchorTarget marker)
    {
        var layout = marker.GetComponent<RectLayout>();
        if (layout is not null) return new Vector3(layout.rect.X + layout.rect.Width / 2, layout.rect.Y + layout.rect.Height / 2, 0);
        var uiCamera = UiRoots.Current?.UICamera?.GetComponent<Camera>();
        return uiCamera?.WorldToScreenPoint(marker.sceneObject.position) ?? Vector3.Zero;
    }

    private UIAnchorTarget? Find(SceneObject node)
    {
        if (!node.activeInHierarchy) return null;
        foreach (var t in node.GetComponents<UIAnchorTarget>())
        {
            if (t.identifier == identifier) return t;
        }
        foreach (var child in node.children)
        {
            if (Find(child) is { } found) return found;
        }
        return null;
    }
}
