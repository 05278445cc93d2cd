using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Logging;
using Mirefen.Engine.Settings;
using Mirefen.Engine.UI;

namespace Mirefen.Host.Presentation.Layout;

/// <summary>
/// Chooses the canvas scaler's match by the device's area: a device larger than the design (1280 × 720)
/// matches height, others width, so a designed screen always fits; scales the child "GuiCamera" to match.
/// Measured once; recalculated after focus returns or a failed calculation.
/// </summary>
public sealed class UIStretch : Component
{
    public float standard_width = 1280;
    public float standard_height = 720;
    public float device_width;
    public float device_height;
    public float adjustor;
    public bool isError;

    protected override void OnStart() => Calculate();

    protected override void OnFrame()
    {
        if (!isError) return;
        isError = false;
        Calculate();
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus && !isError) isError = true;
    }

    public void Calculate()
    {
        if (device_width == 0 && device_height == 0)
        {
            device_width = Screen.width;
            device_height = Screen.height;
        }
        if (device_height > device_width) (device_width, device_height) = (device_height, device_width);
        // An area comparison, not of aspect ratios: w / W > H / h is w·h > W·H.
        if (device_width / standard_width > standard_height / device_height) adjustor = 1;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            isError = true;
            return;
        }
        var camera = sceneObject.FindChild("GuiCamera");
        if (adjustor == 0)
        {
            scaler.matchWidthOrHeight = 0;
            if (camera is not null) camera.localScale = new Vector3(1, standard_width / device_width * device_height / standard_height, 1);
        }
        else
        {
            scaler.matchWidthOrHeight = 1;
            if (camera is not null) camera.localScale = new Vector3(standard_height / device_height * device_width / standard_width, 1, 1);
        }
    }
}

/// <summary>Grows (never shrinks) one UI object by the height (or width) of the canvas "init/ScreenCanvas2D" against the design size.</summary>
public sealed class StaticUISizeFitter : Component
{
    public bool FitterWithHeight = true;
    public float SettingHeight = 720;
    public float SettingWidth = 1280;
    public float _Scale = 1;
    public RectLayout? Component;
    public Vector2 canvasSize;

    protected override void OnCreate()
    {
        var canvas = SceneObject.Find("init/ScreenCanvas2D")?.GetComponent<RectLayout>();
        canvasSize = canvas?.unitSize ?? Vector2.Zero;
        Component = GetComponent<RectLayout>();
        if (Component is null) return;
        Log.Info("canvasSize Width:" + canvasSize.X);
        Log.Info("canvasSize Height:" + canvasSize.Y);
        if (FitterWithHeight)
        {
            if (canvasSize.Y >= SettingHeight) _Scale = canvasSize.Y / SettingHeight;
        }
        else if (canvasSize.X >= SettingWidth) _Scale = canvasSize.X / SettingWidth;
        var wanted = new Vector3(_Scale, _Scale, 1);
        if (sceneObject.localScale != wanted) sceneObject.localScale = wanted;
    }
}

/// <summary>Aligns a text one way while it fits on one line and another when it wraps.</summary>
public sealed class TextAlign : Component
{
    public TextAlignment OneLineAlignment = TextAlignment.MiddleCenter;
    public TextAlignment MultiLineAlignment = TextAlignment.MiddleLeft;
    public Text? m_textComponent;

    protected override void OnStart() => m_textComponent = GetComponent<Text>();

    protected override void OnFrame()
    {
        if (m_textComponent is null) return;
        m_textComponent.alignment = m_textComponent.lineCount == 1 ? OneLineAlignment : MultiLineAlignment;
    }
}

/// <summary>One string set by the designer for scripts to read.</summary>
public sealed class UIParam : Component
{
    public string param = "";
}
