using OrvanKite.Engine;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.States;

/// <summary>
/// An application state (main menu, world selector, race...): a component on its own object
/// under the states manager. It declares the screens it needs in <see cref="OnPreload"/> and
/// asks for them in <see cref="OnActivate"/>.
/// </summary>
public abstract class BaseState : Component
{
    [SerializeField] protected StateType m_stateType = StateType.None;

    public StateType stateType => m_stateType;
    public bool isCurrent => StatesManager.hasInstance && ReferenceEquals(StatesManager.instance!.current, this);

    protected virtual void OnPreload() { }
    protected virtual void OnActivate() { }
    protected virtual void OnDeactivate() { }

    internal void Preload() => OnPreload();

    // A state whose own set-up fails still counts as entered: the switch completes and later
    // switches are not parked behind it for ever.
    internal void Activate()
    {
        gameObject.SetActive(true);
        try { OnActivate(); }
        catch (Exception e) { Log.Error($"StatesManager -> {GetType().Name} failed to activate: {e}"); }
        if (m_stateType == StateType.Menu) StatesManager.hooks.playMusic?.Invoke(false, false);
        else if (m_stateType == StateType.Race) StatesManager.hooks.playMusic?.Invoke(true, false);
    }

    internal void Deactivate()
    {
        try { OnDeactivate(); }
        catch (Exception e) { Log.Error($"StatesManager -> {GetType().Name} failed to deactivate: {e}"); }
        gameObject.SetActive(false);
    }

    private static ContextManager contexts => ContextManager.instance!;
    private static StatesManager states => StatesManager.instance!;

    // Short forms for the states' own code.
    protected T? Activate<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => contexts.Activate<T>(f, cb);
    protected BaseContext? Activate(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts.Activate(type, f, cb);
    protected BaseContext? Activate(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts.Activate(c, f, cb);
    protected void Deactivate<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => contexts.Deactivate<T>(f, cb);
    protected void Deactivate(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts.Deactivate(type, f, cb);
    protected void Deactivate(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts.Deactivate(c, f, cb);
    protected void Show<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => contexts.Show<T>(f, cb);
    protected void Show(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts.Show(type, f, cb);
    protected void Show(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts.Show(c, f, cb);
    protected void Hide<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => contexts.Hide<T>(f, cb);
    protected void Hide(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts.Hide(type, f, cb);
    protected void Hide(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => contexts.Hide(c, f, cb);
    protected T? Get<T>() where T : class => contexts.Get<T>();
    protected BaseContext? Get(Type type) => contexts.Get(type);
    protected bool Contains<T>() where T : BaseContext => contexts.Contains<T>();
    protected bool Contains(Type type) => contexts.Contains(type);
    protected void Flush(Action? callback = null) => contexts.Flush(callback);
    protected void Preload<T>() where T : BaseContext => contexts.Preload<T>();

    protected void SwitchState<T>(bool addToStack = true, Action? callback = null) where T : BaseState => states.Switch<T>(addToStack, callback);
    protected void SwitchStatePopUp<T>(bool addToStack = true, IEnumerable<Type>? additionalKeepAlive = null) where T : BaseState =>
        states.SwitchPopUp<T>(addToStack, additionalKeepAlive);
    protected T? GetState<T>() where T : BaseState => states.Get<T>();
    protected void RemoveStateFromStack<T>() where T : BaseState => states.RemoveStateFromStack<T>();
    protected void GoBack() => states.GoBack();
    protected void AddGoBackOverride(Action action) => states.AddGoBackOverride(action);
    protected void RemoveGoBackOverride(Action action) => states.RemoveGoBackOverride(action);
}

/// <summary>A state with no behaviour: leaving a state for it and back forces a full restart of that state.</summary>
public sealed class NullState : BaseState;

/// <summary>The base of the loading states; no behaviour of its own.</summary>
public class BaseLoadingState : BaseState;

/// <summary>Groups states; nothing depends on it beyond fetching it by class.</summary>
public class BaseStatesContainer : Component
{
    [SerializeField] protected List<BaseState> m_states = new();

    public IReadOnlyList<BaseState> states => m_states;

    public bool Contains(BaseState state) => m_states.Contains(state);
}
