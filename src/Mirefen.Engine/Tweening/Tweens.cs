using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Time;
using Mirefen.Logging;

namespace Mirefen.Engine.Tweening;

/// <summary>
/// The world's running tweens, advanced once per frame after the per-frame hooks. Starting a tween
/// allocates it; advancing running tweens allocates nothing. A setter that throws is logged and its tween killed.
/// </summary>
public sealed class Tweens
{
    private Tween[] _running = new Tween[32];
    private int _count;

    public static Tweens Current => World.Current.Tweens;

    public int runningCount => _count;

    public FloatTween To(Action<float> setter, float from, float to, float duration) => Add(new FloatTween(setter, from, to, duration));

    public VectorTween To(Action<Vector3> setter, Vector3 from, Vector3 to, float duration) => Add(new VectorTween(setter, from, to, duration));

    /// <summary>Turns an object's local Euler angles to <paramref name="to"/> (degrees) over a duration; set the tween's owner to end it with a component.</summary>
    public VectorTween LocalRotate(SceneObject target, Vector3 to, float duration)
    {
        var tween = To(v => target.localEulerAngles = v, target.localEulerAngles, to, duration);
        return tween;
    }

    private T Add<T>(T tween) where T : Tween
    {
        if (_count == _running.Length) Array.Resize(ref _running, _count * 2);
        _running[_count++] = tween;
        return tween;
    }

    /// <summary>One frame of every running tween, outside the frame loop (allocation checks and benchmarks).</summary>
    public void UpdateForTests() => Update();

    internal void Update()
    {
        var kept = 0;
        // Tweens started by a setter or a completion wait for the next frame.
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var tween = _running[i];
            bool going;
            try
            {
                going = tween.Advance(tween.ignoreTimeScale ? GameTime.unscaledDeltaTime : GameTime.deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                tween.Kill();
                going = false;
            }
            if (going) _running[kept++] = tween;
        }
        for (var i = count; i < _count; i++) _running[kept++] = _running[i];
        for (var i = kept; i < _count; i++) _running[i] = null!;
        _count = kept;
    }
}
