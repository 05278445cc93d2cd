using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Tweening;
using Mirefen.Engine.UI.Events;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>
/// Tilts its object towards the finger while it is dragged (a quarter degree per pixel, at most
/// <see cref="value"/> degrees on each axis, after a dead zone of value ÷ 3 pixels) and springs back when
/// the drag ends.
/// </summary>
public sealed class UIRotation : Component, IPointerPressHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public Vector2 recordPos;

    /// <summary>The largest tilt in degrees on each axis.</summary>
    public int value = 15;

    private Tween? _tween;

    public void OnPointerPress(PointerEvent e) => recordPos = e.position;

    public void OnDragStart(PointerEvent e) { }

    public void OnDragMove(PointerEvent e)
    {
        // A drag that goes on without a live press belongs to an older press: leave it.
        if (e.pressObject is null && e.lastPressObject is not null) return;
        if (Vector2.Distance(recordPos, e.position) <= value / 3 && recordPos != Vector2.Zero) return;
        var yaw = Math.Clamp((recordPos.X - e.position.X) * 0.25f, -value, value);
        var pitch = Math.Clamp((recordPos.Y - e.position.Y) * 0.25f, -value, value);
        RotateTo(new Vector3(pitch, yaw, 0), 0.1f, Ease.OutQuad);
    }

    public void OnDragEnd(PointerEvent e)
    {
        recordPos = Vector2.Zero;
        RotateTo(Vector3.Zero, 0.5f, Ease.OutBack);
    }

    protected override void OnPause(bool paused)
    {
        recordPos = Vector2.Zero;
        RotateTo(Vector3.Zero, 0, Ease.OutQuad);
    }

    protected override void OnDestroy() => _tween?.Kill();

    private void RotateTo(Vector3 euler, float seconds, Ease ease)
    {
        _tween?.Kill();
        _tween = World.Current.Tweens.LocalRotate(sceneObject, euler, seconds).SetEase(ease);
        _tween.owner = this;
    }
}
