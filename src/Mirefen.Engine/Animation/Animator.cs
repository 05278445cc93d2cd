using Mirefen.Engine.Core;
using Mirefen.Engine.Time;

namespace Mirefen.Engine.Animation;

/// <summary>What scripts and behaviours learn about the state a layer is in.</summary>
public readonly record struct AnimatorStateInfo(int fullPathHash, int shortNameHash, float normalizedTime, float length, bool loop, float speed)
{
    /// <summary>Same as <see cref="shortNameHash"/>.</summary>
    public int nameHash => shortNameHash;

    public bool IsName(string name) => AnimatorHash.StringToHash(name) == shortNameHash || AnimatorHash.StringToHash(name) == fullPathHash;
}

/// <summary>
/// Code run by a state of an animator: on the frame it is entered, on each later evaluation while the layer
/// stays in it, and when the layer leaves it (before the next state is entered).
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object each frame: per layer, in order, it takes the
/// first transition whose conditions hold (transitions from any state first), advances the state's time,
/// poses the hierarchy from the state's clip (later layers override earlier ones) and calls the state's
/// behaviours. Triggers stay set until a transition uses them.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private LayerRun[] _runs = [];
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, SceneObject?[]> _bindings = [];

    private struct LayerRun
    {
        public AnimatorState? State;
        public float Time;
        public bool Entered;
    }

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _runs = new LayerRun[value?.layers.Count ?? 0];
            _bindings.Clear();
        }
    }

    public float speed { get; set; } = 1;

    public int layerCount => _runs.Length;

    public string GetLayerName(int layer) => _controller!.layers[layer].name;

    public void SetFloat(string name, float value) => _values[name] = value;

    public float GetFloat(string name) => _values.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _values[name] = value;

    public int GetInteger(string name) => (int)_values.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _values[name] = value ? 1 : 0;

    public bool GetBool(string name) => _values.GetValueOrDefault(name) != 0;

    public void SetTrigger(string name) => _values[name] = 1;

    public void ResetTrigger(string name) => _values[name] = 0;

    /// <summary>Goes to the named state of a layer (−1: the first layer that has it) at a normalised time, now.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        if (_controller is null) return;
        for (var i = 0; i < _runs.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_controller.layers[i].FindState(stateName) is not { } state) continue;
            Switch(i, state, normalizedTime * (state.motion?.length ?? 0));
            return;
        }
        Logging.Log.Warning($"Animator on '{name}' has no state '{stateName}'");
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_runs.Length) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"animator on '{name}' has {_runs.Length} layers");
        return Info(layer);
    }

    /// <summary>The behaviours of type <typeparamref name="T"/> on every state of the controller.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour => GetBehaviours(typeof(T)).Cast<T>().ToArray();

    public StateMachineBehaviour[] GetBehaviours(Type type)
    {
        if (_controller is null) return [];
        var found = new List<StateMachineBehaviour>();
        foreach (var layer in _controller.layers)
        {
            foreach (var state in layer.states) found.AddRange(state.behaviours.Where(type.IsInstanceOfType));
        }
        return [.. found];
    }

    /// <summary>Advances by <paramref name="seconds"/> (the frame does this with its own duration).</summary>
    public void UpdateAnimator(float seconds)
    {
        if (_controller is null) return;
        for (var i = 0; i < _runs.Length; i++)
        {
            var layer = _controller.layers[i];
            ref var run = ref _runs[i];
            if (run.State is null)
            {
                if (layer.defaultState is null) continue;
                Switch(i, layer.defaultState, 0);
            }
            else
            {
                run.Time += seconds * speed * run.State.speed;
                if (FindTransition(layer, run) is { } next) Switch(i, next, 0);
            }
            Evaluate(i, layer);
        }
    }

    protected internal override void OnFrame() => UpdateAnimator(GameTime.deltaTime);

    private void Evaluate(int index, AnimatorControllerLayer layer)
    {
        ref var run = ref _runs[index];
        var state = run.State!;
        if (state.motion is { } clip)
        {
            if (!_bindings.TryGetValue(clip, out var bound)) _bindings[clip] = bound = clip.Bind(sceneObject);
            clip.Apply(bound, LocalTime(state, run.Time), index == 0 ? 1 : layer.defaultWeight);
        }
        var info = Info(index);
        if (!run.Entered)
        {
            run.Entered = true;
            foreach (var b in state.behaviours) b.OnStateEnter(this, info, index);
            return;
        }
        foreach (var b in state.behaviours) b.OnStateUpdate(this, info, index);
    }

    private void Switch(int index, AnimatorState next, float time)
    {
        ref var run = ref _runs[index];
        if (run.State is { } old && run.Entered)
        {
            var info = Info(index);
            foreach (var b in old.behaviours) b.OnStateExit(this, info, index);
        }
        run.State = next;
        run.Time = time;
        run.Entered = false;
    }

    private AnimatorState? FindTransition(AnimatorControllerLayer layer, LayerRun run)
    {
        foreach (var t in layer.anyStateTransitions)
        {
            if (t.destinationState != run.State && Holds(t, run)) return Take(t);
        }
        foreach (var t in run.State!.transitions)
        {
            if (Holds(t, run)) return Take(t);
        }
        return null;
    }

    private AnimatorState Take(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
        {
            if (_controller!.parameters.TryGetValue(c.parameter, out var type) && type == AnimatorControllerParameterType.Trigger) _values[c.parameter] = 0;
        }
        return t.destinationState;
    }

    private bool Holds(AnimatorStateTransition t, LayerRun run)
    {
        if (t.hasExitTime && Normalized(run.State!, run.Time) < t.exitTime) return false;
        if (!t.hasExitTime && t.conditions.Count == 0) return false;
        foreach (var c in t.conditions)
        {
            var v = _values.GetValueOrDefault(c.parameter);
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                _ => v != c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private AnimatorStateInfo Info(int index)
    {
        var run = _runs[index];
        if (run.State is not { } s) return default;
        return new AnimatorStateInfo(s.fullPathHash, s.nameHash, Normalized(s, run.Time),
            s.motion?.length ?? 0, s.isLooping, s.speed);
    }

    private static float Normalized(AnimatorState s, float time)
    {
        var length = s.motion?.length ?? 0;
        return length > 0 ? time / length : 0;
    }

    private static float LocalTime(AnimatorState s, float time)
    {
        var length = s.motion?.length ?? 0;
        if (length <= 0) return 0;
        if (!s.isLooping) return Math.Clamp(time, 0, length);
        var t = time % length;
        return t < 0 ? t + length : t;
    }
}
