using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.Rendering;

/// <summary>Draws a sprite in the world at its object's position and scale, its pivot on the position.</summary>
public sealed class SpriteRenderer : Component, ISceneDrawable
{
    public Sprite? sprite;

    public Rgba color = Rgba.White;

    public int sortingOrder;

    public SpriteMaskInteraction maskInteraction;

    protected internal override void OnEnable() => SceneRendering.Add(this);

    protected internal override void OnDisable() => SceneRendering.Remove(this);

    protected internal override void OnDestroy() => SceneRendering.Remove(this);

    int ISceneDrawable.SortingOrder => sortingOrder;

    void ISceneDrawable.Draw(SceneDrawList list)
    {
        if (sprite is null || sprite.texture.isUnloaded) return;
        var scale = sceneObject.lossyScale;
        list.AddSprite(sprite, SceneDrawList.ScreenRect(sprite, sceneObject.position, scale), color, maskInteraction, scale.X < 0);
    }
}

/// <summary>
/// A sprite mask: its sprite's pixels with alpha at or above <see cref="alphaCutoff"/> are "inside". Masked
/// sprites and tile-map layers show only inside or only outside it; the mask itself is not drawn.
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? sprite;

    public float alphaCutoff = 0.2f;

    protected internal override void OnEnable() => SceneRendering.AddMask(this);

    protected internal override void OnDisable() => SceneRendering.RemoveMask(this);

    protected internal override void OnDestroy() => SceneRendering.RemoveMask(this);

    /// <summary>The mask's window rectangle this frame.</summary>
    public GuiRect ScreenRect => sprite is null ? default : SceneDrawList.ScreenRect(sprite, sceneObject.position, sceneObject.lossyScale);

    /// <summary>Whether a world point lies inside the mask (what the window's mask shader decides per pixel).</summary>
    public bool Covers(Vector3 world)
    {
        if (sprite is null) return false;
        var rect = ScreenRect;
        var p = SceneView.WorldToScreen(world);
        if (!rect.Contains(p)) return false;
        var texture = sprite.texture;
        var x = (int)(sprite.rect.X + (p.X - rect.X) / rect.Width * sprite.rect.Width);
        var y = (int)(sprite.rect.Y + (p.Y - rect.Y) / rect.Height * sprite.rect.Height);
        x = Math.Clamp(x, 0, texture.width - 1);
        y = Math.Clamp(y, 0, texture.height - 1);
        return texture.GetPixel(x, y).A / 255.0 >= alphaCutoff;
    }

    /// <summary>Whether a drawing with <paramref name="interaction"/> shows at a world point.</summary>
    public static bool Shows(SpriteMask? mask, SpriteMaskInteraction interaction, Vector3 world) => interaction switch
    {
        SpriteMaskInteraction.VisibleInsideMask => mask?.Covers(world) == true,
        SpriteMaskInteraction.VisibleOutsideMask => mask?.Covers(world) != true,
        _ => true,
    };
}
