using System.Text;

namespace OrvanKite.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters set from code, states
/// that play clips, transitions that fire on conditions and exit times, events from the clips.
/// It advances in the frame's update pass; <see cref="Update(float)"/> with 0 takes a trigger at once.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>When false, switching the animator off sends it back to its default states and parameter values.</summary>
    public bool keepAnimatorStateOnDisable;

    private AnimatorController? m_builtFor;
    private float[] m_values = [];
    private readonly Dictionary<int, int> m_paramIndex = new();
    private AnimatorLayerRuntime[] m_layers = [];
    private readonly Dictionary<AnimationClip, ClipPlayback> m_playbacks = new(ReferenceEqualityComparer.Instance);

    public static int StringToHash(string name)
    {
        // FNV-1a over UTF-8: stable across runs and machines, so hashes may be stored.
        var h = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            h ^= b;
            h *= 16777619u;
        }
        return unchecked((int)h);
    }

    public int layerCount => Prepare() ? m_layers.Length : 0;
    public int parameterCount => Prepare() ? m_values.Length : 0;

    public bool HasParameter(int nameHash) => Prepare() && m_paramIndex.ContainsKey(nameHash);
    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int hash) => Set(hash, 1f);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int hash) => Set(hash, 0f);
    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1f : 0f);
    public void SetBool(int hash, bool value) => Set(hash, value ? 1f : 0f);
    public bool GetBool(string name) => Get(StringToHash(name)) > 0.5f;
    public void SetFloat(string name, float value) => Set(StringToHash(name), value);
    public void SetFloat(int hash, float value) => Set(hash, value);
    public float GetFloat(string name) => Get(StringToHash(name));
    public void SetInteger(string name, int value) => Set(StringToHash(name), value);
    public void SetInteger(int hash, int value) => Set(hash, value);
    public int GetInteger(string name) => (int)Get(StringToHash(name));

    private void Set(int hash, float value)
    {
        if (!Prepare()) return;
        if (m_paramIndex.TryGetValue(hash, out var i)) m_values[i] = value;
        else Log.Warning($"Animator \"{name}\": no parameter with hash {hash}");
    }

    private float Get(int hash) => Prepare() && m_paramIndex.TryGetValue(hash, out var i) ? m_values[i] : 0f;

    internal float ParameterValue(string parameter) => m_paramIndex.TryGetValue(StringToHash(parameter), out var i) ? m_values[i] : 0f;

    internal void ConsumeTrigger(string parameter)
    {
        if (!m_paramIndex.TryGetValue(StringToHash(parameter), out var i)) return;
        if (runtimeAnimatorController!.parameters[i].type == AnimatorControllerParameterType.Trigger) m_values[i] = 0f;
    }

    internal bool IsTrigger(string parameter) =>
        m_paramIndex.TryGetValue(StringToHash(parameter), out var i) &&
        runtimeAnimatorController!.parameters[i].type == AnimatorControllerParameterType.Trigger;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        Prepare() && layerIndex >= 0 && layerIndex < m_layers.Length ? m_layers[layerIndex].CurrentInfo(speed) : default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        Prepare() && layerIndex >= 0 && layerIndex < m_layers.Length ? m_layers[layerIndex].NextInfo(speed) : default;

    public bool IsInTransition(int layerIndex) =>
        Prepare() && layerIndex >= 0 && layerIndex < m_layers.Length && m_layers[layerIndex].inTransition;

    /// <summary>Jumps to a state (in the given layer, or the first layer that has it) at a point in its first pass.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!Prepare()) return;
        for (var i = 0; i < m_layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (m_layers[i].Jump(stateName, normalizedTime)) return;
        }
        Log.Warning($"Animator \"{name}\": no state \"{stateName}\"");
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!Prepare()) return;
        for (var i = 0; i < m_layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = m_layers[i].FindByHash(stateNameHash);
            if (s is not null && m_layers[i].Jump(s.name, normalizedTime)) return;
        }
    }

    /// <summary>Back to the default states and parameter values; clip bindings are resolved again.</summary>
    public void Rebind()
    {
        m_builtFor = null;
        m_playbacks.Clear();
        Prepare();
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now (0 applies pending triggers and the pose at once).</summary>
    public void Update(float deltaTime)
    {
        if (!Prepare()) return;
        foreach (var layer in m_layers) layer.Advance(deltaTime * speed);
    }

    protected override void Update() =>
        Update(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    protected override void OnDisable()
    {
        if (!keepAnimatorStateOnDisable) m_builtFor = null; // rebuilt from the defaults when used again
    }

    internal ClipPlayback? PlaybackFor(AnimationClip? clip)
    {
        if (clip is null) return null;
        if (!m_playbacks.TryGetValue(clip, out var p)) m_playbacks[clip] = p = new ClipPlayback(clip, this);
        return p;
    }

    private bool Prepare()
    {
        var controller = runtimeAnimatorController;
        if (controller is null) return false;
        if (ReferenceEquals(m_builtFor, controller)) return true;
        m_builtFor = controller;
        m_paramIndex.Clear();
        m_values = new float[controller.parameters.Count];
        for (var i = 0; i < controller.parameters.Count; i++)
        {
            var p = controller.parameters[i];
            m_paramIndex[p.nameHash] = i;
            m_values[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        m_layers = controller.layers.Select(l => new AnimatorLayerRuntime(this, l)).ToArray();
        return true;
    }
}
