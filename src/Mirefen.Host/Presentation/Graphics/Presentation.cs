using System.Numerics;
using Mirefen.Engine.Animation;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Graphics;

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

/// <summary>Gives every renderer on its object and its active descendants one sorting order, when enabled.</summary>
[LuaExpose]
public sealed class UIEffect : Component
{
    public int order;

    protected override void OnEnable() => Renderers.SetOrder(sceneObject, order);
}

/// <summary>Puts a UI panel (its own canvas, overriding the inherited order) or scene renderers at one sorting order.</summary>
[LuaExpose]
public sealed class UIDepth : Component
{
    public int order;
    public bool isUI;

    protected override void OnStart()
    {
        if (!isUI)
        {
            Renderers.SetOrder(sceneObject, order);
            return;
        }
        var canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        Canvas? root = null;
        for (var p = sceneObject.parent; p is not null; p = p.parent) root = p.GetComponent<Canvas>() ?? root;
        canvas.overrideSorting = true;
        if (root is not null) canvas.sortingLayerName = root.sortingLayerName;
        canvas.sortingOrder = order;
    }
}

internal static class Renderers
{
    public static void SetOrder(SceneObject obj, int order)
    {
        foreach (var r in obj.GetComponents<Renderer>()) r.sortingOrder = order;
        foreach (var child in obj.children)
        {
            if (child.activeInHierarchy) SetOrder(child, order);
        }
    }
}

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

/// <summary>A named marker inside the UI that a <see cref="UIAnchor"/> places a 3-D object at.</summary>
[LuaExpose]
public sealed class UIAnchorTarget : Component
{
    public string identifier = "";
}

/// <summary>Places its 3-D object where the UI marker of the same identifier shows on screen.</summary>
[LuaExpose]
public sealed class UIAnchor : Component
{
    public Camera? shootingCamera;
    public string identifier = "";
    public float zOffset;

    protected override void OnStart() => Place();

    public void Place()
    {
        if (shootingCamera is null) return;
        var p = Vector3.Zero;
        if (FindMarker() is { } marker) p = ScreenPointOf(marker);
        sceneObject.position = shootingCamera.ScreenToWorldPoint(p) + zOffset * shootingCamera.sceneObject.forward;
    }

    /// <summary>The first marker of this identifier below the UI canvas root, or, when the start-up set none, below any canvas.</summary>
    private UIAnchorTarget? FindMarker()
    {
        if (UiRoots.Current?.UICanvasRoot is { } canvasRoot) return Find(canvasRoot);
        foreach (var canvas in Engine.Core.World.Current.Ui.canvases)
        {
            if (Find(canvas.sceneObject) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// The marker's screen point through the UI camera: a UI element's rectangle centre (the UI is drawn in
    /// window pixels, at depth 0), or its object's place projected by the UI camera's camera when it has one.
    /// </summary>
    private static Vector3 ScreenPointOf(UIAnchorTarget marker)
    {
        var layout = marker.GetComponent<RectLayout>();
        if (layout is not null) return new Vector3(layout.rect.X + layout.rect.Width / 2, layout.rect.Y + layout.rect.Height / 2, 0);
        var uiCamera = UiRoots.Current?.UICamera?.GetComponent<Camera>();
        return uiCamera?.WorldToScreenPoint(marker.sceneObject.position) ?? Vector3.Zero;
    }

    private UIAnchorTarget? Find(SceneObject node)
    {
        if (!node.activeInHierarchy) return null;
        foreach (var t in node.GetComponents<UIAnchorTarget>())
        {
            if (t.identifier == identifier) return t;
        }
        foreach (var child in node.children)
        {
            if (Find(child) is { } found) return found;
        }
        return null;
    }
}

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
