namespace OrvanKite.Engine;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

public enum AnimatorConditionMode
{
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

public enum AnimatorUpdateMode
{
    Normal = 0,
    UnscaledTime = 2,
}

[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Trigger;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);
}

[Serializable]
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public string parameter = "";
    public float threshold;
}

/// <summary>A way out of a state: taken when every condition holds and, if it has one, the exit time has passed.</summary>
[Serializable]
public sealed class AnimatorStateTransition
{
    public string destinationState = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;

    /// <summary>In passes of the source state (0.9 = 90 % through).</summary>
    public float exitTime = 1f;

    /// <summary>Seconds of cross-fade (0 = a cut).</summary>
    public float duration;

    /// <summary>Where the destination starts, in passes.</summary>
    public float offset;

    /// <summary>For transitions from any state: whether it may restart the state it is already in.</summary>
    public bool canTransitionToSelf = true;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }
}

[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;

    /// <summary>Plays round and round even if the clip itself does not loop.</summary>
    public bool loop;

    public List<AnimatorStateTransition> transitions = new();

    public bool isLooping => loop || (clip?.isLooping ?? false);

    public AnimatorStateTransition AddTransition(string destination, float duration = 0f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        transitions.Add(t);
        return t;
    }
}

[Serializable]
public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorStateTransition> anyStateTransitions = new();

    public AnimatorState? Find(string stateName) => states.Find(s => s.name == stateName);
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters, and layers of states joined by
/// transitions. An asset shared by every animator that uses it; nothing in it changes at run time.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorControllerLayer> layers = new();

    public AnimatorController() { }

    public AnimatorController(string name) => this.name = name;

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type)
    {
        parameters.Add(new AnimatorControllerParameter { name = name, type = type });
        return this;
    }

    /// <summary>The first layer, made on first use.</summary>
    public AnimatorControllerLayer baseLayer
    {
        get
        {
            if (layers.Count == 0) layers.Add(new AnimatorControllerLayer());
            return layers[0];
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState { name = name, clip = clip, speed = speed };
        baseLayer.states.Add(s);
        if (baseLayer.defaultState.Length == 0) baseLayer.defaultState = name;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(string destination, float duration = 0f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        baseLayer.anyStateTransitions.Add(t);
        return t;
    }
}
