using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.UI.Events;
using Mirefen.Logging;

namespace Mirefen.Engine.UI;

/// <summary>
/// A clickable control: a click (press and release over it) calls the <see cref="onClick"/> listeners
/// while it is interactable. It tints its target element to show hover, press and the disabled state.
/// </summary>
public sealed class Button : Component, IPointerPressHandler, IPointerReleaseHandler, IHoverEnterHandler, IHoverExitHandler,
    IClickHandler, IDescribedComponent
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;
    private string? _targetPath;

    public ClickListeners onClick { get; } = new();

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ShowState();
        }
    }

    /// <summary>The element tinted by the state (by default the first element on the button's object).</summary>
    public UiElement? target { get; set; }

    public Rgba normalColor { get; set; } = Rgba.White;

    public Rgba hoverColor { get; set; } = new(235, 235, 235);

    public Rgba pressedColor { get; set; } = new(200, 200, 200);

    public Rgba disabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>True while the pointer is over the button.</summary>
    public bool isHovered => _hovered;

    /// <summary>True from a press on the button until its release.</summary>
    public bool isPressed => _pressed;

    protected internal override void OnCreate()
    {
        if (_targetPath is not null)
        {
            target = sceneObject.FindChild(_targetPath)?.GetComponent<UiElement>();
            if (target is null) Log.Warning($"Button on '{name}': target '{_targetPath}' has no UI element; the button tints nothing");
        }
        ShowState();
    }

    protected internal override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        ShowState();
    }

    /// <summary>Calls the click listeners as a click would (when interactable).</summary>
    public void Click()
    {
        if (_interactable && isActiveAndEnabled) onClick.Invoke();
    }

    public void OnPointerPress(PointerEvent e)
    {
        _pressed = true;
        ShowState();
    }

    public void OnPointerRelease(PointerEvent e)
    {
        _pressed = false;
        ShowState();
    }

    public void OnHoverEnter(PointerEvent e)
    {
        _hovered = true;
        ShowState();
    }

    public void OnHoverExit(PointerEvent e)
    {
        _hovered = false;
        ShowState();
    }

    public void OnClick(PointerEvent e) => Click();

    private void ShowState()
    {
        // Found late so that a button created by code before its image still tints it.
        if (sceneObject is null) return;
        target ??= GetComponent<UiElement>();
        if (target is null) return;
        target.tint = !_interactable ? disabledColor : _pressed && _hovered ? pressedColor : _hovered ? hoverColor : normalColor;
    }

    /// <summary>Keys: interactable, target (a child path; default this object), normalColor, hoverColor, pressedColor, disabledColor.</summary>
    public void ApplyDescription(JsonElement data)
    {
        var reader = new DescriptionReader(data, nameof(Button));
        reader.Bool("interactable", ref _interactable);
        var path = "";
        if (reader.String("target", ref path)) _targetPath = path;
        var c = normalColor;
        if (reader.Color("normalColor", ref c)) normalColor = c;
        c = hoverColor;
        if (reader.Color("hoverColor", ref c)) hoverColor = c;
        c = pressedColor;
        if (reader.Color("pressedColor", ref c)) pressedColor = c;
        c = disabledColor;
        if (reader.Color("disabledColor", ref c)) disabledColor = c;
        reader.Finish();
    }
}
