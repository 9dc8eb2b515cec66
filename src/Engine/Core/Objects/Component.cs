using System.Collections;

namespace OrvanKite.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy (at once if it already is);</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled on an active object;</item>
/// <item><see cref="Start"/> once, before the first <see cref="FixedUpdate"/> or <see cref="Update"/>;</item>
/// <item><see cref="FixedUpdate"/> every physics step, <see cref="Update"/> and <see cref="LateUpdate"/> every frame;</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled and active;</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame it was destroyed in (only if it had woken).</item>
/// </list>
/// The loop only calls the hooks a class overrides, so a component that overrides none costs nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject m_gameObject = null!;
    internal readonly ComponentHooks m_hooks;
    internal readonly int[] m_slots = [-1, -1, -1, -1, -1, -1, -1];
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_enabledCalled;
    internal List<Routine>? m_routines;

    [SerializeField] private bool m_enabled = true;

    protected Component()
    {
        m_hooks = ComponentHooks.For(GetType());
    }

    public GameObject gameObject => m_gameObject;
    public Transform transform => m_gameObject.transform;

    public override string name
    {
        get => m_gameObject?.name ?? "";
        set { if (m_gameObject is not null) m_gameObject.name = value; }
    }

    /// <summary>Enabled components receive OnEnable and the per-frame hooks while their object is active.</summary>
    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (m_destroyed || m_gameObject is null || !m_gameObject.m_activeInHierarchy || !m_awoken) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => m_enabledCalled;

    // Lifecycle hooks. Overrides are found once per class.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }


    // The loop calls the hooks through these, so subclasses in any assembly override them as plain "protected".
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void InvokeOnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);
    internal void InvokeOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    // Look-ups, as on the object.
    public T? GetComponent<T>() where T : class => m_gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => m_gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentInParent<T>(includeInactive);

    // Routines run on this component and stop when its object goes inactive or it is destroyed.

    /// <summary>Starts a routine: its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (m_destroyed || !m_gameObject.m_activeInHierarchy)
        {
            Log.Warning($"Routine not started: \"{name}\" is inactive");
            return Routine.Finished(routine);
        }
        return EngineLoop.Require().routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.owner, this)) routine.Stop();
    }

    /// <summary>Stops the routine that was started from this enumerator, if it still runs.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is null || m_routines is null) return;
        for (var i = m_routines.Count - 1; i >= 0; i--)
            if (ReferenceEquals(m_routines[i].enumerator, routine)) m_routines[i].Stop();
    }

    public void StopAllRoutines()
    {
        if (m_routines is null) return;
        for (var i = m_routines.Count - 1; i >= 0 && i < m_routines.Count; i--) m_routines[i].Stop();
        m_routines.Clear();
    }
}
