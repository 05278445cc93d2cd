using System.Numerics;
using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Scenes;

namespace Mirefen.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> window pixels, whatever the window's size.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the window by width, by height or between the two.</summary>
    ScaleWithScreen,
}

/// <summary>
/// The root of a UI tree: its rectangle is the whole window, measured in canvas units that the scaler
/// maps to window pixels. Canvases draw in ascending <see cref="sortingOrder"/> (equal orders in the
/// order they were enabled); a canvas below another canvas is laid out and drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component, IDescribedComponent
{
    private int _sortingOrder;
    private int _sortingLayer;
    private bool _overrideSorting;
    private RectLayout? _layout;

    /// <summary>
    /// For a canvas below another canvas: draw by this canvas's own sorting layer and order, among the
    /// root canvases, instead of in the outer canvas's tree order. (Root canvases always sort by their own.)
    /// </summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>The sorting layer's name (see <see cref="SortingLayers"/>); layers sort before orders.</summary>
    public string sortingLayerName
    {
        get => SortingLayers.layers[_sortingLayer];
        set
        {
            var index = SortingLayers.IndexOf(value);
            if (index == _sortingLayer) return;
            _sortingLayer = index;
            if (sceneObject is not null) sceneObject.World.Ui.SortingChanged();
        }
    }

    /// <summary>Layer first, then order: the key canvases draw by.</summary>
    internal long SortKey => ((long)_sortingLayer << 32) | (uint)(_sortingOrder ^ int.MinValue);

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (sceneObject is not null) sceneObject.World.Ui.SortingChanged();
        }
    }

    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.ScaleWithScreen;

    /// <summary>The screen the layouts were designed for, in canvas units.</summary>
    public Vector2 referenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 fits the reference width to the window, 1 its height; values between blend the two.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Window pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1;

    /// <summary>The scale in use: window pixels per canvas unit.</summary>
    public float scale { get; private set; } = 1;

    /// <summary>The canvas's own layout (added when the object has none).</summary>
    public RectLayout layout => _layout ??= GetComponent<RectLayout>() ?? AddComponent<RectLayout>();

    /// <summary>Window pixels per canvas unit for a window, by the scaler's rule.</summary>
    public static float ScaleFor(CanvasScaleMode mode, Vector2 reference, float match, float constantFactor, int width, int height)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize || reference.X <= 0 || reference.Y <= 0 || width <= 0 || height <= 0)
            return constantFactor > 0 ? constantFactor : 1;
        // Blend in log space so that a half match of a window twice as wide and as high gives exactly 2.
        var byWidth = MathF.Log2(width / reference.X);
        var byHeight = MathF.Log2(height / reference.Y);
        var t = Math.Clamp(match, 0, 1);
        return MathF.Pow(2, byWidth + (byHeight - byWidth) * t);
    }

    protected internal override void OnCreate()
    {
        _ = layout;
        Layers.SetDefaultsTo(sceneObject, Layers.UI);
    }

    protected internal override void OnEnable() => sceneObject.World.Ui.Register(this);

    protected internal override void OnDisable() => sceneObject.World.Ui.Unregister(this);

    /// <summary>True when no ancestor carries an enabled canvas (only such canvases are roots of a UI pass).</summary>
    internal bool IsRoot
    {
        get
        {
            for (var node = sceneObject.parent; node is not null; node = node.parent)
            {
                var components = node.components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Canvas { enabled: true }) return false;
                }
            }
            return true;
        }
    }

    internal void UpdateRoot(int width, int height)
    {
        scale = ScaleFor(scaleMode, referenceResolution, matchWidthOrHeight, scaleFactor, width, height);
        layout.SetAsRoot(new GuiRect(0, 0, width, height), scale);
    }

    private static readonly ChoiceNames<CanvasScaleMode> ModeNames = DescriptionReader.Names(
        ("constantPixelSize", CanvasScaleMode.ConstantPixelSize), ("scaleWithScreen", CanvasScaleMode.ScaleWithScreen));

    /// <summary>Keys: sortingOrder, sortingLayer, overrideSorting, scaleMode ("scaleWithScreen" | "constantPixelSize"), referenceResolution [w, h], match (0..1), scaleFactor.</summary>
    public void ApplyDescription(JsonElement data)
    {
        var reader = new DescriptionReader(data, nameof(Canvas));
        reader.Int("sortingOrder", ref _sortingOrder);
        reader.Bool("overrideSorting", ref _overrideSorting);
        var layer = "";
        if (reader.String("sortingLayer", ref layer)) _sortingLayer = SortingLayers.Add(layer);
        var mode = scaleMode;
        if (reader.Choice("scaleMode", ModeNames, ref mode)) scaleMode = mode;
        var reference = referenceResolution;
        if (reader.Vector2("referenceResolution", ref reference)) referenceResolution = reference;
        var match = matchWidthOrHeight;
        if (reader.Float("match", ref match)) matchWidthOrHeight = match;
        var factor = scaleFactor;
        if (reader.Float("scaleFactor", ref factor)) scaleFactor = factor;
        reader.Finish();
    }
}
