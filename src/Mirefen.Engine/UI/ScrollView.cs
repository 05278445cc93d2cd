using System.Numerics;
using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI.Events;

namespace Mirefen.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,

    /// <summary>No ends.</summary>
    Unrestricted,
}

/// <summary>
/// A viewport (this object's rectangle, which clips what lies below it) over a larger <see cref="content"/>:
/// dragging moves the content, which glides on with <see cref="inertia"/> after the release and, pulled past
/// its ends, springs back; the wheel scrolls it; scroll bars follow and drive it. Positions are the
/// content's anchored position in canvas units; the content is expected to be anchored at the viewport's
/// top-left with its pivot there. Subclasses extend the drag handling by overriding
/// <see cref="OnDragStart"/> and <see cref="OnDragEnd"/> and calling the base.
/// </summary>
public class ScrollView : Component, IDragStartHandler, IDragMoveHandler, IDragEndHandler, IScrollWheelHandler, IPointerPressHandler, IDescribedComponent
{
    private Vector2 _dragStartContent;
    private Vector2 _velocity;
    private Vector2 _previousPosition;
    private bool _dragging;
    private string? _contentPath;

    public RectLayout? content { get; set; }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    public ScrollMovement movementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds-scale of the spring back from past an end (smaller is stiffer).</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>The share of the gliding speed kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float scrollSensitivity { get; set; } = 40;

    public Scrollbar? horizontalScrollbar { get; set; }

    public Scrollbar? verticalScrollbar { get; set; }

    /// <summary>Called with the normalised position whenever the content moved.</summary>
    public ValueListeners onValueChanged { get; } = new();

    /// <summary>The gliding speed in canvas units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool isDragging => _dragging;

    /// <summary>How far the content may move on each axis (0 where it fits in the viewport).</summary>
    public Vector2 scrollRange
    {
        get
        {
            if (content is null || Viewport is not { } view) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, ContentSize(content) - view.unitSize);
        }
    }

    /// <summary>0 at the top (or left), 1 at the bottom (or right), per axis.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var range = scrollRange;
            var offset = -content.anchoredPosition;
            return new Vector2(range.X > 0 ? offset.X / range.X : 0, range.Y > 0 ? offset.Y / range.Y : 0);
        }
        set
        {
            if (content is null) return;
            var range = scrollRange;
            SetContent(-new Vector2(Math.Clamp(value.X, 0, 1) * range.X, Math.Clamp(value.Y, 0, 1) * range.Y));
            _velocity = Vector2.Zero;
        }
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = new Vector2(normalizedPosition.X, value);
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = new Vector2(value, normalizedPosition.Y);
    }

    private RectLayout? Viewport => GetComponent<RectLayout>();

    /// <summary>The content's size in the viewport's units; content anchored at a point has its size at once, before the next layout pass.</summary>
    private static Vector2 ContentSize(RectLayout content) => (content.anchorMin == content.anchorMax ? content.size : content.unitSize) * Scale(content);

    private static Vector2 Scale(RectLayout layout) => new(layout.sceneObject.localScale.X, layout.sceneObject.localScale.Y);

    protected internal override void OnCreate()
    {
        if (GetComponent<RectClip>() is null) AddComponent<RectClip>();
        if (_contentPath is not null) content = sceneObject.FindChild(_contentPath)?.GetComponent<RectLayout>();
        content ??= sceneObject.children.Count > 0 ? sceneObject.children[0].GetComponent<RectLayout>() : null;
        HookScrollbar(horizontalScrollbar, horizontal: true);
        HookScrollbar(verticalScrollbar, horizontal: false);
    }

    /// <summary>Lets a scroll bar drive this view (done at creation for bars set before it).</summary>
    public void HookScrollbar(Scrollbar? bar, bool horizontal)
    {
        if (bar is null) return;
        if (horizontal) horizontalScrollbar = bar;
        else verticalScrollbar = bar;
        bar.onValueChanged.AddListener(value =>
        {
            if (_dragging) return;
            if (horizontal) horizontalNormalizedPosition = value;
            else verticalNormalizedPosition = value;
        });
    }

    public void OnPointerPress(PointerEvent e) => _velocity = Vector2.Zero;

    public virtual void OnDragStart(PointerEvent e)
    {
        if (content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = content.anchoredPosition;
        _previousPosition = content.anchoredPosition;
    }

    public void OnDragMove(PointerEvent e)
    {
        if (!_dragging || content is null || Viewport is not { } view) return;
        var pixels = view.pixelScale;
        var moved = (e.position - e.pressPosition) / new Vector2(pixels.X == 0 ? 1 : pixels.X, pixels.Y == 0 ? 1 : pixels.Y);
        var target = _dragStartContent + Axes(moved);
        if (movementType == ScrollMovement.Elastic)
        {
            // Past an end the content follows the finger less and less, like a rubber band.
            var offset = Overshoot(target);
            var size = view.unitSize;
            target -= new Vector2(offset.X - RubberBand(offset.X, size.X), offset.Y - RubberBand(offset.Y, size.Y));
        }
        SetContent(movementType == ScrollMovement.Clamped ? target - Overshoot(target) : target);
    }

    public virtual void OnDragEnd(PointerEvent e) => _dragging = false;

    public void OnScrollWheel(PointerEvent e)
    {
        if (content is null) return;
        var delta = vertical ? new Vector2(0, e.scrollDelta.Y) : new Vector2(e.scrollDelta.Y, 0);
        var target = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType != ScrollMovement.Unrestricted) target -= Overshoot(target);
        _velocity = Vector2.Zero;
        SetContent(target);
    }

    protected internal override void OnLateFrame()
    {
        if (content is null) return;
        var dt = GameTime.unscaledDeltaTime;
        if (dt <= 0) return;
        var position = content.anchoredPosition;
        if (_dragging)
        {
            // The gliding speed after a release is the speed of the last frames of the drag.
            var frameVelocity = (position - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, Math.Min(1, dt * 10));
            _previousPosition = position;
            return;
        }
        var offset = movementType == ScrollMovement.Unrestricted ? Vector2.Zero : Overshoot(position);
        var next = position;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? offset.X : offset.Y;
            var v = axis == 0 ? _velocity.X : _velocity.Y;
            var p = axis == 0 ? position.X : position.Y;
            if (o != 0 && movementType == ScrollMovement.Elastic)
            {
                p = SmoothDamp(p, p - o, ref v, elasticity, dt);
                if (MathF.Abs(p - (axis == 0 ? position.X : position.Y) + o) < 0.01f) p = (axis == 0 ? position.X : position.Y) - o;
            }
            else if (inertia && v != 0)
            {
                v *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                p += v * dt;
            }
            else v = 0;
            if (axis == 0)
            {
                next.X = p;
                _velocity.X = v;
            }
            else
            {
                next.Y = p;
                _velocity.Y = v;
            }
        }
        if (movementType == ScrollMovement.Clamped) next -= Overshoot(next);
        if (next != position) SetContent(next);
    }

    /// <summary>How far a content position lies beyond the ends (0 inside).</summary>
    private Vector2 Overshoot(Vector2 position)
    {
        var range = scrollRange;
        var result = Vector2.Zero;
        if (position.X > 0) result.X = position.X;
        else if (position.X < -range.X) result.X = position.X + range.X;
        if (position.Y > 0) result.Y = position.Y;
        else if (position.Y < -range.Y) result.Y = position.Y + range.Y;
        return result;
    }

    private static float RubberBand(float overshoot, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overshoot) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overshoot);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    private Vector2 Axes(Vector2 moved) => new(horizontal ? moved.X : 0, vertical ? moved.Y : 0);

    private void SetContent(Vector2 position)
    {
        if (content is null) return;
        position = new Vector2(horizontal ? position.X : content.anchoredPosition.X, vertical ? position.Y : content.anchoredPosition.Y);
        if (position == content.anchoredPosition) return;
        content.anchoredPosition = position;
        ShowScrollbars();
    }

    /// <summary>Puts the scroll bars' handles where the content is (after the content's size changed, too).</summary>
    public void ShowScrollbars()
    {
        if (content is null) return;
        var normal = normalizedPosition;
        if (Viewport is { } view)
        {
            var size = ContentSize(content);
            horizontalScrollbar?.Show(Math.Clamp(normal.X, 0, 1), size.X > 0 ? Math.Clamp(view.unitSize.X / size.X, 0, 1) : 1);
            verticalScrollbar?.Show(Math.Clamp(normal.Y, 0, 1), size.Y > 0 ? Math.Clamp(view.unitSize.Y / size.Y, 0, 1) : 1);
        }
        onValueChanged.Invoke(vertical ? normal.Y : normal.X);
    }

    private static readonly ChoiceNames<ScrollMovement> MovementNames = DescriptionReader.Names(
        ("elastic", ScrollMovement.Elastic), ("clamped", ScrollMovement.Clamped), ("unrestricted", ScrollMovement.Unrestricted));

    /// <summary>Keys: content (a child path), horizontal, vertical, movementType, elasticity, inertia, decelerationRate, scrollSensitivity.</summary>
    public void ApplyDescription(JsonElement data)
    {
        var reader = new DescriptionReader(data, GetType().Name);
        var path = "";
        if (reader.String("content", ref path)) _contentPath = path;
        var b = horizontal;
        if (reader.Bool("horizontal", ref b)) horizontal = b;
        b = vertical;
        if (reader.Bool("vertical", ref b)) vertical = b;
        var movement = movementType;
        if (reader.Choice("movementType", MovementNames, ref movement)) movementType = movement;
        var f = elasticity;
        if (reader.Float("elasticity", ref f)) elasticity = f;
        b = inertia;
        if (reader.Bool("inertia", ref b)) inertia = b;
        f = decelerationRate;
        if (reader.Float("decelerationRate", ref f)) decelerationRate = f;
        f = scrollSensitivity;
        if (reader.Float("scrollSensitivity", ref f)) scrollSensitivity = f;
        reader.Finish();
    }
}
