using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Settings;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Events;
using Mirefen.Logging;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>
/// A card that follows the finger and goes back to where the drag began when released close to the button
/// "ftg_btn" (or when there is no such button). World units here are the card's canvas units ÷ 100,
/// measured from the window's centre with y upwards; inside x ∈ [−1.22, 1.02] the card cannot rise above y = −0.15.
/// </summary>
public sealed class DragableCard : Component, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    /// <summary>The pointer position where the drag began (the event record itself is reused by the UI).</summary>
    public Vector2 beginData;

    public void OnDragStart(PointerEvent e)
    {
        beginData = e.position;
        Log.Info($"DragableCard: drag began at {e.position.X},{e.position.Y}");
        PlaceAt(e.position);
    }

    public void OnDragMove(PointerEvent e) => PlaceAt(e.position);

    public void OnDragEnd(PointerEvent e)
    {
        var button = SceneObject.Find("ftg_btn");
        if (button is null)
        {
            PlaceAt(beginData);
            return;
        }
        var b = WorldOf(button).X;
        PlaceAt(MathF.Abs(e.position.X - (b * 400 + 720)) <= 50 ? beginData : e.position);
    }

    /// <summary>The world point of a window point.</summary>
    public Vector2 ScreenToWorld(Vector2 point)
    {
        var scale = Scale();
        return new Vector2((point.X - Screen.width / 2f) / scale / 100, (Screen.height / 2f - point.Y) / scale / 100);
    }

    private void PlaceAt(Vector2 point)
    {
        if (GetComponent<RectLayout>() is not { } layout) return;
        var world = ScreenToWorld(point);
        if (world.Y * 100 >= -15 && world.X * 100 >= -122 && world.X * 100 <= 102) world.Y = -0.15f;
        // The card is anchored at its parent's centre, which is the window's centre.
        layout.anchorMin = layout.anchorMax = new Vector2(0.5f, 0.5f);
        layout.anchoredPosition = new Vector2(world.X * 100, -world.Y * 100);
    }

    private Vector2 WorldOf(SceneObject obj)
    {
        if (obj.GetComponent<RectLayout>() is not { } layout) return new Vector2(obj.position.X, obj.position.Y);
        var r = layout.rect;
        return ScreenToWorld(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    private float Scale()
    {
        var layout = GetComponent<RectLayout>();
        if (layout is null) return 1;
        var s = layout.pixelScale.X / MathF.Max(0.0001f, sceneObject.localScale.X);
        return s > 0 ? s : 1;
    }
}
