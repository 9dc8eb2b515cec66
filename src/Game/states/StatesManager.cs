using OrvanKite.Engine;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.States;

/// <summary>
/// The application's state machine. One state is current; a switch hides or deactivates the
/// old state's screens, waits for their animations, then makes the new state current and
/// activates its screens. Requests during a switch are parked (only the last survives) and
/// run when it completes. A back stack and the back key (Escape) walk back along it.
/// </summary>
public sealed partial class StatesManager : ComponentSingleton<StatesManager>, IKeepAliveSingleton
{
    public static event Action<BaseState?, BaseState>? onStateSwitched;
    public static bool gameStarted { get; private set; }

    /// <summary>The registered race state: the first state of kind <see cref="StateType.Race"/> (none until one is registered).</summary>
    public static BaseState? game => hasInstance ? instance!.m_game : null;

    /// <summary>What the services above the states manager tell it; kept per engine loop.</summary>
    public static StatesManagerHooks hooks => LoopService<StatesManagerHooks>.current;

    [SerializeField] private BaseState? m_startState;

    private readonly Dictionary<Type, BaseState> m_states = new();
    private BaseState? m_game;
    private readonly Dictionary<Type, BaseStatesContainer> m_statesContainers = new();
    private readonly List<BaseState> m_statesStack = new();
    private readonly List<Action> m_goBackOverrides = new();
    private List<Type>? m_keepAliveCache;
    private List<Type>? m_deactivationCache;

    public BaseState? current { get; private set; }
    public bool switchInProgress { get; private set; }
    public int stackSize => m_statesStack.Count;
    public IEnumerable<BaseState> states => m_states.Values;
    public BaseState? startState { get => m_startState; set => m_startState = value; }

    public static bool inMenu => hasInstance && instance!.current is { } s && s.stateType == StateType.Menu;
    public static bool inRace => hasInstance && instance!.current is { } s && s.stateType == StateType.Race;

    private static ContextManager contexts => ContextManager.instance!;

    protected override void Initialization()
    {
        gameStarted = false;
        if (!ContextManager.hasInstance) return; // idle without screens to manage
        switchInProgress = false;
        foreach (var container in GetComponentsInChildren<BaseStatesContainer>(true))
            m_statesContainers.TryAdd(container.GetType(), container);
        foreach (var state in GetComponentsInChildren<BaseState>(true))
        {
            if (!m_states.TryAdd(state.GetType(), state)) continue;
            if (state.stateType == StateType.Race) m_game ??= state;
            state.gameObject.SetActive(false);
        }
        if (m_startState is not null) SwitchStateBegin(m_startState, () => gameStarted = true);
    }

    protected override void Update()
    {
        if (BackKeyDown() && !hooks.RaceBlocksInput && !hooks.IsFaderActive && !hooks.IsBlockerActive)
            GoBack();
    }

    // Escape (or the gamepad's B) is the back key (a test may stand in its own source). Escape
    // typed into a text field ends the edit and nothing else.
    private static bool BackKeyDown() => hooks.backKeyDown?.Invoke() ??
        ((Input.GetKeyDown(KeyCode.Escape) && EventSystem.current is not { textHasKeys: true }) || Input.GetKeyDown(KeyCode.JoystickButton1));

    /// <summary>Registers a state made after start-up (tests, states built in code).</summary>
    public void Register(BaseState state)
    {
        if (!m_states.TryAdd(state.GetType(), state)) return;
        if (state.stateType == StateType.Race) m_game ??= state;
        state.gameObject.SetActive(false);
    }

    /// <summary>Enters the start state now (when it was set after start-up).</summary>
    public void Begin(BaseState startState)
    {
        m_startState = startState;
        SwitchStateBegin(startState, () => gameStarted = true);
    }

    // ---- switching ----

    public void Switch<T>(bool addToStack = true, Action? callback = null) where T : BaseState
    {
        if (contexts.delayers.inProgress) return;
        if (!m_states.TryGetValue(typeof(T), out var state) || ReferenceEquals(state, current)) return;
        contexts.delayers.Process(switchInProgress, () =>
        {
            if (addToStack) Push(state);
            SwitchStateBegin(state, callback);
        });
    }

    public void SwitchPopUp<T>(bool addToStack = true, IEnumerable<Type>? additionalKeepAlive = null, Action? callback = null) where T : BaseState
    {
        if (contexts.delayers.inProgress) return;
        if (!m_states.TryGetValue(typeof(T), out var state) || ReferenceEquals(state, current)) return;
        var extra = additionalKeepAlive?.ToList();
        contexts.delayers.Process(switchInProgress, () =>
        {
            if (addToStack) Push(state);
            SwitchStatePopUpBegin(state, extra, callback);
        });
    }

    private void SwitchStateBegin(BaseState newState, Action? callback)
    {
        if (ReferenceEquals(newState, current)) return;
        switchInProgress = true;
        if (current is null)
        {
            newState.Preload();
            SwitchStateEnd(newState, callback, safeCallback: false);
            return;
        }
        if (m_keepAliveCache is not null)
        {
            foreach (var t in m_keepAliveCache) contexts.DontKeepAlive(t);
            m_keepAliveCache = null;
            m_deactivationCache = null;
        }
        contexts.ClearPreload();
        newState.Preload();
        contexts.DeactivateOrHideByPreload(isPopUp: false, exceptContexts: null);
        contexts.Flush(() => SwitchStateEnd(newState, callback, safeCallback: false));
    }

    private void SwitchStateEnd(BaseState newState, Action? callback, bool safeCallback)
    {
        var oldState = current;
        oldState?.Deactivate();
        current = newState;
        contexts.Load();
        newState.Activate();
        contexts.Flush(CompleteSwitch);
        MemoryUtils.Clear(waitForNextFrame: false, waitForGC: true);
        onStateSwitched.Call(oldState, newState);
        if (safeCallback) callback.SafeCall();
        else callback.Call();
    }

    private void SwitchStatePopUpBegin(BaseState newState, List<Type>? additionalKeepAlive, Action? callback)
    {
        switchInProgress = true;
        m_deactivationCache = contexts.GetDeactivationTargets();
        m_keepAliveCache = [.. m_deactivationCache, .. additionalKeepAlive ?? []];
        foreach (var t in m_keepAliveCache) contexts.KeepAlive(t);
        contexts.ClearPreload();
        newState.Preload();
        contexts.DeactivateOrHideByPreload(isPopUp: true, exceptContexts: null);
        contexts.Flush(() => SwitchStateEnd(newState, callback, safeCallback: true));
    }

    private void CompleteSwitch()
    {
        switchInProgress = false;
        contexts.delayers.CallDelayedProcess();
    }
}
