using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI.Events;

namespace Mirefen.Engine.UI;

/// <summary>
/// A scroll bar: a track (this object's rectangle) with a <see cref="handle"/> whose length shows how much of
/// the content is visible (<see cref="size"/>) and whose place shows the position (<see cref="value"/>, 0 at the
/// top or left). Dragging along the track or pressing it moves the value and tells the listeners.
/// </summary>
public sealed class Scrollbar : Component, IPointerPressHandler, IDragStartHandler, IDragMoveHandler
{
    private float _value;
    private float _size = 1;

    public RectLayout? handle { get; set; }

    public bool vertical { get; set; } = true;

    public float value => _value;

    public float size => _size;

    public ValueListeners onValueChanged { get; } = new();

    protected internal override void OnCreate()
    {
        handle ??= sceneObject.children.Count > 0 ? sceneObject.children[0].GetComponent<RectLayout>() : null;
        Place();
    }

    /// <summary>Shows a position and visible share without telling the listeners (the view moved).</summary>
    public void Show(float value, float visible)
    {
        _value = Math.Clamp(value, 0, 1);
        _size = Math.Clamp(visible, 0.05f, 1);
        Place();
    }

    /// <summary>Sets the value and tells the listeners.</summary>
    public void SetValue(float value)
    {
        value = Math.Clamp(value, 0, 1);
        if (value == _value) return;
        _value = value;
        Place();
        onValueChanged.Invoke(_value);
    }

    public void OnPointerPress(PointerEvent e) => FollowPointer(e.position);

    public void OnDragStart(PointerEvent e) { }

    public void OnDragMove(PointerEvent e) => FollowPointer(e.position);

    private void FollowPointer(Vector2 point)
    {
        if (GetComponent<RectLayout>() is not { } track) return;
        var r = track.rect;
        var along = vertical ? (point.Y - r.Y) / MathF.Max(1, r.Height) : (point.X - r.X) / MathF.Max(1, r.Width);
        // The handle's middle follows the pointer.
        SetValue(_size >= 1 ? 0 : (along - _size / 2) / (1 - _size));
    }

    private void Place()
    {
        if (handle is null) return;
        var start = _value * (1 - _size);
        if (vertical)
        {
            handle.anchorMin = new Vector2(0, start);
            handle.anchorMax = new Vector2(1, start + _size);
        }
        else
        {
            handle.anchorMin = new Vector2(start, 0);
            handle.anchorMax = new Vector2(start + _size, 1);
        }
        handle.SetOffsets(Vector2.Zero, Vector2.Zero);
    }
}
