using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Settings;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Layout;

/// <summary>Keeps an orthographic camera's designed horizontal view on screens narrower than the reference.</summary>
[LuaExpose]
public sealed class OrthoCameraRatioExpand : Component
{
    public int ReferenceWidth = 1280;
    public int ReferenceHeight = 720;
    public float ReferenceSize = 5;
    public Camera? _camera;
    public float _referenceAspectRatio;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        _camera = GetComponent<Camera>();
        _referenceAspectRatio = ReferenceWidth / (float)ReferenceHeight;
        if (_camera is null) return;
        var a = Screen.width / (float)Screen.height;
        _camera.aspect = a;
        _camera.orthographicSize = a >= _referenceAspectRatio ? ReferenceSize : ReferenceWidth / (float)ReferenceHeight / a * ReferenceSize;
    }
}
