using System.Numerics;
using Mirefen.Engine.Core;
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
