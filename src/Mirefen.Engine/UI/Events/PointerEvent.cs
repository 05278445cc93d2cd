using System.Numerics;
using Mirefen.Engine.Core;

namespace Mirefen.Engine.UI.Events;

/// <summary>
/// What handlers learn about the pointer. One record per pointer is reused for every event (copy what
/// you need to keep). Positions are window pixels.
/// </summary>
public sealed class PointerEvent
{
    private readonly List<SceneObject> _objectsUnderPointer = [];

    /// <summary>The finger id: 0 for the mouse or first touch.</summary>
    public int pointerId { get; internal set; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The wheel's movement this frame; positive y scrolls up.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>Every UI object under the pointer, nearest first.</summary>
    public IReadOnlyList<SceneObject> objectsUnderPointer => _objectsUnderPointer;

    /// <summary>The top-most UI object under the pointer, or null.</summary>
    public SceneObject? hitObject => _objectsUnderPointer.Count > 0 ? _objectsUnderPointer[0] : null;

    /// <summary>The object that received the current press (null between presses).</summary>
    public SceneObject? pressObject { get; internal set; }

    /// <summary>
    /// The UI object the latest press landed on (null when it hit no UI), kept after the release: a world
    /// behind the UI asks it, since a quick click may have closed what it hit within the same frame.
    /// </summary>
    public SceneObject? latestPressHit { get; internal set; }

    /// <summary>The object that received the previous press.</summary>
    public SceneObject? lastPressObject { get; internal set; }

    /// <summary>The object being dragged (or that would be, once the pointer moves far enough).</summary>
    public SceneObject? dragObject { get; internal set; }

    /// <summary>True between begin drag and end drag.</summary>
    public bool dragging { get; internal set; }

    /// <summary>
    /// The camera object that drew what the press hit, to project the pointer into the world; null for
    /// screen-space canvases, which are drawn without a camera.
    /// </summary>
    public SceneObject? pressCamera { get; internal set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool isDown { get; internal set; }

    internal List<SceneObject> ObjectsUnderPointer => _objectsUnderPointer;
}
