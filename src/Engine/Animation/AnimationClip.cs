namespace OrvanKite.Engine;

public enum WrapMode
{
    /// <summary>On a player: use the clip's own mode.</summary>
    Default = 0,
    /// <summary>Plays once and stops at the end (the single-clip player rewinds and stops).</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Plays once and holds the last pose.</summary>
    ClampForever = 8,
}

/// <summary>
/// What one curve of a clip drives: the object at <see cref="path"/> below the animated one
/// ("" for itself, "Panel/Title" for a descendant), a component on it found by class name
/// (own or a base class's, short or full: "Transform", "CanvasGroup", "Graphic"), and a
/// member path on that component ("localPosition.x", "alpha", "color.a"). The component
/// "GameObject" with property "active" switches the object on and off.
/// </summary>
[Serializable]
public sealed class CurveBinding
{
    public string path = "";
    public string component = "Transform";
    public string property = "";
    public AnimationCurve curve = new();

    public CurveBinding() { }

    public CurveBinding(string path, string component, string property, AnimationCurve curve)
    {
        this.path = path;
        this.component = component;
        this.property = property;
        this.curve = curve;
    }
}

/// <summary>A named call made when a clip's playback passes a time.</summary>
[Serializable]
public sealed class AnimationEventDefinition
{
    public float time;
    public string functionName = "";
    public float floatParameter;
    public int intParameter;
    public string stringParameter = "";
}

/// <summary>Curves and events over time, played by an <see cref="Animator"/> or an <see cref="Animation"/>.</summary>
public sealed class AnimationClip : EngineObject
{
    public List<CurveBinding> curves = new();
    public List<AnimationEventDefinition> events = new();
    public WrapMode wrapMode = WrapMode.Once;
    [SerializeField] private float m_length = -1f;

    public AnimationClip() { }

    public AnimationClip(string name) => this.name = name;

    /// <summary>Seconds; by default the time of the last key or event.</summary>
    public float length
    {
        get
        {
            if (m_length >= 0f) return m_length;
            var end = 0f;
            foreach (var c in curves) end = MathF.Max(end, c.curve.duration);
            foreach (var e in events) end = MathF.Max(end, e.time);
            return end;
        }
        set => m_length = value;
    }

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    public AnimationClip AddCurve(string path, string component, string property, AnimationCurve curve)
    {
        curves.Add(new CurveBinding(path, component, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, float floatParameter = 0f, int intParameter = 0, string stringParameter = "")
    {
        events.Add(new AnimationEventDefinition
        {
            time = time, functionName = functionName, floatParameter = floatParameter,
            intParameter = intParameter, stringParameter = stringParameter,
        });
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>The clip's own time for a playback time, after wrapping.</summary>
    public float WrapTime(float time) => Wrap(time, length, wrapMode);

    /// <summary>A playback time folded into 0..length the way the wrap mode says.</summary>
    public static float Wrap(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, length),
            WrapMode.PingPong => Mathf.PingPong(time, length),
            _ => Math.Clamp(time, 0f, length),
        };
    }
}
