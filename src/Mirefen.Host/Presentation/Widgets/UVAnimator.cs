using System.Numerics;
using Mirefen.Engine.Animation;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Time;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>Scrolls the main texture of every material of the renderer on its object by two curves of time.</summary>
[LuaExpose]
public sealed class UVAnimator : Component
{
    public AnimationCurve UCurve = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve VCurve = AnimationCurve.Constant(0, 1, 0);
    public float time;
    public float uMaxTime;
    public float vMaxTime;
    public Vector2 offset;
    public Renderer? mainRenderer;

    protected override void OnCreate()
    {
        mainRenderer = GetComponent<Renderer>();
        time = 0;
        uMaxTime = LastKeyTime(UCurve);
        vMaxTime = LastKeyTime(VCurve);
    }

    /// <summary>Sets both curves (scripts build them with AnimationCurve.Linear) and rereads their lengths.</summary>
    public void SetCurves(AnimationCurve u, AnimationCurve v)
    {
        UCurve = u;
        VCurve = v;
        uMaxTime = LastKeyTime(u);
        vMaxTime = LastKeyTime(v);
    }

    protected override void OnFrame()
    {
        time += GameTime.deltaTime;
        // The floating remainder keeps the dividend's sign (C#'s % on floats does).
        offset = new Vector2(UCurve.Evaluate(time % uMaxTime), VCurve.Evaluate(time % vMaxTime));
        if (mainRenderer is null) return;
        foreach (var material in mainRenderer.materials)
        {
            if (material is not null) material.mainTextureOffset = offset;
        }
    }

    private static float LastKeyTime(AnimationCurve c) => c.length == 0 ? 0 : c[c.length - 1].time;
}
