using Mirefen.Engine.Assets;

namespace Mirefen.Engine.Animation;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>How a transition's condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

public sealed record AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

/// <summary>A move from one state (or from any state) to another, when all its conditions hold (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimatorStateTransition
{
    public required AnimatorState destinationState { get; init; }

    public List<AnimatorCondition> conditions { get; } = [];

    public bool hasExitTime { get; set; }

    /// <summary>Normalised time of the source state from which the transition may be taken.</summary>
    public float exitTime { get; set; } = 1;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

/// <summary>A state of a layer: a clip played at a speed, the behaviours it calls and the transitions out of it.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? motion)
    {
        this.name = name;
        this.motion = motion;
        nameHash = AnimatorHash.StringToHash(name);
    }

    public string name { get; }

    public int nameHash { get; }

    /// <summary>The hash of "Layer.State".</summary>
    public int fullPathHash { get; internal set; }

    public AnimationClip? motion { get; set; }

    public float speed { get; set; } = 1;

    /// <summary>Whether the state wraps around; defaults to its clip's own looping.</summary>
    public bool? loop { get; set; }

    public bool isLooping => loop ?? motion?.isLooping ?? false;

    public List<AnimatorStateTransition> transitions { get; } = [];

    public List<StateMachineBehaviour> behaviours { get; } = [];

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }

    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviours.Add(b);
        return b;
    }

    public void AddBehaviour(StateMachineBehaviour behaviour) => behaviours.Add(behaviour);
}

/// <summary>One layer of a controller: its states, the default one, and transitions from any state.</summary>
public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name) => this.name = name;

    public string name { get; }

    public float defaultWeight { get; set; } = 1;

    public List<AnimatorState> states { get; } = [];

    public AnimatorState? defaultState { get; set; }

    public List<AnimatorStateTransition> anyStateTransitions { get; } = [];

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        var s = new AnimatorState(name, motion) { fullPathHash = AnimatorHash.StringToHash(this.name + "." + name) };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => states.Find(s => s.name == name);
}

/// <summary>
/// The state machines an <see cref="Animator"/> runs: layers of states with transitions by parameters
/// and triggers. Its behaviours belong to it: give each animator that needs its own behaviour state its
/// own controller.
/// </summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorControllerLayer> layers { get; } = [];

    public Dictionary<string, AnimatorControllerParameterType> parameters { get; } = new(StringComparer.Ordinal);

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        layers.Add(l);
        return l;
    }

    public void AddParameter(string name, AnimatorControllerParameterType type) => parameters[name] = type;

    /// <summary>A controller of one layer with one looping state per clip, the first the default.</summary>
    public static AnimatorController FromClips(string name, params AnimationClip[] clips)
    {
        var c = new AnimatorController { name = name };
        var layer = c.AddLayer("Base Layer");
        foreach (var clip in clips) layer.AddState(clip.name, clip);
        return c;
    }
}

/// <summary>The hash of state names used in state information (32-bit FNV-1a of the UTF-8 bytes).</summary>
public static class AnimatorHash
{
    public static int StringToHash(string name) => unchecked((int)Assets.BundleFormat.Fnv1a(System.Text.Encoding.UTF8.GetBytes(name)));
}
