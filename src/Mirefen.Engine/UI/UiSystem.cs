using System.Numerics;
using Mirefen.Engine.Backends;
using Mirefen.Engine.Core;
using Mirefen.Engine.Settings;
using Mirefen.Engine.UI.Events;

namespace Mirefen.Engine.UI;

/// <summary>One element under a point: what was hit, on which object, on which canvas.</summary>
public readonly record struct UiHit(SceneObject sceneObject, UiElement element, Canvas canvas);

/// <summary>
/// The world's UI: the enabled canvases in sorting order, the layout pass over their trees, the
/// elements in draw order, the raycast, the pointer events and the frame's UI draw list. The frame loop
/// runs the pointer events before the per-frame hooks and builds the draw list after the late ones.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = [];
    private (UiElement Element, RectLayout Layout, Canvas Canvas)[] _elements = new (UiElement, RectLayout, Canvas)[64];
    private int _elementCount;
    private bool _sortingChanged;

    public UiSystem() => Pointer = new PointerDispatcher(this);

    /// <summary>The world's UI (the current world's).</summary>
    public static UiSystem Current => World.Current.Ui;

    /// <summary>The last built draw list.</summary>
    public UiDrawList DrawList { get; } = new();

    public PointerDispatcher Pointer { get; }

    /// <summary>Enabled root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> canvases => _canvases;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _sortingChanged = true;
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void SortingChanged() => _sortingChanged = true;

    /// <summary>Lays out every canvas (only rectangles whose inputs changed are computed) and lists the elements in draw order.</summary>
    public void UpdateLayout()
    {
        if (_sortingChanged) SortCanvases();
        _elementCount = 0;
        int width = Screen.width, height = Screen.height;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsRoot || !canvas.sceneObject.activeInHierarchy) continue;
            canvas.UpdateRoot(width, height);
            Visit(canvas.sceneObject, canvas.layout, canvas, isRoot: true);
        }
    }

    private void Visit(SceneObject node, RectLayout parentLayout, Canvas canvas, bool isRoot)
    {
        var layout = parentLayout;
        var components = node.components;
        if (!isRoot)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not RectLayout own || own.DestroyRequested) continue;
                if (own.NeedsCompute(parentLayout)) own.ComputeUnder(parentLayout);
                layout = own;
                break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement { IsDrawable: true } element) AddElement(element, layout, canvas);
        }
        var children = node.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchyFast && !child.DestroyRequested) Visit(child, layout, canvas, isRoot: false);
        }
    }

    private void AddElement(UiElement element, RectLayout layout, Canvas canvas)
    {
        if (_elementCount == _elements.Length) Array.Resize(ref _elements, _elements.Length * 2);
        _elements[_elementCount++] = (element, layout, canvas);
    }

    private void SortCanvases()
    {
        _sortingChanged = false;
        // Insertion sort: stable (equal orders keep their enabling order) and allocation-free.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > item.sortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
    }

    /// <summary>Lays out and fills <see cref="DrawList"/> with every element, first drawn first.</summary>
    public void BuildDrawList()
    {
        UpdateLayout();
        DrawList.Clear();
        for (var i = 0; i < _elementCount; i++)
        {
            var (element, layout, _) = _elements[i];
            try
            {
                element.Draw(DrawList, layout);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Every element under a window point that the pointer can hit, nearest first (the reverse of the
    /// draw order), as of the last layout. <paramref name="results"/> is cleared first.
    /// </summary>
    public void Raycast(Vector2 point, List<UiHit> results)
    {
        results.Clear();
        for (var i = _elementCount - 1; i >= 0; i--)
        {
            var (element, layout, canvas) = _elements[i];
            if (!element.raycastTarget || !element.IsDrawable || !layout.rect.Contains(point)) continue;
            results.Add(new UiHit(element.sceneObject, element, canvas));
        }
    }

    /// <summary>The objects under a point, nearest first, each once.</summary>
    public void RaycastObjects(Vector2 point, List<SceneObject> results)
    {
        results.Clear();
        for (var i = _elementCount - 1; i >= 0; i--)
        {
            var (element, layout, _) = _elements[i];
            if (!element.raycastTarget || !element.IsDrawable || !layout.rect.Contains(point)) continue;
            if (results.Count > 0 && results[^1] == element.sceneObject) continue;
            results.Add(element.sceneObject);
        }
    }

    /// <summary>Runs the frame's pointer events for every finger: lays out, finds what is under each, delivers.</summary>
    internal void ProcessPointers(ReadOnlySpan<Input.FingerState> fingers)
    {
        UpdateLayout();
        Pointer.Process(fingers);
    }
}
