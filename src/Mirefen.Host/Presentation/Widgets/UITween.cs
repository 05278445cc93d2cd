using Mirefen.Engine.Core;
using Mirefen.Engine.Tweening;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>One float tween at a time that feeds a script function (a counter running up, a bar filling).</summary>
[LuaExpose]
public sealed class UITween : Component
{
    public Tween? tween;

    public static UITween Get(SceneObject obj) => obj.GetComponent<UITween>() ?? obj.AddComponent<UITween>();

    /// <summary>Kills the running tween and starts one from <paramref name="from"/> to <paramref name="to"/>; with no setter, nothing changes.</summary>
    public Tween? To(Action<float>? setter, float from, float to, float duration)
    {
        if (setter is null) return null;
        Kill();
        tween = World.Current.Tweens.To(setter, from, to, duration);
        tween.owner = this;
        return tween;
    }

    public void Kill()
    {
        tween?.Kill();
        tween = null;
    }

    protected override void OnDestroy() => Kill();
}
