namespace Mirefen.Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes coming in and going out.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A float over time through keys (sorted by time), each span a cubic Hermite between its keys' values
/// and tangents. Before the first key and after the last the curve holds the end values.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = [.. keys];
        Array.Sort(_keys, (a, b) => a.time.CompareTo(b.time));
    }

    public Keyframe[] keys
    {
        get => [.. _keys];
        set
        {
            _keys = [.. value];
            Array.Sort(_keys, (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Constant <paramref name="value"/> from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static AnimationCurve Constant(float start, float end, float value) => new(new Keyframe(start, value), new Keyframe(end, value));

    /// <summary>A straight line from (start, valueStart) to (end, valueEnd).</summary>
    public static AnimationCurve Linear(float start, float valueStart, float end, float valueEnd)
    {
        var slope = end > start ? (valueEnd - valueStart) / (end - start) : 0;
        return new AnimationCurve(new Keyframe(start, valueStart, slope, slope), new Keyframe(end, valueEnd, slope, slope));
    }

    public int AddKey(float time, float value)
    {
        var list = _keys.ToList();
        list.Add(new Keyframe(time, value));
        keys = [.. list];
        return Array.FindIndex(_keys, k => k.time == time);
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0;
        if (time <= keys[0].time) return keys[0].value;
        var last = keys.Length - 1;
        if (time >= keys[last].time) return keys[last].value;
        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var dt = b.time - a.time;
        if (dt <= 0) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // a stepped key
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
