using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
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
public sealed class UiSystem : IPointerTargets
{
    private readonly List<Canvas> _canvases = [];
    // Far beyond any window, and finite so that its edges can be added and compared.
    private static readonly GuiRect NoClip = new(-1e9f, -1e9f, 2e9f, 2e9f);

    private Entry[] _elements = new Entry[64];
    private int _elementCount;
    private bool _sortingChanged;
    private bool _overridesSeen;

    /// <summary>One element of the pass: where it is drawn, what clips it, and the sorting it draws by.</summary>
    private struct Entry
    {
        public UiElement Element;
        public RectLayout Layout;
        public Canvas Canvas;
        public GuiRect Clip;
        public long SortKey;
        public int Sequence;
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare(Entry a, Entry b) => a.SortKey != b.SortKey ? a.SortKey.CompareTo(b.SortKey) : a.Sequence.CompareTo(b.Sequence);
    }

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
        _overridesSeen = false;
        int width = Screen.width, height = Screen.height;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsRoot || !canvas.sceneObject.activeInHierarchy) continue;
            canvas.UpdateRoot(width, height);
            Visit(canvas.sceneObject, canvas.layout, canvas, NoClip, canvas.SortKey, isRoot: true);
        }
        // A nested canvas that overrides sorting draws at its own place among the roots (stable for equal keys).
        if (_overridesSeen) Array.Sort(_elements, 0, _elementCount, EntryOrder.Instance);
    }

    private void Visit(SceneObject node, RectLayout parentLayout, Canvas canvas, GuiRect clip, long sortKey, bool isRoot)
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
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { enabled: true, overrideSorting: true } nested)
                {
                    sortKey = nested.SortKey;
                    _overridesSeen = true;
                }
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectClip { enabled: true }) clip = Intersect(clip, layout.rect);
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement { IsDrawable: true } element) AddElement(element, layout, canvas, clip, sortKey);
        }
        var children = node.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchyFast && !child.DestroyRequested) Visit(child, layout, canvas, clip, sortKey, isRoot: false);
        }
    }

    private static GuiRect Intersect(GuiRect a, GuiRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new GuiRect(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }

    private static bool Overlaps(GuiRect a, GuiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private void AddElement(UiElement element, RectLayout layout, Canvas canvas, GuiRect clip, long sortKey)
    {
        if (_elementCount == _elements.Length) Array.Resize(ref _elements, _elements.Length * 2);
        ref var entry = ref _elements[_elementCount];
        entry.Element = element;
        entry.Layout = layout;
        entry.Canvas = canvas;
        entry.Clip = clip;
        entry.SortKey = sortKey;
        entry.Sequence = _elementCount;
        _elementCount++;
    }

    private void SortCanvases()
    {
        _sortingChanged = false;
        // Insertion sort: stable (equal orders keep their enabling order) and allocation-free.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortKey > item.SortKey)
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
        var clipped = false;
        var currentClip = NoClip;
        for (var i = 0; i < _elementCount; i++)
        {
            ref var entry = ref _elements[i];
            var clip = entry.Clip;
            if (clip != NoClip && !Overlaps(entry.Layout.rect, clip) && entry.Element.CullsOutsideClip && !Overlaps(entry.Element.DrawnBounds(entry.Layout), clip)) continue;
            if (clip != currentClip)
            {
                if (clipped) DrawList.EndClip();
                clipped = clip != NoClip;
                if (clipped) DrawList.BeginClip(clip);
                currentClip = clip;
            }
            try
            {
                entry.Element.Draw(DrawList, entry.Layout);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
        if (clipped) DrawList.EndClip();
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
            ref var entry = ref _elements[i];
            if (!Hits(ref entry, point)) continue;
            results.Add(new UiHit(entry.Element.sceneObject, entry.Element, entry.Canvas));
        }
    }

    /// <summary>The objects under a point, nearest first, each once.</summary>
    public void RaycastObjects(Vector2 point, List<SceneObject> results)
    {
        results.Clear();
        for (var i = _elementCount - 1; i >= 0; i--)
        {
            ref var entry = ref _elements[i];
            if (!Hits(ref entry, point)) continue;
            var obj = entry.Element.sceneObject;
            if (results.Count > 0 && results[^1] == obj) continue;
            results.Add(obj);
        }
    }

    private static bool Hits(ref Entry entry, Vector2 point)
    {
        var element = entry.Element;
        if (!element.raycastTarget || !element.IsDrawable || !entry.Clip.Contains(point) || !entry.Layout.rect.Contains(point)) return false;
        return element.IsRaycastHit(point, entry.Layout);
    }

    /// <summary>Runs the frame's pointer events for every finger: lays out, finds what is under each, delivers.</summary>
    internal void ProcessPointers(ReadOnlySpan<Input.FingerState> fingers)
    {
        UpdateLayout();
        Pointer.Process(fingers);
    }
}
