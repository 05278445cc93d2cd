using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.UI;

/// <summary>
/// A UI component that draws into its object's rectangle and can be hit by the pointer. The UI pass
/// visits enabled elements on active objects below a canvas, in tree order, and asks each to add its
/// drawing; the same order, reversed, is the order of the pointer's raycast.
/// </summary>
public abstract class UiElement : Component
{
    private RectLayout? _layout;

    /// <summary>The element's own colour.</summary>
    public Rgba color { get; set; } = Rgba.White;

    /// <summary>A second colour multiplied in, set by controls (a button's hover and press states) so the designer's colour stays.</summary>
    public Rgba tint { get; set; } = Rgba.White;

    /// <summary>Whether the pointer can hit this element (off: the pointer passes through to what lies under it).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The layout that gives the rectangle: this object's, or the nearest ancestor's when it has none.</summary>
    public RectLayout? layout
    {
        get
        {
            if (_layout is { IsDestroyed: false } cached && cached.sceneObject == sceneObject) return cached;
            _layout = null;
            for (var node = sceneObject; node is not null && _layout is null; node = node.parent) _layout = node.GetComponent<RectLayout>();
            return _layout;
        }
    }

    /// <summary>The colour drawn: <see cref="color"/> times <see cref="tint"/>.</summary>
    public Rgba drawColor => Multiply(color, tint);

    internal bool IsDrawable => enabled && Created && !DestroyRequested;

    /// <summary>Whether the pass may skip drawing this element when what it draws lies wholly outside its clip.</summary>
    protected internal virtual bool CullsOutsideClip => true;

    /// <summary>Where this element draws, in window pixels (its rectangle unless it draws past it), for culling.</summary>
    protected internal virtual GuiRect DrawnBounds(RectLayout layout) => layout.rect;

    /// <summary>The finer hit test, after the point was found inside the rectangle (a shaped element narrows it).</summary>
    protected internal virtual bool IsRaycastHit(System.Numerics.Vector2 point, RectLayout layout) => true;

    /// <summary>Adds this frame's drawing; <paramref name="layout"/> holds the computed rectangle.</summary>
    protected internal abstract void Draw(UiDrawList list, RectLayout layout);

    public static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
