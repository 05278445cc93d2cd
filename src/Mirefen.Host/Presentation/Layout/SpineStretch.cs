using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Settings;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Layout;

/// <summary>Widens a skeletal-animation graphic on screens wider than a target ratio.</summary>
[LuaExpose]
public sealed class SpineStretch : Component
{
    public float TargetWidthHeightRatio = 16f / 9f;
    public Vector2 originalLocalScale;

    protected override void OnStart()
    {
        originalLocalScale = new Vector2(sceneObject.localScale.X, sceneObject.localScale.Y);
        var r = Screen.width / (float)Screen.height;
        if (r < TargetWidthHeightRatio) return;
        var s = originalLocalScale * r / TargetWidthHeightRatio;
        sceneObject.localScale = new Vector3(s.X, s.Y, 0);
    }
}
