using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Settings;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Layout;

/// <summary>Keeps a perspective camera's designed horizontal view on screens narrower than the reference.</summary>
[LuaExpose]
public sealed class CameraRatioExpand : Component
{
    public int ReferenceWidth = 1280;
    public int ReferenceHeight = 720;
    public float DesignFieldOfView = 60;
    public Camera? _camera;
    public float _referenceAspectRatio;
    public float _referenceWidthFOV;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        _camera = GetComponent<Camera>();
        _referenceAspectRatio = ReferenceWidth / (float)ReferenceHeight;
        _referenceWidthFOV = _referenceAspectRatio * DesignFieldOfView;
        if (_camera is null) return;
        var a = Screen.width / (float)Screen.height;
        if (a >= _referenceAspectRatio)
        {
            _camera.ResetAspect();
            _camera.fieldOfView = DesignFieldOfView;
            return;
        }
        _camera.aspect = a;
        _camera.fieldOfView = 2 * MathF.Atan(MathF.Tan(_referenceWidthFOV * 0.017453292f * 0.5f) / a) * 57.29578f;
    }
}
