using System.Numerics;
using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Scenes;

namespace Mirefen.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle. Anchors are fractions of the parent's
/// rectangle (0,0 its top-left corner, 1,1 its bottom-right; y grows downwards like window pixels);
/// when the two anchors differ on an axis the object stretches with the parent on that axis. The pivot
/// (fractions of the object's own rectangle) is the point placed at <see cref="anchoredPosition"/> from
/// the anchors and the point the object's local scale grows from. Sizes and positions are in canvas
/// units (the reference resolution); the canvas scaler turns them into window pixels.
/// The computed <see cref="rect"/> is refreshed by the UI pass when something it depends on changed,
/// parents before children.
/// </summary>
public sealed class RectLayout : Component, IDescribedComponent
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _size = new(100, 100);
    private bool _dirty = true;

    // What the last computation was based on: a change in any of them means computing again.
    private RectLayout? _computedUnder;
    private int _computedUnderVersion;
    private Vector2 _computedScale;

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>The pivot's offset from the anchors' reference point (the point between them at the pivot's fractions).</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>The size, added to the distance between the anchors (with anchors together, the size itself).</summary>
    public Vector2 size { get => _size; set => Set(ref _size, value); }

    /// <summary>The top-left corner's offset from the top-left anchor. Setting it keeps <see cref="offsetMax"/>.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _size * _pivot;
        set
        {
            var max = offsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The bottom-right corner's offset from the bottom-right anchor. Setting it keeps <see cref="offsetMin"/>.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _size * (Vector2.One - _pivot);
        set
        {
            var min = offsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>The computed rectangle in window pixels (local scale applied).</summary>
    public GuiRect rect { get; private set; }

    /// <summary>The computed size in canvas units, before any scale.</summary>
    public Vector2 unitSize { get; private set; }

    /// <summary>Window pixels per canvas unit for this object: the canvas scale times every local scale down to here.</summary>
    public Vector2 pixelScale { get; private set; } = Vector2.One;

    /// <summary>Counts computations; children and texts compare it to know their input changed.</summary>
    public int version { get; private set; }

    /// <summary>Places both corners by their offsets from the anchors.</summary>
    public void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        _size = size;
        _anchoredPosition = min + size * _pivot;
        _dirty = true;
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public RectLayout Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        SetOffsets(Vector2.Zero, Vector2.Zero);
        return this;
    }

    /// <summary>True when a window point lies inside the computed rectangle.</summary>
    public bool Contains(Vector2 windowPoint) => rect.Contains(windowPoint);

    /// <summary>Creates a UI object with a layout under <paramref name="parent"/>.</summary>
    public static RectLayout Create(string name, SceneObject parent) => new SceneObject(name, parent).AddComponent<RectLayout>();

    /// <summary>
    /// The pure layout rule: the rectangle of a child given its parent's rectangle (window pixels), the
    /// parent's size in units and pixels per unit, and the child's own local scale.
    /// </summary>
    public static (GuiRect Rect, Vector2 UnitSize, Vector2 PixelScale) Compute(
        GuiRect parentRect, Vector2 parentUnitSize, Vector2 parentPixelScale,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 size, Vector2 localScale)
    {
        var span = (anchorMax - anchorMin) * parentUnitSize;
        var unitSize = Vector2.Max(Vector2.Zero, span + size);
        var pivotInParent = anchorMin * parentUnitSize + pivot * span + anchoredPosition;
        var pivotInWindow = new Vector2(parentRect.X, parentRect.Y) + pivotInParent * parentPixelScale;
        var pixelScale = parentPixelScale * localScale;
        var extent = unitSize * pixelScale;
        var topLeft = pivotInWindow - pivot * extent;
        // A negative scale mirrors the rectangle about the pivot; keep the rectangle's width positive.
        var min = Vector2.Min(topLeft, topLeft + extent);
        return (new GuiRect(min.X, min.Y, MathF.Abs(extent.X), MathF.Abs(extent.Y)), unitSize, pixelScale);
    }

    internal bool NeedsCompute(RectLayout parent)
    {
        var scale = new Vector2(sceneObject.localScale.X, sceneObject.localScale.Y);
        return _dirty || parent != _computedUnder || parent.version != _computedUnderVersion || scale != _computedScale;
    }

    internal void ComputeUnder(RectLayout parent)
    {
        var scale = new Vector2(sceneObject.localScale.X, sceneObject.localScale.Y);
        var (r, units, pixels) = Compute(parent.rect, parent.unitSize, parent.pixelScale, _anchorMin, _anchorMax, _pivot, _anchoredPosition, _size, scale);
        _computedUnder = parent;
        _computedUnderVersion = parent.version;
        _computedScale = scale;
        Store(r, units, pixels);
    }

    /// <summary>A canvas sets its own rectangle: the whole window.</summary>
    internal void SetAsRoot(GuiRect windowRect, float scaleFactor)
    {
        var pixels = new Vector2(scaleFactor);
        var units = new Vector2(windowRect.Width, windowRect.Height) / scaleFactor;
        if (!_dirty && rect == windowRect && pixels == pixelScale && units == unitSize) return;
        _computedUnder = null;
        Store(windowRect, units, pixels);
    }

    private void Store(GuiRect r, Vector2 units, Vector2 pixels)
    {
        rect = r;
        unitSize = units;
        pixelScale = pixels;
        _dirty = false;
        version++;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
    }

    /// <summary>Keys: anchorMin, anchorMax, pivot, position, size ([x, y] each), or offsetMin and offsetMax instead of position and size.</summary>
    public void ApplyDescription(JsonElement data)
    {
        var reader = new DescriptionReader(data, nameof(RectLayout));
        reader.Vector2("anchorMin", ref _anchorMin);
        reader.Vector2("anchorMax", ref _anchorMax);
        reader.Vector2("pivot", ref _pivot);
        reader.Vector2("position", ref _anchoredPosition);
        reader.Vector2("size", ref _size);
        Vector2 min = offsetMin, max = offsetMax;
        var hasMin = reader.Vector2("offsetMin", ref min);
        var hasMax = reader.Vector2("offsetMax", ref max);
        if (hasMin || hasMax) SetOffsets(min, max);
        _dirty = true;
        reader.Finish();
    }
}
