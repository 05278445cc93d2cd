using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;

namespace Mirefen.Engine.Animation;

/// <summary>How a keyed track moves between its keys.</summary>
public enum TrackInterpolation : byte
{
    Linear,
    Step,
}

/// <summary>What a track of a clip drives on its object.</summary>
public enum TrackTarget : byte
{
    Position,
    Rotation,
    Scale,
}

/// <summary>Keys of one transform property of one object (a path below the animated root).</summary>
public sealed class TransformTrack
{
    public required string path;
    public required TrackTarget target;
    public TrackInterpolation interpolation;
    public float[] times = [];

    /// <summary>Per key: (x, y, z, 0) for positions and scales, (x, y, z, w) for rotations.</summary>
    public Vector4[] values = [];

    public Vector4 Sample(float time)
    {
        var n = times.Length;
        if (n == 0) return target == TrackTarget.Scale ? Vector4.One : target == TrackTarget.Rotation ? new Vector4(0, 0, 0, 1) : Vector4.Zero;
        if (n == 1 || time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        if (interpolation == TrackInterpolation.Step) return values[lo];
        var t = (time - times[lo]) / (times[hi] - times[lo]);
        if (target != TrackTarget.Rotation) return Vector4.Lerp(values[lo], values[hi], t);
        var q = Quaternion.Slerp(AsQuaternion(values[lo]), AsQuaternion(values[hi]), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>
/// Keyed morph weights of the renderers on one object (a path below the animated root): per key,
/// <see cref="targetCount"/> weights, one per morph target, linear or step between keys.
/// </summary>
public sealed class MorphTrack
{
    public required string path;
    public int targetCount;
    public TrackInterpolation interpolation;
    public float[] times = [];

    /// <summary>Key after key, <see cref="targetCount"/> weights each.</summary>
    public float[] weights = [];

    /// <summary>The weight of target <paramref name="target"/> at <paramref name="time"/>.</summary>
    public float Sample(int target, float time)
    {
        var n = times.Length;
        if (n == 0 || targetCount == 0) return 0;
        if (n == 1 || time <= times[0]) return weights[target];
        if (time >= times[n - 1]) return weights[(n - 1) * targetCount + target];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var a = weights[lo * targetCount + target];
        if (interpolation == TrackInterpolation.Step) return a;
        var t = (time - times[lo]) / (times[hi] - times[lo]);
        return a + (weights[hi * targetCount + target] - a) * t;
    }
}

/// <summary>A float curve driving one component of a transform property ("localPosition.x", "localEulerAngles.y", "localScale.z").</summary>
public sealed record FloatTrack(string path, string property, AnimationCurve curve);

/// <summary>
/// Keyed motion of a hierarchy: transform tracks (from glTF animations) and float curves, addressed by
/// slash paths below the animated root ("" is the root itself).
/// </summary>
public sealed class AnimationClip : Asset
{
    private float? _length;

    public List<TransformTrack> tracks { get; } = [];

    public List<FloatTrack> curves { get; } = [];

    /// <summary>Morph weights (from glTF "weights" channels).</summary>
    public List<MorphTrack> morphTracks { get; } = [];

    /// <summary>Whether a state playing it wraps around at the end.</summary>
    public bool isLooping { get; set; } = true;

    /// <summary>Seconds from 0 to the last key of any track or curve.</summary>
    public float length
    {
        get => _length ??= Math.Max(
            Math.Max(tracks.Count == 0 ? 0 : tracks.Max(t => t.times.Length == 0 ? 0 : t.times[^1]),
                morphTracks.Count == 0 ? 0 : morphTracks.Max(t => t.times.Length == 0 ? 0 : t.times[^1])),
            curves.Count == 0 ? 0 : curves.Max(c => c.curve.length == 0 ? 0 : c.curve[c.curve.length - 1].time));
        set => _length = value;
    }

    public void SetCurve(string path, string property, AnimationCurve curve)
    {
        if (!FloatTargets.ContainsKey(property)) throw new ArgumentException($"clip '{name}' cannot animate property '{property}'");
        curves.Add(new FloatTrack(path, property, curve));
        _length = null;
    }

    /// <summary>Poses <paramref name="root"/>'s hierarchy at <paramref name="time"/> seconds (finding objects by path each call).</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        var binding = Bind(root);
        Apply(binding, time, 1);
    }

    /// <summary>The objects each track and curve drives below <paramref name="root"/> (null where the path finds none).</summary>
    public SceneObject?[] Bind(SceneObject root)
    {
        var bound = new SceneObject?[tracks.Count + curves.Count + morphTracks.Count];
        for (var i = 0; i < tracks.Count; i++) bound[i] = tracks[i].path.Length == 0 ? root : root.FindChild(tracks[i].path);
        for (var i = 0; i < curves.Count; i++) bound[tracks.Count + i] = curves[i].path.Length == 0 ? root : root.FindChild(curves[i].path);
        var first = tracks.Count + curves.Count;
        for (var i = 0; i < morphTracks.Count; i++) bound[first + i] = morphTracks[i].path.Length == 0 ? root : root.FindChild(morphTracks[i].path);
        return bound;
    }

    /// <summary>Poses the bound objects at <paramref name="time"/>; a weight below 1 blends from their current pose.</summary>
    public void Apply(SceneObject?[] bound, float time, float weight)
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            if (bound[i] is not { } obj) continue;
            var track = tracks[i];
            var v = track.Sample(time);
            switch (track.target)
            {
                case TrackTarget.Position:
                    obj.localPosition = weight >= 1 ? new Vector3(v.X, v.Y, v.Z) : Vector3.Lerp(obj.localPosition, new Vector3(v.X, v.Y, v.Z), weight);
                    break;
                case TrackTarget.Scale:
                    obj.localScale = weight >= 1 ? new Vector3(v.X, v.Y, v.Z) : Vector3.Lerp(obj.localScale, new Vector3(v.X, v.Y, v.Z), weight);
                    break;
                default:
                    var q = TransformTrack.AsQuaternion(v);
                    obj.localRotation = weight >= 1 ? q : Quaternion.Slerp(obj.localRotation, q, weight);
                    break;
            }
        }
        for (var i = 0; i < curves.Count; i++)
        {
            if (bound[tracks.Count + i] is not { } obj) continue;
            var c = curves[i];
            FloatTargets[c.property](obj, c.curve.Evaluate(time), weight);
        }
        var morphStart = tracks.Count + curves.Count;
        for (var i = 0; i < morphTracks.Count && morphStart + i < bound.Length; i++)
        {
            if (bound[morphStart + i] is not { } obj) continue;
            var track = morphTracks[i];
            // Every renderer on the object: a glTF mesh of several primitives has one renderer per primitive.
            var components = obj.components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is not IBlendShapeTarget renderer) continue;
                for (var t = 0; t < track.targetCount; t++)
                    renderer.SetBlendShapeWeight(t, Blend(renderer.GetBlendShapeWeight(t), track.Sample(t, time), weight));
            }
        }
    }

    private delegate void FloatSetter(SceneObject obj, float value, float weight);

    private static readonly Dictionary<string, FloatSetter> FloatTargets = new(StringComparer.Ordinal)
    {
        ["localPosition.x"] = (o, v, w) => o.localPosition = o.localPosition with { X = Blend(o.localPosition.X, v, w) },
        ["localPosition.y"] = (o, v, w) => o.localPosition = o.localPosition with { Y = Blend(o.localPosition.Y, v, w) },
        ["localPosition.z"] = (o, v, w) => o.localPosition = o.localPosition with { Z = Blend(o.localPosition.Z, v, w) },
        ["localScale.x"] = (o, v, w) => o.localScale = o.localScale with { X = Blend(o.localScale.X, v, w) },
        ["localScale.y"] = (o, v, w) => o.localScale = o.localScale with { Y = Blend(o.localScale.Y, v, w) },
        ["localScale.z"] = (o, v, w) => o.localScale = o.localScale with { Z = Blend(o.localScale.Z, v, w) },
        ["localEulerAngles.x"] = (o, v, w) => o.localEulerAngles = o.localEulerAngles with { X = Blend(o.localEulerAngles.X, v, w) },
        ["localEulerAngles.y"] = (o, v, w) => o.localEulerAngles = o.localEulerAngles with { Y = Blend(o.localEulerAngles.Y, v, w) },
        ["localEulerAngles.z"] = (o, v, w) => o.localEulerAngles = o.localEulerAngles with { Z = Blend(o.localEulerAngles.Z, v, w) },
    };

    private static float Blend(float from, float to, float weight) => weight >= 1 ? to : from + (to - from) * weight;
}
