using System.Numerics;
using Mirefen.Engine.Core;

namespace Mirefen.Engine.Tweening;

/// <summary>
/// A value moving from a start to an end over a duration along an ease, advanced by the frame loop after the
/// per-frame hooks. A tween of duration 0 lands on its end at its first update. <see cref="Kill"/> stops it
/// where it is (or, asked to complete, at its end). Running tweens allocate nothing per frame.
/// </summary>
public abstract class Tween
{
    private float _elapsed;

    public float duration { get; internal set; }

    public Ease ease { get; set; } = Ease.OutQuad;

    /// <summary>The overshoot of the Back eases.</summary>
    public float overshoot { get; set; } = Eases.DefaultOvershoot;

    /// <summary>Runs on unscaled time (ignores the game's time scale).</summary>
    public bool ignoreTimeScale { get; set; }

    public bool isActive { get; private set; } = true;

    public bool isComplete { get; private set; }

    public float elapsed => _elapsed;

    /// <summary>Called once when the tween reaches its end.</summary>
    public Action? onComplete { get; set; }

    /// <summary>A component whose destruction kills the tween (its target's owner).</summary>
    public Component? owner { get; set; }

    public Tween SetEase(Ease value, float overshootValue = Eases.DefaultOvershoot)
    {
        ease = value;
        overshoot = overshootValue;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/>, first puts the value at its end (and calls <see cref="onComplete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete)
        {
            Apply(1);
            Finish();
            return;
        }
        isActive = false;
    }

    /// <summary>Moves the tween on by a frame; false once it is over.</summary>
    internal bool Advance(float delta)
    {
        if (!isActive) return false;
        if (owner is { IsDestroyed: true })
        {
            isActive = false;
            return false;
        }
        _elapsed += delta;
        if (duration <= 0 || _elapsed >= duration)
        {
            Apply(1);
            Finish();
            return false;
        }
        Apply(Eases.Evaluate(ease, _elapsed / duration, overshoot));
        return isActive;
    }

    private void Finish()
    {
        isActive = false;
        isComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Sets the value at an eased progress (0 start, 1 end; Back eases go beyond).</summary>
    protected abstract void Apply(float progress);
}

/// <summary>A tween of a value of type <typeparamref name="T"/> that calls a setter with the current value.</summary>
public abstract class Tween<T> : Tween
{
    private readonly Action<T> _setter;
    private readonly T _from;
    private readonly T _to;

    private protected Tween(Action<T> setter, T from, T to, float seconds)
    {
        _setter = setter;
        _from = from;
        _to = to;
        duration = seconds;
    }

    public T value { get; private set; } = default!;

    /// <summary>The value at a progress (0 start, 1 end, beyond for overshooting eases).</summary>
    private protected abstract T Between(T from, T to, float progress);

    protected override void Apply(float progress)
    {
        value = Between(_from, _to, progress);
        _setter(value);
    }
}

/// <summary>A float tween.</summary>
public sealed class FloatTween : Tween<float>
{
    internal FloatTween(Action<float> setter, float from, float to, float seconds) : base(setter, from, to, seconds) { }

    private protected override float Between(float from, float to, float progress) => from + (to - from) * progress;
}

/// <summary>A vector tween (a position, a scale, Euler angles).</summary>
public sealed class VectorTween : Tween<Vector3>
{
    internal VectorTween(Action<Vector3> setter, Vector3 from, Vector3 to, float seconds) : base(setter, from, to, seconds) { }

    private protected override Vector3 Between(Vector3 from, Vector3 to, float progress) => from + (to - from) * progress;
}
