using System.Numerics;
using Mirefen.Engine.Core;

namespace Mirefen.Engine.UI;

/// <summary>
/// The scaler of the canvas on the same object, as a component of its own (layout adapters take it by type):
/// its settings are the canvas's reference resolution, match and scale mode.
/// </summary>
public sealed class CanvasScaler : Component
{
    private Canvas Target => GetComponent<Canvas>() ?? throw new InvalidOperationException($"CanvasScaler on '{name}' needs a Canvas on the same object");

    public CanvasScaleMode uiScaleMode
    {
        get => Target.scaleMode;
        set => Target.scaleMode = value;
    }

    public Vector2 referenceResolution
    {
        get => Target.referenceResolution;
        set => Target.referenceResolution = value;
    }

    /// <summary>0 fits the reference width to the window, 1 its height.</summary>
    public float matchWidthOrHeight
    {
        get => Target.matchWidthOrHeight;
        set => Target.matchWidthOrHeight = value;
    }

    public float scaleFactor
    {
        get => Target.scaleFactor;
        set => Target.scaleFactor = value;
    }
}
