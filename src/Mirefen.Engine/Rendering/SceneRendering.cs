using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Running;
using Mirefen.Engine.Settings;

namespace Mirefen.Engine.Rendering;

/// <summary>How a sprite or a tile-map layer meets the sprite mask.</summary>
public enum SpriteMaskInteraction
{
    None,
    VisibleInsideMask,
    VisibleOutsideMask,
}

/// <summary>Something drawn in the world beneath the UI, in sorting order (equal orders in enabling order).</summary>
public interface ISceneDrawable
{
    int SortingOrder { get; }

    void Draw(SceneDrawList list);
}

/// <summary>
/// The 2-D view of the world: which world point is at the window's centre and how many pixels one unit
/// covers; those of the current loop (<see cref="SceneViewState"/>).
/// </summary>
public static class SceneView
{
    public static readonly Rgba DefaultBackground = new(24, 26, 33);

    private static SceneViewState Now => RunState.Current.SceneView;

    public static Vector2 center
    {
        get => Now.center;
        set => Now.center = value;
    }

    public static float pixelsPerUnit
    {
        get => Now.pixelsPerUnit;
        set => Now.pixelsPerUnit = value;
    }

    /// <summary>The colour the window is cleared to before the world is drawn.</summary>
    public static Rgba background
    {
        get => Now.background;
        set => Now.background = value;
    }

    public static Vector2 WorldToScreen(Vector3 world) => Now.WorldToScreen(world);

    public static Vector3 ScreenToWorld(Vector2 screen) => Now.ScreenToWorld(screen);

    public static void Reset() => Now.Reset();
}

/// <summary>One loop's 2-D view of the world (<c>run.SceneView</c>).</summary>
public sealed class SceneViewState
{
    public Vector2 center { get; set; }

    public float pixelsPerUnit { get; set; } = 100f;

    /// <summary>The colour the window is cleared to before the world is drawn.</summary>
    public Rgba background { get; set; } = SceneView.DefaultBackground;

    public Vector2 WorldToScreen(Vector3 world) =>
        new((world.X - center.X) * pixelsPerUnit + Screen.width / 2f, Screen.height / 2f - (world.Y - center.Y) * pixelsPerUnit);

    public Vector3 ScreenToWorld(Vector2 screen) =>
        new((screen.X - Screen.width / 2f) / pixelsPerUnit + center.X, (Screen.height / 2f - screen.Y) / pixelsPerUnit + center.Y, 0);

    public void Reset()
    {
        center = Vector2.Zero;
        pixelsPerUnit = 100f;
        background = SceneView.DefaultBackground;
    }
}

/// <summary>The enabled world drawables of the current loop (<see cref="SceneDrawables"/>); the frame loop asks them for the frame's <see cref="SceneDrawList"/>.</summary>
public static class SceneRendering
{
    private static SceneDrawables Now => RunState.Current.SceneDrawables;

    public static SceneDrawList DrawList => Now.DrawList;

    /// <summary>The mask that masked drawables use this frame (the first enabled one), or null.</summary>
    public static SpriteMask? ActiveMask => Now.ActiveMask;

    public static void Add(ISceneDrawable drawable) => Now.Add(drawable);

    public static void Remove(ISceneDrawable drawable) => Now.Remove(drawable);

    internal static void AddMask(SpriteMask mask) => Now.AddMask(mask);

    internal static void RemoveMask(SpriteMask mask) => Now.RemoveMask(mask);
}

/// <summary>One loop's enabled world drawables and the frame's world draw list (<c>run.SceneDrawables</c>).</summary>
public sealed class SceneDrawables
{
    private readonly List<ISceneDrawable> _drawables = new();
    private readonly List<SpriteMask> _masks = new();
    private bool _sorted = true;

    public SceneDrawList DrawList { get; } = new();

    /// <summary>The mask that masked drawables use this frame (the first enabled one), or null.</summary>
    public SpriteMask? ActiveMask => _masks.Count > 0 ? _masks[0] : null;

    public void Add(ISceneDrawable drawable)
    {
        if (_drawables.Contains(drawable)) return;
        _drawables.Add(drawable);
        _sorted = false;
    }

    public void Remove(ISceneDrawable drawable) => _drawables.Remove(drawable);

    internal void AddMask(SpriteMask mask)
    {
        if (!_masks.Contains(mask)) _masks.Add(mask);
    }

    internal void RemoveMask(SpriteMask mask) => _masks.Remove(mask);

    /// <summary>Fills the draw list from the drawables, lowest sorting order first.</summary>
    public void Build()
    {
        if (!_sorted)
        {
            // Stable: equal orders keep the order they were enabled in.
            var ordered = _drawables.Select((d, i) => (d, i)).OrderBy(p => p.d.SortingOrder).ThenBy(p => p.i).Select(p => p.d).ToList();
            _drawables.Clear();
            _drawables.AddRange(ordered);
            _sorted = true;
        }
        DrawList.Clear();
        DrawList.Mask = ActiveMask;
        for (var i = 0; i < _drawables.Count; i++)
        {
            try
            {
                _drawables[i].Draw(DrawList);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }
}

/// <summary>A run's 2-D world drawing, reached as <c>run.SceneView</c> and <c>run.SceneDrawables</c>.</summary>
public static class RunStateRendering
{
    extension(RunState run)
    {
        public SceneViewState SceneView => run.Part<SceneViewState>();

        public SceneDrawables SceneDrawables => run.Part<SceneDrawables>();
    }
}

public enum SceneCommandKind
{
    Sprite,
    Tilemap,
}

/// <summary>One world drawing: a sprite in window pixels, or a whole tile-map layer the backend draws as batches.</summary>
/// <remarks>
/// <c>Tilemap</c>: the tile-map component of a tile-map layer (the backend knows its type); <c>FlipX</c>: the
/// sprite is mirrored left to right (a negative x scale).
/// </remarks>
public readonly record struct SceneCommand(SceneCommandKind Kind, Sprite? Sprite, GuiRect Rect, Rgba Color, SpriteMaskInteraction Mask, ISceneDrawable? Tilemap, bool FlipX = false);

/// <summary>The frame's world drawing, first drawn first, kept for the backend and for tests.</summary>
public sealed class SceneDrawList
{
    private SceneCommand[] _commands = new SceneCommand[64];

    public int Count { get; private set; }

    public ReadOnlySpan<SceneCommand> Commands => _commands.AsSpan(0, Count);

    /// <summary>The mask of this frame's masked drawings.</summary>
    public SpriteMask? Mask { get; internal set; }

    public void Clear() => Count = 0;

    public void AddSprite(Sprite sprite, GuiRect rect, Rgba color, SpriteMaskInteraction mask, bool flipX = false) =>
        Add(new SceneCommand(SceneCommandKind.Sprite, sprite, rect, color, mask, null, flipX));

    /// <summary>A whole tile-map layer, drawn by the backend from the tile-map component itself.</summary>
    public void AddTilemap(ISceneDrawable tilemap, Rgba color, SpriteMaskInteraction mask) =>
        Add(new SceneCommand(SceneCommandKind.Tilemap, null, default, color, mask, tilemap));

    private void Add(SceneCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        _commands[Count++] = command;
    }

    /// <summary>The window rectangle of a sprite drawn at a world position with a world scale (pivot honoured).</summary>
    public static GuiRect ScreenRect(Sprite sprite, Vector3 position, Vector3 scale)
    {
        var ppu = SceneView.pixelsPerUnit;
        float w = sprite.rect.Width / sprite.pixelsPerUnit * Math.Abs(scale.X) * ppu, h = sprite.rect.Height / sprite.pixelsPerUnit * Math.Abs(scale.Y) * ppu;
        var at = SceneView.WorldToScreen(position);
        return new GuiRect(at.X - sprite.pivot.X * w, at.Y - (1 - sprite.pivot.Y) * h, w, h);
    }
}
