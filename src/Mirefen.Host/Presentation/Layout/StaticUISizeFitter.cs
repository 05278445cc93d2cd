using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Logging;

namespace Mirefen.Host.Presentation.Layout;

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
