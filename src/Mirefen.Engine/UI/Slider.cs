using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.UI.Events;
using Mirefen.Logging;

namespace Mirefen.Engine.UI;

/// <summary>
/// A value from 0 to 1 shown left to right: the fill's layout spans the first <see cref="value"/> of
/// its parent (its horizontal anchors become 0 and the value) and the handle's sits at the value. When
/// interactable, pressing or dragging on the slider sets the value from the pointer's x.
/// </summary>
public sealed class Slider : Component, IPointerPressHandler, IDragMoveHandler, IDescribedComponent
{
    private float _value;
    private string? _fillPath;
    private string? _handlePath;

    public ValueListeners onValueChanged { get; } = new();

    public bool interactable { get; set; } = true;

    private RectLayout? _fill;
    private RectLayout? _handle;

    /// <summary>The layout stretched from the left edge to the value.</summary>
    public RectLayout? fill
    {
        get => _fill;
        set
        {
            _fill = value;
            Show();
        }
    }

    /// <summary>The layout placed at the value.</summary>
    public RectLayout? handle
    {
        get => _handle;
        set
        {
            _handle = value;
            Show();
        }
    }

    /// <summary>0..1; setting it moves the fill and handle and tells the listeners when it changed.</summary>
    public float value
    {
        get => _value;
        set
        {
            var clamped = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            if (clamped == _value) return;
            _value = clamped;
            Show();
            onValueChanged.Invoke(_value);
        }
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        _value = Math.Clamp(float.IsFinite(newValue) ? newValue : 0, 0, 1);
        Show();
    }

    protected internal override void OnCreate()
    {
        _fill ??= Resolve(_fillPath, "fill");
        _handle ??= Resolve(_handlePath, "handle");
        Show();
    }

    public void OnPointerPress(PointerEvent e) => FollowPointer(e);

    public void OnDragMove(PointerEvent e) => FollowPointer(e);

    private void FollowPointer(PointerEvent e)
    {
        if (!interactable) return;
        var rect = (GetComponent<RectLayout>() ?? _fill?.sceneObject.parent?.GetComponent<RectLayout>())?.rect;
        if (rect is not { Width: > 0 } r) return;
        value = (e.position.X - r.X) / r.Width;
    }

    private void Show()
    {
        if (_fill is not null)
        {
            _fill.anchorMin = _fill.anchorMin with { X = 0 };
            _fill.anchorMax = _fill.anchorMax with { X = _value };
        }
        if (_handle is not null)
        {
            _handle.anchorMin = _handle.anchorMin with { X = _value };
            _handle.anchorMax = _handle.anchorMax with { X = _value };
        }
    }

    private RectLayout? Resolve(string? path, string what)
    {
        if (path is null) return null;
        var found = sceneObject.FindChild(path)?.GetComponent<RectLayout>();
        if (found is null) Log.Warning($"Slider on '{name}': {what} '{path}' is not a child with a RectLayout; it is not shown");
        return found;
    }

    /// <summary>Keys: value (0..1), fill and handle (child paths of objects with a RectLayout), interactable.</summary>
    public void ApplyDescription(JsonElement data)
    {
        var reader = new DescriptionReader(data, nameof(Slider));
        var v = _value;
        if (reader.Float("value", ref v)) _value = Math.Clamp(v, 0, 1);
        var path = "";
        if (reader.String("fill", ref path)) _fillPath = path;
        path = "";
        if (reader.String("handle", ref path)) _handlePath = path;
        var on = interactable;
        if (reader.Bool("interactable", ref on)) interactable = on;
        reader.Finish();
    }
}
