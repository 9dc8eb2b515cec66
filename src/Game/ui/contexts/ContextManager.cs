/*
 * Turns requests for screens into queued actions and carries them out in batches. Public calls
 * pass through FlagToActivate or FlagContext to QueueAction; Update, or a caller in a hurry, then
 * runs Flush, and CarryOut hands each action to its screen. Flush callbacks wait in a shared list
 * until AnimationsRoutine finds no visible screen animating. At most one such routine runs at a
 * time, guarded by m_animationsRoutine.
 */
using System.Collections;
using Delayers;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.UI.Contexts;

/// <summary>
/// Creates screens from their templates (one per class), queues requests to activate,
/// deactivate, show or hide them (one pending action per class), carries the queue out in
/// <see cref="Flush"/> and reports completion once the visible screens have finished animating.
/// Also keeps the drawing order of the screens and answers the back key.
/// </summary>
public sealed partial class ContextManager : ComponentSingleton<ContextManager>, IKeepAliveSingleton
{
    public event Action<BaseContext>? onContextLoad;
    /// <summary>
    /// The bool in this and the next three events is false when the step begins and true when it
    /// has finished.
    /// </summary>
    public event Action<BaseContext, bool>? onContextActivate;
    public event Action<BaseContext, bool>? onContextDeactivate;
    public event Action<BaseContext, bool>? onContextShow;
    public event Action<BaseContext, bool>? onContextHide;

    [SerializeField] private Transform? m_root2D;
    [SerializeField] private Transform? m_root3D;

    private readonly List<Type> m_flagsToPreload = new();
    private readonly List<Type> m_flagsToPreviousPreload = new();
    private readonly List<Type> m_visibleContexts = new();
    private readonly List<Type> m_activatedContexts = new();
    /// <summary>
    /// Holds at most one entry per class, which QueueAction ensures. The delayed list below has no
    /// such limit, since a class can queue again after its first action was moved there.
    /// </summary>
    private readonly List<ContextAction> m_contextActions = new();
    private readonly List<ContextAction> m_delayedContextActions = new();
    private readonly HashSet<Type> m_flagsToKeepAlive = new();
    private readonly HashSet<Type> m_lockedContexts = new();
    private readonly Dictionary<Type, BaseContext> m_loadedContexts = new();
    private readonly List<Action> m_flushCallbacks = new();
    private bool m_animationsRoutine; // the animation wait is running
    private bool m_switchInProgress;

    public DelayersManager delayers { get; private set; } = null!;
    public Transform root2D => m_root2D!;
    public Transform root3D => m_root3D!;
    public IReadOnlyList<Type> preloadList => m_flagsToPreload;

    protected override void Initialization()
    {
        delayers = GetComponent<DelayersManager>() ?? gameObject.AddComponent<DelayersManager>();
        // A root that is already assigned is kept; otherwise an empty child object takes its
        // place.
        m_root2D ??= MakeRoot("Root2D");
        m_root3D ??= MakeRoot("Root3D");
    }

    private Transform MakeRoot(string rootName)
    {
        var go = new GameObject(rootName);
        // With false the local position, rotation and scale stay at their defaults, so the root
        // lines up with the manager.
        go.transform.SetParent(transform, false);
        return go.transform;
    }

    protected override void Update()
    {
        // Collects the requests made since the last flush, so callers need to call Flush only for
        // an immediate start or a completion callback.
        if (m_contextActions.Count > 0) Flush();
    }

    // ---- requests ----

    public T? Activate<T>(ContextActionFlags actionFlags = ContextActionFlags.None, Action? callback = null) where T : BaseContext =>
        FlagToActivate(typeof(T), actionFlags, callback) as T;

    public BaseContext? Activate(Type type, ContextActionFlags actionFlags = ContextActionFlags.None, Action? callback = null) =>
        FlagToActivate(type, actionFlags, callback);

    public BaseContext? Activate(BaseContext context, ContextActionFlags actionFlags = ContextActionFlags.None, Action? callback = null) =>
        FlagToActivate(context.GetType(), actionFlags, callback);

    public void Deactivate<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => FlagContext(ContextActionType.Deactivate, f, typeof(T), cb);
    public void Deactivate(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => FlagContext(ContextActionType.Deactivate, f, type, cb);
    public void Deactivate(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => FlagContext(ContextActionType.Deactivate, f, c.GetType(), cb);
    public void Show<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => FlagContext(ContextActionType.Show, f, typeof(T), cb);
    public void Show(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => FlagContext(ContextActionType.Show, f, type, cb);
    public void Show(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => FlagContext(ContextActionType.Show, f, c.GetType(), cb);
    public void Hide<T>(ContextActionFlags f = ContextActionFlags.None, Action? cb = null) where T : BaseContext => FlagContext(ContextActionType.Hide, f, typeof(T), cb);
    public void Hide(Type type, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => FlagContext(ContextActionType.Hide, f, type, cb);
    public void Hide(BaseContext c, ContextActionFlags f = ContextActionFlags.None, Action? cb = null) => FlagContext(ContextActionType.Hide, f, c.GetType(), cb);

    private BaseContext? FlagToActivate(Type type, ContextActionFlags actionFlags, Action? callback)
    {
        m_loadedContexts.TryGetValue(type, out var context);
        // A busy screen is returned but nothing is queued, and the callback is dropped. The same
        // goes for a locked class, so a returned screen does not prove that the request was
        // accepted.
        if (context is not null && context.processedActionType != ContextActionType.None) return context;
        if (m_lockedContexts.Contains(type)) return context;
        if (context is null)
        {
            context = InstantiateContext(type);
            if (context is null) return null;
            // Set only on screens created by a request. Those made by Load stay registered after
            // deactivation; managed ones are removed by HandleDeactivate.
            context.SetManaged(true);
            onContextLoad?.Invoke(context);
        }
        QueueAction(context, ContextActionType.Activate, actionFlags, callback);
        return context;
    }

    private void FlagContext(ContextActionType actionType, ContextActionFlags actionFlags, Type contextType, Action? callback)
    {
        // Unlike an activation, these requests never create a screen: for a class that is not
        // loaded they are ignored, callback included.
        if (!m_loadedContexts.TryGetValue(contextType, out var context)) return;
        if (m_lockedContexts.Contains(contextType) || context.processedActionType != ContextActionType.None) return;
        QueueAction(context, actionType, actionFlags, callback);
    }

    private void QueueAction(BaseContext context, ContextActionType actionType, ContextActionFlags requested, Action? callback)
    {
        var own = actionType switch
        {
            ContextActionType.Activate => context.ownActivationFlags,
            ContextActionType.Deactivate => context.ownDeactivationFlags,
            ContextActionType.Show => context.ownShowFlags,
            ContextActionType.Hide => context.ownHideFlags,
            _ => ContextActionFlags.None,
        };
        // A request can add to the screen's own flags but not take any away: own Silent (2) with
        // requested DontSwitchObject (4) gives 6.
        var flags = own.AddFlag(requested);
        var type = context.GetType();
        var existing = m_contextActions.Find(a => a.contextType == type);
        // The last request wins. Show followed by Hide before a flush leaves only the Hide, in the
        // Show's place in the queue, and the Show's callback is never called.
        if (existing is not null) existing.SetActionType(actionType, flags, callback);
        else m_contextActions.Add(new ContextAction(type, actionType, flags, callback));
    }

    // ---- flush and the animation wait ----

    public void Flush(Action? callback = null)
    {
        if (m_contextActions.Count == 0)
        {
            // With nothing queued, the callback runs at once if no animation wait is on; otherwise
            // it joins that wait.
            if (callback is null) return;
            if (!m_animationsRoutine)
            {
                callback();
                return;
            }
            // Removing it first keeps the same delegate from being listed twice and moves it to
            // the end.
            m_flushCallbacks.Remove(callback);
            m_flushCallbacks.Add(callback);
            return;
        }
        var batch = new List<ContextAction>();
        // Carrying out an action may queue further ones, so this repeats until the queue stays
        // empty.
        while (m_contextActions.Count > 0)
        {
            batch.Clear();
            foreach (var action in m_contextActions)
            {
                if (action.actionFlags.Has(ContextActionFlags.AfterAllAnimations) && !m_delayedContextActions.Contains(action))
                    m_delayedContextActions.Add(action);
                else batch.Add(action);
            }
            // Emptied before the batch runs, so new requests go into a clean queue and do not
            // disturb a list being walked.
            m_contextActions.Clear();
            foreach (var action in batch) CarryOut(action);
        }
        // Sorted after the batch, because screens created for it were added as the last children
        // of their root.
        SortLoadedContexts();
        // Must be listed before the routine starts: with nothing animating, the routine finishes
        // inside StartRoutine and calls the callbacks right there.
        if (callback is not null) m_flushCallbacks.Add(callback);
        if (!m_animationsRoutine)
        {
            // Marked before it starts: its first step runs now and may flush again.
            m_animationsRoutine = true;
            StartRoutine(AnimationsRoutine());
        }
    }

    private bool IsAllAnimationsComplete()
    {
        // Only visible screens count, and those unregistered or destroyed in the meantime are
        // passed over, so they cannot hold up the wait.
        foreach (var type in m_visibleContexts)
            if (m_loadedContexts.TryGetValue(type, out var c) && c && c.animationsInProgress) return false;
        return true;
    }

    private IEnumerator AnimationsRoutine()
    {
        while (true)
        {
            while (!IsAllAnimationsComplete()) yield return null;
            if (m_delayedContextActions.Count == 0) break;
            // Copied and cleared first, as carrying these out may delay new actions.
            var delayed = m_delayedContextActions.ToArray();
            m_delayedContextActions.Clear();
            foreach (var action in delayed) CarryOut(action);
            // If the delayed actions started animations, another round waits for them before the
            // callbacks run.
            if (IsAllAnimationsComplete()) break;
        }
        // Lowered before the callbacks, so a Flush made inside one can start a new wait. Switch
        // depends on this for its second half.
        m_animationsRoutine = false;
        // A copy again: callbacks added during the calls belong to the next wait.
        var callbacks = m_flushCallbacks.ToArray();
        m_flushCallbacks.Clear();
        foreach (var cb in callbacks) cb();
    }

    private void CarryOut(ContextAction action)
    {
        // None and values outside the enum's range are ignored.
        if (action.actionType is < ContextActionType.Activate or > ContextActionType.Hide) return;
        // The screen may have gone between request and flush; its action then ends here without
        // its callback.
        if (!m_loadedContexts.TryGetValue(action.contextType, out var context) || !context) return;
        switch (action.actionType)
        {
            case ContextActionType.Activate: context.Internal_Activate(action.actionFlags, action.actionCallback); break;
            case ContextActionType.Deactivate: context.Internal_Deactivate(action.actionFlags, action.actionCallback); break;
            case ContextActionType.Show: context.Internal_Show(action.actionFlags, action.actionCallback); break;
            case ContextActionType.Hide: context.Internal_Hide(action.actionFlags, action.actionCallback); break;
        }
    }
}
